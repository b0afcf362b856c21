using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.UI;

/// <summary>Once, when created: in full-screen, points its canvas at the display chosen in the stored settings; then removes itself.</summary>
public sealed class CanvasTargeter : Component
{
    /// <summary>Stored-settings key of the display chosen for full-screen use.</summary>
    public const string MonitorSelectionKey = "SelectMonitor";

    protected override void Awake()
    {
        if (Scene.Screen.FullScreen && GetComponent<Canvas>() is { } canvas)
            canvas.TargetDisplay = Scene.Settings.GetInt(MonitorSelectionKey, 0);
        Scene.Destroy(this);
    }
}
