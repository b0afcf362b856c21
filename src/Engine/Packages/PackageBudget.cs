using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Packages;

/// <summary>
/// The frame budget of a package, judged at load from its records: the objects it brings and what its particle
/// systems ask for. A package beyond it would make every frame slow or the process huge, so it is refused whole.
/// </summary>
internal static class PackageBudget
{
    private static readonly ParticleSystem Defaults = new();

    public static void Check(PackageContents contents, PackageLimits limits)
    {
        long objects = 0, particles = 0;
        foreach (var blueprint in contents.Blueprints)
        {
            if (blueprint is null) continue;
            objects += blueprint.Objects.Length;
            if (objects > limits.MaxObjects) throw new PackageFormatException($"the package brings more than {limits.MaxObjects} objects");
            foreach (var o in blueprint.Objects)
            foreach (var c in o.Components)
                if (c.Type == typeof(ParticleSystem)) particles += CheckParticles(c, o.Name, limits.Particles);
            if (particles > limits.MaxLiveParticles) throw new PackageFormatException($"the package's particle systems hold more than {limits.MaxLiveParticles} particles");
        }
    }

    /// <summary>Checks one system's settings; returns the most particles it can hold.</summary>
    private static int CheckParticles(ComponentRecord c, string objectName, ParticleLimits limits)
    {
        var maxParticles = Defaults.MaxParticles;
        var rate = Defaults.RateOverTime;
        var duration = Defaults.Duration;
        List<(int Count, int Cycles, float Interval, float Time)> bursts = [];
        foreach (var (field, value) in c.Fields)
            switch (field.Name, value)
            {
                case (nameof(ParticleSystem.MaxParticles), int n): maxParticles = n; break;
                case (nameof(ParticleSystem.RateOverTime), float r): rate = r; break;
                case (nameof(ParticleSystem.Duration), float d): duration = d; break;
                case (nameof(ParticleSystem.Bursts), ListValue list):
                    foreach (var item in list.Items)
                        if (item is DataValue burst) bursts.Add(Burst(burst));
                    break;
            }
        string? fault = null;
        if (maxParticles < 0 || maxParticles > limits.MaxLiveParticles) fault = $"MaxParticles {maxParticles} (at most {limits.MaxLiveParticles})";
        else if (!float.IsFinite(rate) || rate < 0 || rate > limits.MaxRatePerSecond) fault = $"RateOverTime {rate} (at most {limits.MaxRatePerSecond} a second)";
        else if (!float.IsFinite(duration) || duration < 0) fault = $"Duration {duration}";
        foreach (var b in bursts)
        {
            if (fault is not null) break;
            if (b.Count < 0 || b.Count > limits.MaxEmittedPerFrame) fault = $"a burst of {b.Count} (at most {limits.MaxEmittedPerFrame})";
            else if (b.Cycles < 0 || b.Cycles > limits.MaxBurstCycles) fault = $"a burst of {b.Cycles} cycles (at most {limits.MaxBurstCycles})";
            else if (!float.IsFinite(b.Interval) || !float.IsFinite(b.Time)) fault = "a burst with an invalid time";
        }
        if (fault is not null) throw new PackageFormatException($"the particle system on '{objectName}' asks for {fault}");
        return maxParticles;
    }

    private static (int Count, int Cycles, float Interval, float Time) Burst(DataValue burst)
    {
        var b = new ParticleBurst(0, 0);
        foreach (var (field, value) in burst.Fields)
            switch (field.Name, value)
            {
                case (nameof(ParticleBurst.Count), int n): b.Count = n; break;
                case (nameof(ParticleBurst.Cycles), int n): b.Cycles = n; break;
                case (nameof(ParticleBurst.Interval), float f): b.Interval = f; break;
                case (nameof(ParticleBurst.Time), float f): b.Time = f; break;
            }
        return (b.Count, b.Cycles, b.Interval, b.Time);
    }
}
