namespace Pulsereel.Engine.Particles;

/// <summary>
/// Hands out the order in which a scene's particle systems seed themselves, so copies of one system differ but the
/// same scene built the same way draws the same particles. One per scene, kept in its services.
/// </summary>
public sealed class ParticleSeeds
{
    private uint _count;

    /// <summary>1 for the first system that asks, then 2, 3…; called on the scene's thread.</summary>
    public uint Next() => ++_count;
}
