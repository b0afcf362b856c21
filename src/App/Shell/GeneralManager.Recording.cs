/*
 * Passes the recording operations straight on to `_recording`, and through `IRecordingParts` lends
 * out the controller's own scene objects and video path, so the state stays on the controller.
 */
using Pulsereel.App.Recording;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Shell;

/// <summary>The controller's recording operations, made by <see cref="VideoCreation"/>.</summary>
public sealed partial class GeneralManager : IRecordingParts
{
    /// <summary>The question asked when Create video meets empty photo slots.</summary>
    public SceneObject? EmptySlotsPanel;

    public void CreateVideo() => _recording.CreateVideo();

    public void CreateVideoAnyway() => _recording.CreateVideoAnyway();

    public void AddPhotosInstead() => _recording.AddPhotosInstead();

    public void BackFromCreateVideo() => _recording.BackFromCreateVideo();

    public void VideoPauseAndPlay(SceneObject player) => _recording.VideoPauseAndPlay(player);

    public void CancelRecording() => _recording.CancelRecording();

    public void ToggleFastExport() => _recording.ToggleFastExport();

    public void ToggleExportSize() => _recording.ToggleExportSize();

    /// <summary>
    /// A partial void method's calls vanish without a compile error if this body is removed, and
    /// back would then no longer reach the recording this way.
    /// </summary>
    partial void OnBackOnEditingPanel() => BackFromCreateVideo();

    /// <summary>
    /// Read anew at each access, so a canvas assigned later is still seen; callers must handle
    /// null.
    /// </summary>
    SceneObject? IRecordingParts.RecorderCanvas => RecorderCanvas;
    Camera? IRecordingParts.RecorderCamera => RecorderCamera;
    SceneObject? IRecordingParts.TopBar => topBar;
    SceneObject? IRecordingParts.TemplateListHolder => TemplateContentHolder;
    SceneObject? IRecordingParts.EffectListHolder => EffectContentHolder;
    SceneObject? IRecordingParts.EmptySlotsPrompt => EmptySlotsPanel;
    SceneObject? IRecordingParts.PhotoHolder => photoHolder;
    /// <summary>
    /// Writes land in `videoPath`, which the library also reads through
    /// `ILibraryParts.LastVideoPath`.
    /// </summary>
    string IRecordingParts.LastVideoPath { get => videoPath; set => videoPath = value; }
}
