using System.Numerics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// Opens one file chooser at a time: the system's dialog through the portal when one answers (in
/// <see cref="ChooserMode.Auto"/>), else the in-app browser. Once the portal has failed, the in-app browser is used
/// for the rest of the run. While the system's dialog is open an overlay says so and offers Cancel (Escape too),
/// which ends the wait with no file. The answer arrives on the main thread.
/// </summary>
public sealed class DesktopFileChooser(GameScene scene, IFilePortal? portal, ChooserMode mode = ChooserMode.Auto)
{
    private bool _portalFailed;
    private bool _portalOpen;
    private CancellationTokenSource? _portalCancel;
    private PortalWaitOverlay? _waiting;

    public InAppFileBrowser Browser { get; } = new(scene);

    /// <summary>The overlay shown while the system's dialog is open, for tests.</summary>
    public PortalWaitOverlay? Waiting => Component.IsAlive(_waiting) ? _waiting : null;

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
        var cancel = _portalCancel = new CancellationTokenSource();
        var waiting = _waiting = ShowWaiting(cancel);
        Task.Run(() => portal.OpenFileAsync(title, filters, cancel.Token)).ContinueWith(t => scene.Post(() =>
        {
            _portalOpen = false;
            if (ReferenceEquals(_portalCancel, cancel)) _portalCancel = null;
            if (Component.IsAlive(waiting)) waiting.Close();
            var answer = t.IsCompletedSuccessfully ? t.Result : new PortalAnswer(PortalOutcome.Unavailable, Detail: t.Exception?.GetBaseException().Message ?? "failed");
            // The user ended the wait: no file, whatever the portal made of being stopped, and no in-app browser instead.
            if (cancel.IsCancellationRequested) answer = new PortalAnswer(PortalOutcome.Cancelled, Detail: "cancelled while the dialog was open");
            cancel.Dispose();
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

    /// <summary>Ends a pending wait on the system's dialog, as the overlay's Cancel does; false when none is pending.</summary>
    public bool CancelPortal()
    {
        if (_portalCancel is not { } cancel || cancel.IsCancellationRequested) return false;
        cancel.Cancel();
        return true;
    }

    private PortalWaitOverlay ShowWaiting(CancellationTokenSource cancel)
    {
        var root = UiKit.Overlay(scene, "PortalWaitOverlay");
        UiKit.Fill(root, "Backdrop", Palette.Scrim);
        var card = UiKit.Child(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
        card.AddComponent<Image>().Color = Palette.Bar;
        UiKit.Label(UiKit.Child(card, "Message", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -80), new Vector2(-60, 120)), "Text", PortalWaitOverlay.Message, 30);
        var button = UiKit.Button(card, "CancelButton", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(220, 80), "Cancel");
        var overlay = root.AddComponent<PortalWaitOverlay>();
        overlay.Bind(() =>
        {
            if (!cancel.IsCancellationRequested) cancel.Cancel();
        });
        button.Button.Clicked += overlay.Cancel;
        return overlay;
    }
}
