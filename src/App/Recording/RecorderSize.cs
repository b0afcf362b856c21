using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Recording;

namespace Pulsereel.App.Recording;

/// <summary>
/// The size the recorder camera renders the canvas at: the export size while recording (the canvas then renders at
/// that size, not scaled up afterwards), and between recordings the size the preview shows it in the window.
/// </summary>
public static class RecorderSize
{
    /// <summary>
    /// Between recordings the camera renders at the preview's size in the window (the canvas scales to its target):
    /// on a software rasterizer the editing panel then costs a fraction of the full canvas. The export's shape at the
    /// shown height, even sizes, never above the export size.
    /// </summary>
    public static void FitPreview(GameScene scene, Camera? camera, RawImage? view, VideoSize export)
    {
        if (camera is null || view is not { IsActiveAndEnabled: true } || view.Rect is not { } rect) return;
        var reference = scene.ReferenceSize;
        var fit = MathF.Min(scene.Screen.Width / reference.X, scene.Screen.Height / reference.Y);
        var shown = rect.Rect.Size * fit * MathF.Abs(view.Transform.WorldMatrix.M11);
        if (!(shown.X > 0) || !(shown.Y > 0)) return;
        var height = Math.Clamp((int)MathF.Ceiling(shown.Y / 2) * 2, 64, export.Height);
        var width = Math.Clamp((int)MathF.Round(height * (float)export.Width / export.Height / 2) * 2, 36, export.Width);
        if (camera.Width == width && camera.Height == height) return;
        camera.Width = width;
        camera.Height = height;
        view.Texture = camera.Target;
    }

    /// <summary>Sizes the camera to the export size and points the preview at its target.</summary>
    public static void FitExport(Camera? camera, RawImage? view, VideoSize size)
    {
        if (camera is null) return;
        if (camera.Width != size.Width || camera.Height != size.Height)
        {
            camera.Width = size.Width;
            camera.Height = size.Height;
        }
        if (view is not null && view.Texture != camera.Target) view.Texture = camera.Target;
    }
}
