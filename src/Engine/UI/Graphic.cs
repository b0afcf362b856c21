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

    /// <summary>Emits this element's triangles into the context.</summary>
    protected internal abstract void Draw(DrawContext context);
}
