using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>A UI element that draws something inside its object's layout rectangle, in hierarchy order.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether taps can land on this element (and reach the buttons and scroll views above it).</summary>
    public bool RaycastTarget = true;

    public Material? Material;

    /// <summary>
    /// Frames per second that changes of this element alone are drawn at in a window; 0 (the default) draws every
    /// change at once. A slow ambient motion (a background that turns over seconds) needs far fewer frames than the
    /// screen gives; any other change in the window takes its current state along.
    /// </summary>
    public float MaxRedrawRate;

    /// <summary>Whether everything this element draws lies inside its layout rectangle, so it can be left out when the rectangle is out of view.</summary>
    protected internal virtual bool StaysInsideRect => false;

    /// <summary>Emits this element's triangles into the context.</summary>
    protected internal abstract void Draw(DrawContext context);
}
