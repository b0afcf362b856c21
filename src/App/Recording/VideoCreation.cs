using Pulsereel.App.Ads;
using Pulsereel.App.Photos;
using Pulsereel.App.Session;
using Pulsereel.App.Soundtrack;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;
using Pulsereel.Platform.Configuration;

namespace Pulsereel.App.Recording;

/// <summary>The controller's recording operations: create a video, leave the editing panel, pause and play the output.</summary>
public sealed class VideoCreation(Component host, PanelSwitcher panels, Toast toast, TemplateSession session, TemplatePlayback playback, IRecordingParts parts)
{
    private ReplayCam? Recorder => host.Scene.Services.Get<ReplayCam>();

    /// <summary>Child 0 of the recorder canvas, the template being edited, or null.</summary>
    private SceneObject? Template =>
        parts.RecorderCanvas is { ChildCount: > 0 } canvas && canvas.GetChild(0) is { IsDestroyPending: false } t && SceneObject.IsAlive(t) ? t : null;

    /// <summary>
    /// The recording length: the template's animation state on layer 0, else (no player, or a state of no length)
    /// its sound's clip; 0 when it has neither.
    /// </summary>
    public static float RecordingLength(SceneObject template) => TemplateLength.Of(template);

    /// <summary>Asks first when photo slots are still empty; otherwise records.</summary>
    public void CreateVideo()
    {
        if (Recorder is { IsBusy: true }) return;
        if (Template is not null && EmptySlots.Of(session) is { Count: > 0 } empty && parts.EmptySlotsPrompt is { } prompt)
        {
            if (prompt.FindChild("Card")?.FindChild("Body")?.GetComponent<Text>() is { } body) body.Value = EmptySlots.Question(empty.Count);
            prompt.SetActive(true);
            return;
        }
        CreateVideoAnyway();
    }

    /// <summary>"Add photos" on the empty-slot question: the gallery for the first empty slot.</summary>
    public void AddPhotosInstead()
    {
        parts.EmptySlotsPrompt?.SetActive(false);
        if (EmptySlots.Of(session) is not { Count: > 0 } empty || parts.PhotoHolder is not { } strip || empty[0] >= strip.ChildCount) return;
        strip.GetChild(empty[0]).GetComponent<PickImage>()?.ImageClicked();
    }

    /// <summary>Records whatever the slots show ("Create anyway", and the command line).</summary>
    public void CreateVideoAnyway()
    {
        parts.EmptySlotsPrompt?.SetActive(false);
        if (Recorder is not { } recorder)
        {
            host.Log.Error("There is no recorder in the scene.");
            return;
        }
        if (recorder.IsBusy) return; // the video-creating panel covers the control; a second call changes nothing
        if (Template is not { } template || parts.RecorderCamera is not { } camera)
        {
            toast.ShowAfresh("Open a template first.");
            return;
        }
        var own = RecordingLength(template);
        var source = template.GetComponent<AudioSource>();
        var song = source?.Clip is { IsEmpty: false } clip ? clip : null;
        var length = own > 0 ? session.SongPart.VideoSeconds(own, song?.Length ?? 0) : 0;
        session.SongPart.SettleDefault(song, length);
        if (length <= 0 || source is null)
        {
            host.Log.Error($"Template '{session.AssetName}' has neither an animation nor a sound clip; nothing is recorded.");
            toast.ShowAfresh(ReplayCam.NoLengthToast);
            return;
        }
        host.Scene.Services.Get<AdsManager>()?.RequestBannerVideoGettingReady();
        panels.Show(Panels.VideoCreating);
        recorder.StartRecording(length, source, camera);
        if (recorder.IsBusy) RecordingFade.Start(template, source, recorder, fadeIn: session.SongPart.StartSeconds > 0);
        host.Scene.Services.Get<AdsManager>()?.ShowBanner();
    }

    public void BackFromCreateVideo()
    {
        if (Recorder is { IsBusy: true })
        {
            // Leaving would take the template from under the recording; Cancel on the panel stops it properly.
            toast.ShowAfresh(ReplayCam.BusyToast);
            return;
        }
        if (parts.RecorderCanvas is { } canvas)
        {
            canvas.SetActive(false);
            if (canvas.ChildCount > 0) host.Scene.Destroy(canvas.GetChild(0));
        }
        parts.StartLoading();
        parts.TopBar?.SetActive(true);
    }

    /// <summary>Pauses or plays the player on the object; the rate 0 means paused, and the "Pause" mark shows it.</summary>
    public void VideoPauseAndPlay(SceneObject playerObject)
    {
        if (playerObject?.GetComponent<VideoPlayer>() is not { } player) return;
        var mark = playerObject.Parent?.FindChild("Pause");
        if (player.PlaybackSpeed != 0)
        {
            mark?.SetActive(true);
            player.PlaybackSpeed = 0;
            player.Pause();
        }
        else
        {
            mark?.SetActive(false);
            player.PlaybackSpeed = 1;
            player.Play();
        }
    }

    /// <summary>Restarts the template's animation, video and sound, as a task of the controller.</summary>
    public void RestartTemplate() => host.StartTask(playback.Restart());

    public void CancelRecording() => Recorder?.Cancel();

    public void ToggleFastExport()
    {
        if (host.Scene.Services.Get<AppSettings>() is not { } settings) return;
        settings.FastExport = !settings.FastExport;
        ExportChoices.RememberFastExport(host.Scene.Settings, settings);
    }

    /// <summary>Switches the video size between 720 × 1280 and 1080 × 1920 (not while a video is being made).</summary>
    public void ToggleExportSize()
    {
        if (Recorder is { IsBusy: true } || host.Scene.Services.Get<AppSettings>() is not { } settings) return;
        var current = Platform.Recording.VideoSize.Parse(settings.ExportSize) ?? Platform.Recording.VideoSize.Hd;
        var next = current == Platform.Recording.VideoSize.Hd ? Platform.Recording.VideoSize.FullHd : Platform.Recording.VideoSize.Hd;
        settings.ExportSize = next.ToString();
        ExportChoices.RememberExportSize(host.Scene.Settings, settings);
        Recorder?.ApplyExportSize();
    }
}
