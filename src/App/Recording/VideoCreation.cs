using Pulsereel.App.Ads;
using Pulsereel.App.Photos;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;
using Pulsereel.Platform.Configuration;

namespace Pulsereel.App.Recording;

/// <summary>The controller's recording operations: create a video, leave the editing panel, pause and play the output.</summary>
public sealed class VideoCreation(GeneralManager gm)
{
    private static ReplayCam? Recorder => ReplayCam.instance;

    /// <summary>Child 0 of the recorder canvas, the template being edited, or null.</summary>
    private SceneObject? Template =>
        gm.RecorderCanvas is { ChildCount: > 0 } canvas && canvas.GetChild(0) is { IsDestroyPending: false } t && SceneObject.IsAlive(t) ? t : null;

    /// <summary>
    /// The recording length: the template's animation state on layer 0, else (no player, or a state of no length)
    /// its sound's clip; 0 when it has neither.
    /// </summary>
    public static float RecordingLength(SceneObject template)
    {
        if (template.GetComponent<AnimationPlayer>() is { } animator && animator.GetCurrentStateLength(0) is > 0 and var stateLength && float.IsFinite(stateLength))
            return stateLength;
        return template.GetComponent<AudioSource>()?.Clip is { IsEmpty: false } clip ? clip.Length : 0;
    }

    /// <summary>Asks first when photo slots are still empty; otherwise records.</summary>
    public void CreateVideo()
    {
        if (Recorder is { IsBusy: true }) return;
        if (Template is not null && EmptySlots.Of(gm) is { Count: > 0 } empty && gm.EmptySlotsPanel is { } prompt)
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
        gm.EmptySlotsPanel?.SetActive(false);
        if (EmptySlots.Of(gm) is not { Count: > 0 } empty || gm.photoHolder is not { } strip || empty[0] >= strip.ChildCount) return;
        strip.GetChild(empty[0]).GetComponent<PickImage>()?.ImageClicked();
    }

    /// <summary>Records whatever the slots show ("Create anyway", and the command line).</summary>
    public void CreateVideoAnyway()
    {
        gm.EmptySlotsPanel?.SetActive(false);
        if (Recorder is not { } recorder)
        {
            gm.Log.Error("There is no recorder in the scene.");
            return;
        }
        if (recorder.IsBusy) return; // the video-creating panel covers the control; a second call changes nothing
        if (Template is not { } template || gm.RecorderCamera is not { } camera)
        {
            RecordingToast.Show(gm, "Open a template first.");
            return;
        }
        var own = RecordingLength(template);
        var source = template.GetComponent<AudioSource>();
        var song = source?.Clip is { IsEmpty: false } clip ? clip : null;
        var length = own > 0 ? gm.songPart.VideoSeconds(own, song?.Length ?? 0) : 0;
        gm.songPart.SettleDefault(song, length);
        if (length <= 0 || source is null)
        {
            gm.Log.Error($"Template '{gm.assetName}' has neither an animation nor a sound clip; nothing is recorded.");
            RecordingToast.Show(gm, ReplayCam.NoLengthToast);
            return;
        }
        AdsManager.instance?.RequestBannerVideoGettingReady();
        gm.allObjects.ElementAtOrDefault(Panels.VideoCreating)?.SetActive(true);
        recorder.StartRecording(length, source, camera);
        if (recorder.IsBusy) RecordingFade.Start(template, source, recorder);
        AdsManager.instance?.ShowBanner();
    }

    public void BackFromCreateVideo()
    {
        if (Recorder is { IsBusy: true })
        {
            // Leaving would take the template from under the recording; Cancel on the panel stops it properly.
            RecordingToast.Show(gm, ReplayCam.BusyToast);
            return;
        }
        if (gm.RecorderCanvas is { } canvas)
        {
            canvas.SetActive(false);
            if (canvas.ChildCount > 0) gm.Scene.Destroy(canvas.GetChild(0));
        }
        gm.StartLoading();
        gm.topBar?.SetActive(true);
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

    public void CancelRecording() => Recorder?.Cancel();

    public void ToggleFastExport()
    {
        if (gm.Scene.Services.Get<AppSettings>() is { } settings) settings.FastExport = !settings.FastExport;
    }
}
