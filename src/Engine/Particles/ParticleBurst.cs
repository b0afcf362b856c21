namespace Pulsereel.Engine.Particles;

/// <summary>
/// A number of particles emitted at once at <see cref="Time"/> seconds into each cycle of the system, repeated
/// <see cref="Cycles"/> times <see cref="Interval"/> seconds apart.
/// </summary>
public struct ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
{
    public float Time = time;
    public int Count = count;
    public int Cycles = cycles;
    public float Interval = interval;
}
