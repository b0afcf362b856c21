using Pulsereel.App.Recording;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Shell;

/// <summary>The controller's recording operations, made by <see cref="VideoCreation"/>.</summary>
public sealed partial class GeneralManager
{
    [NotCopied] private VideoCreation? _recording;

    private VideoCreation Recording => _recording ??= new VideoCreation(this);

    public void CreateVideo() => Recording.CreateVideo();

    public void BackFromCreateVideo() => Recording.BackFromCreateVideo();

    public void VideoPauseAndPlay(SceneObject player) => Recording.VideoPauseAndPlay(player);

    public void CancelRecording() => Recording.CancelRecording();

    public void ToggleFastExport() => Recording.ToggleFastExport();

    public void ToggleExportSize() => Recording.ToggleExportSize();

    partial void OnBackOnEditingPanel() => BackFromCreateVideo();
}
