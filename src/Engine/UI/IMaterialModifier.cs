using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>A component beside a graphic that chooses the material its triangles are drawn with (colour effects on the GPU).</summary>
public interface IMaterialModifier
{
    /// <summary>The material to draw with, given the graphic's own (null when it has none).</summary>
    Material? ModifyMaterial(Material? material, double time);
}
