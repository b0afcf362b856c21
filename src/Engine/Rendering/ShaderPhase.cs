namespace Pulsereel.Engine.Rendering;

/// <summary>
/// A rate property of a shader and the uniform that receives its integral over time. The shader animates by the
/// phase, so a change of rate changes how fast the animation runs from where it is instead of making it jump.
/// A new material starts with <see cref="DefaultRate"/> as the property's value.
/// </summary>
public readonly record struct ShaderPhase(string RateProperty, string PhaseUniform, float DefaultRate = 1f)
{
    /// <summary>Suffix of the uniform that receives the phase of a rate property.</summary>
    public const string PhaseSuffix = "_Phase";
}
