using Pulsereel.Engine.Core;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.UI;

/// <summary>Once, when created: in full-screen, points its canvas at the display chosen in the stored settings; then removes itself.</summary>
public sealed class CanvasTargeter : Component
{
    protected override void Awake()
    {
        if (Scene.Screen.FullScreen && GetComponent<Canvas>() is { } canvas)
            canvas.TargetDisplay = Scene.Settings.GetInt(ScreenSettings.MonitorSelectionKey, 0);
        Scene.Destroy(this);
    }
}
