namespace Pulsereel.App.Shell;

/// <summary>The controller's way out of the editing panel.</summary>
public sealed partial class GeneralManager
{
    /// <summary>Leaves the editing panel without recording: the template goes, the catalogues load again.</summary>
    public void BackFromCreateVideo()
    {
        if (RecorderCanvas is not null)
        {
            RecorderCanvas.SetActive(false);
            if (RecorderCanvas.ChildCount > 0) Scene.Destroy(RecorderCanvas.GetChild(0));
        }
        StartLoading();
        topBar?.SetActive(true);
    }

    partial void OnBackOnEditingPanel() => BackFromCreateVideo();
}
