using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;

namespace Pulsereel.Platform.Sharing;

/// <summary>The open share sheet: holds the keys while open so that Escape closes the sheet and nothing beneath.</summary>
public sealed class ShareSheetOverlay : Component, IBackgroundWork
{
    /// <summary>The reading of the applications' rows, until its rows are in the sheet.</summary>
    [NotCopied] internal Task? Filling;

    public bool IsWorking => Filling is { IsCompleted: false };

    [NotCopied] private KeyCapture? _keys;
    [NotCopied] private bool _closed;

    internal void Hold() => _keys = Input.CaptureKeys();

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _keys?.Dispose();
        _keys = null;
        Scene.Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (_keys?.BackPressed == true) Close();
    }

    protected override void OnDestroy() => _keys?.Dispose();
}
