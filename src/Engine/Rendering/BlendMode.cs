namespace Pulsereel.Engine.Rendering;

/// <summary>How drawn colours combine with what is already in the target.</summary>
public enum BlendMode
{
    /// <summary>Ordinary transparency: source over destination by the source's alpha.</summary>
    Alpha = 0,

    /// <summary>Source colour times its alpha added to the destination (glows, sparks).</summary>
    Additive = 1,
}
