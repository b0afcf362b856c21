using Pulsereel.Engine.Scene;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// Opens one file chooser at a time: the system's dialog through the portal when one answers (in
/// <see cref="ChooserMode.Auto"/>), else the in-app browser. Once the portal has failed, the in-app browser is used
/// for the rest of the run. The answer arrives on the main thread.
/// </summary>
public sealed class DesktopFileChooser(GameScene scene, IFilePortal? portal, ChooserMode mode = ChooserMode.Auto)
{
    private bool _portalFailed;
    private bool _portalOpen;

    public InAppFileBrowser Browser { get; } = new(scene);

    public bool IsOpen => _portalOpen || Browser.IsOpen;

    public void Open(ChooserRequest request, Action<string?> done) =>
        OpenPortalOr(request.Title, request.Filters, () => Browser.Open(request, done), done);

    /// <summary>
    /// Asks the system's dialog for one file (in <see cref="ChooserMode.Auto"/>, while the portal has not failed);
    /// otherwise, or when no portal answers, runs <paramref name="inApp"/>, which opens an in-app chooser that calls
    /// <paramref name="done"/> itself.
    /// </summary>
    public void OpenPortalOr(string title, IReadOnlyList<FileFilter> filters, Action inApp, Action<string?> done)
    {
        if (mode == ChooserMode.InApp || portal is null || _portalFailed)
        {
            inApp();
            return;
        }
        _portalOpen = true;
        Task.Run(() => portal.OpenFileAsync(title, filters)).ContinueWith(t => scene.Post(() =>
        {
            _portalOpen = false;
            var answer = t.IsCompletedSuccessfully ? t.Result : new PortalAnswer(PortalOutcome.Unavailable, Detail: t.Exception?.GetBaseException().Message ?? "failed");
            switch (answer.Outcome)
            {
                case PortalOutcome.Picked:
                    done(answer.Path);
                    break;
                case PortalOutcome.Cancelled:
                    if (answer.Detail.Length > 0) scene.Log.Info($"File chooser: {answer.Detail}");
                    done(null);
                    break;
                default:
                    _portalFailed = true;
                    scene.Log.Info($"File chooser: no desktop portal ({answer.Detail}); using the in-app browser.");
                    inApp();
                    break;
            }
        }));
    }
}
