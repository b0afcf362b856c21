/*
 * Adds up objects, live particles, particle area and text glyphs over all blueprints of a package
 * and throws PackageFormatException once a limit is passed. Check walks the records and hands
 * particle systems to CheckParticles and texts to CheckText, which also enforce limits on the
 * single component. Scale then enlarges the particle size by the object's place in its tree. The
 * figures come from the records alone, so no component of the package has to be created first.
 */
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Packages;

/// <summary>
/// The frame budget of a package, judged at load from its records: the objects it brings and what its particle
/// systems ask for. A package beyond it would make every frame slow or the process huge, so it is refused whole.
/// </summary>
internal static class PackageBudget
{
    /// <summary>
    /// Supplies the values for settings that a record leaves out. It is shared by all checks, so it
    /// must only be read.
    /// </summary>
    private static readonly ParticleSystem Defaults = new();

    public static void Check(PackageContents contents, PackageLimits limits)
    {
        // The totals run across blueprints, so splitting content over several of them does not
        // raise the limits. They are long so that sums of int counts do not wrap.
        long objects = 0, particles = 0, glyphs = 0;
        double area = 0;
        foreach (var blueprint in contents.Blueprints)
        {
            if (blueprint is null) continue;
            objects += blueprint.Objects.Length;
            // Tested before the loop below, so an oversized blueprint is refused without walking
            // its objects.
            if (objects > limits.MaxObjects) throw new PackageFormatException($"the package brings more than {limits.MaxObjects} objects");
            for (var i = 0; i < blueprint.Objects.Length; i++)
            {
                var o = blueprint.Objects[i];
                foreach (var c in o.Components)
                {
                    if (c.Type == typeof(ParticleSystem))
                    {
                        var (count, side) = CheckParticles(c, o.Name, limits.Particles);
                        particles += count;
                        side *= Scale(blueprint.Objects, i);
                        // Assumes the worst case, a full system with all particles at their
                        // largest: 1000 particles of side 2 under scale 3 count as 1000 * 6 * 6 =
                        // 36,000.
                        area += count * side * side;
                    }
                    else if (typeof(Text).IsAssignableFrom(c.Type)) glyphs += CheckText(c, o.Name, limits);
                }
            }
            if (particles > limits.MaxLiveParticles) throw new PackageFormatException($"the package's particle systems hold more than {limits.MaxLiveParticles} particles");
            if (area > limits.MaxParticleArea)
                throw new PackageFormatException($"the package's particles would cover {area / 1e6:0.#} million square pixels a frame (at most {limits.MaxParticleArea / 1e6:0.#} million)");
            if (glyphs > limits.MaxTextGlyphs) throw new PackageFormatException($"the package's texts hold more than {limits.MaxTextGlyphs} glyphs");
        }
    }

    /// <summary>Checks one text's length; returns its glyphs.</summary>
    private static int CheckText(ComponentRecord c, string objectName, PackageLimits limits)
    {
        foreach (var (field, value) in c.Fields)
        {
            if (field.Name != nameof(Text.Value) || value is not string text) continue;
            // The length in UTF-16 units is limited first, which also bounds the work of counting
            // below.
            if (text.Length > limits.MaxTextLength)
                throw new PackageFormatException($"the text on '{objectName}' has {text.Length} characters (at most {limits.MaxTextLength})");
            // Counts what a reader sees as characters: "e" followed by a combining accent has
            // length 2 but counts as one.
            return new System.Globalization.StringInfo(text).LengthInTextElements;
        }
        return 0;
    }

    /// <summary>The largest scale of an object and its parents, from their records.</summary>
    private static double Scale(ObjectRecord[] objects, int index)
    {
        // Multiplies the larger of the X and Y scales up the parent chain: 2 under a parent of 3
        // gives 6. A parent of -1 ends the walk, and the hop limit ends it when parents form a
        // loop. Records with fewer than 7 floats count as scale 1.
        double scale = 1;
        for (int i = index, hops = 0; i >= 0 && i < objects.Length && hops <= objects.Length; i = objects[i].Parent, hops++)
        {
            var rs = objects[i].RotationScale;
            if (rs.Length >= 7) scale *= Math.Max(Math.Abs(rs[4]), Math.Abs(rs[5]));
        }
        return scale;
    }

    /// <summary>Checks one system's settings; returns the most particles it can hold and its largest particle's side.</summary>
    private static (int Count, double Side) CheckParticles(ComponentRecord c, string objectName, ParticleLimits limits)
    {
        var maxParticles = Defaults.MaxParticles;
        var rate = Defaults.RateOverTime;
        var duration = Defaults.Duration;
        double size = Math.Max(Math.Abs(Defaults.StartSize.Min), Math.Abs(Defaults.StartSize.Max)), grow = Defaults.EndSizeFactor;
        List<(int Count, int Cycles, float Interval, float Time)> bursts = [];
        // A setting counts only when both name and value type match; otherwise the default stays
        // in force.
        foreach (var (field, value) in c.Fields)
            switch (field.Name, value)
            {
                case (nameof(ParticleSystem.MaxParticles), int n): maxParticles = n; break;
                case (nameof(ParticleSystem.RateOverTime), float r): rate = r; break;
                case (nameof(ParticleSystem.Duration), float d): duration = d; break;
                case (nameof(ParticleSystem.EndSizeFactor), float f): grow = f; break;
                case (nameof(ParticleSystem.StartSize), DataValue range):
                    // The default is dropped and the largest magnitude among the range's floats is
                    // taken, so -5 to 3 gives 5.
                    size = 0;
                    foreach (var (f, v) in range.Fields)
                        if (v is float bound) size = Math.Max(size, Math.Abs(bound));
                    break;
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
            // Keeps the first fault found, which is the one the message reports.
            if (fault is not null) break;
            if (b.Count < 0 || b.Count > limits.MaxEmittedPerFrame) fault = $"a burst of {b.Count} (at most {limits.MaxEmittedPerFrame})";
            else if (b.Cycles < 0 || b.Cycles > limits.MaxBurstCycles) fault = $"a burst of {b.Cycles} cycles (at most {limits.MaxBurstCycles})";
            else if (!float.IsFinite(b.Interval) || !float.IsFinite(b.Time)) fault = "a burst with an invalid time";
        }
        if (fault is null && (!double.IsFinite(size) || !double.IsFinite(grow))) fault = "a particle size that is not a number";
        if (fault is not null) throw new PackageFormatException($"the particle system on '{objectName}' asks for {fault}");
        // A particle that shrinks still starts at full size, so the factor never goes below 1:
        // size 10 gives 10 with factor 0.5 and 30 with factor -3.
        return (maxParticles, size * Math.Max(1, Math.Abs(grow)));
    }

    private static (int Count, int Cycles, float Interval, float Time) Burst(DataValue burst)
    {
        // Fields missing from the record keep the values that this constructor call leaves in
        // them.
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
