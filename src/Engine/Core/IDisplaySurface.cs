namespace Pulsereel.Engine.Core;

/// <summary>
/// Where a scene's frames end up, as far as the scene tree needs to know: only the size. The rendering layer's
/// graphics device is one; the scene keeps it for the frame pipeline and the components that draw.
/// </summary>
public interface IDisplaySurface
{
    /// <summary>Size of the window's drawable area in pixels.</summary>
    (int Width, int Height) WindowSize { get; }
}
