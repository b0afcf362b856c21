namespace Pulsereel.Engine.Animation;

/// <summary>How an <see cref="AnimationCurve"/> moves from one key to the next.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight line between the keys.</summary>
    Linear = 0,

    /// <summary>Holds each key's value until the next key.</summary>
    Constant = 1,

    /// <summary>Eases out of each key and into the next (smoothstep).</summary>
    Smooth = 2,
}
