using Pulsereel.App.Ads;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Scene;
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

    public void CreateVideo()
    {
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
        var length = RecordingLength(template);
        var source = template.GetComponent<AudioSource>();
        if (length <= 0 || source is null)
        {
            gm.Log.Error($"Template '{gm.assetName}' has neither an animation nor a sound clip; nothing is recorded.");
            RecordingToast.Show(gm, ReplayCam.NoLengthToast);
            return;
        }
        AdsManager.instance?.RequestBannerVideoGettingReady();
        gm.allObjects.ElementAtOrDefault(Panels.VideoCreating)?.SetActive(true);
        recorder.StartRecording(length, source, camera);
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

    /// <summary>Switches the video size between 720 × 1280 and 1080 × 1920 (not while a video is being made).</summary>
    public void ToggleExportSize()
    {
        if (Recorder is { IsBusy: true } || gm.Scene.Services.Get<AppSettings>() is not { } settings) return;
        var current = Platform.Recording.VideoSize.Parse(settings.ExportSize) ?? Platform.Recording.VideoSize.Hd;
        var next = current == Platform.Recording.VideoSize.Hd ? Platform.Recording.VideoSize.FullHd : Platform.Recording.VideoSize.Hd;
        settings.ExportSize = next.ToString();
        Recorder?.ApplyExportSize();
    }
}
