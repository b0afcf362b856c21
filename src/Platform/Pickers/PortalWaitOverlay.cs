using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// Shown while the desktop's file dialog is open: says where the choice is made and offers Cancel. It holds the keys,
/// so Escape ends the wait and reaches nothing beneath (the panel's back key would leave the template meanwhile).
/// </summary>
public sealed class PortalWaitOverlay : Component
{
    public const string Message = "Choose the file in your desktop's dialog.";

    [NotCopied] private KeyCapture? _keys;
    [NotCopied] private Action? _cancel;
    [NotCopied] private bool _closed;

    internal void Bind(Action cancel)
    {
        _cancel = cancel;
        _keys = Input.CaptureKeys();
    }

    /// <summary>Ends the wait as the user asked: the dialog is told to close and the chooser answers "no file".</summary>
    public void Cancel()
    {
        if (_closed) return;
        var cancel = _cancel;
        Close();
        cancel?.Invoke();
    }

    internal void Close()
    {
        if (_closed) return;
        _closed = true;
        _keys?.Dispose();
        _keys = null;
        Scene.Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (_keys?.BackPressed == true) Cancel();
    }

    protected override void OnDestroy() => _keys?.Dispose();
}
