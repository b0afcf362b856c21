namespace Pulsereel.Engine.Particles;

/// <summary>
/// What one particle system may do, whatever its settings say: how many particles live at once, how many are born in
/// one frame, and how many cycles a burst may repeat. Packages asking for more are refused at load; at run time the
/// system holds to these bounds too.
/// </summary>
public sealed record ParticleLimits
{
    public const int DefaultMaxLiveParticles = 20_000;

    /// <summary>The built-in limits, for a system whose scene names none (the app registers its own as a scene service).</summary>
    public static ParticleLimits Default { get; } = new();

    public int MaxLiveParticles { get; init; } = DefaultMaxLiveParticles;

    public int MaxEmittedPerFrame { get; init; } = 10_000;

    public int MaxBurstCycles { get; init; } = 10_000;

    /// <summary>A steady rate that, at 60 frames a second, stays within the births of one frame.</summary>
    public float MaxRatePerSecond => MaxEmittedPerFrame * 60f;
}
