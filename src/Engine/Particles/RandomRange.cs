namespace Pulsereel.Engine.Particles;

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/> for each new particle (equal ends: a constant).</summary>
public struct RandomRange(float min, float max)
{
    public float Min = min;
    public float Max = max;

    public RandomRange(float value) : this(value, value) { }

    internal readonly float Sample(ref ParticleRandom random) => Min == Max ? Min : Min + (Max - Min) * random.NextFloat();
}
