using Pulsereel.Engine.Particles;

namespace Pulsereel.Engine.Packages;

/// <summary>
/// Bounds a package must stay within to be loaded; anything beyond them is rejected before it is decoded. Beside the
/// sizes there is the frame budget: how many objects and live particles a package may bring into the scene, and the
/// particle settings of each system, so a small package cannot make every frame take seconds.
/// </summary>
public sealed record PackageLimits
{
    /// <summary>The built-in limits, used when a load names none (the app passes the ones its settings ask for).</summary>
    public static PackageLimits Default { get; } = new();

    public long MaxFileBytes { get; init; } = 256L << 20;
    public int MaxEntries { get; init; } = 4096;

    /// <summary>Sum of all entries' unpacked bytes, decoded pictures (4 bytes a pixel) and sound (4 bytes a sample) included.</summary>
    public long MaxUncompressedBytes { get; init; } = 256L << 20;

    public int MaxImageSide { get; init; } = 8192;
    public long MaxImagePixels { get; init; } = 4096L * 4096;
    public int MaxObjectsPerBlueprint { get; init; } = 100_000;
    public int MaxStringBytes { get; init; } = 1 << 20;

    /// <summary>Objects of all the package's blueprints together.</summary>
    public int MaxObjects { get; init; } = 5_000;

    /// <summary>The sum of every particle system's largest particle count.</summary>
    public int MaxLiveParticles { get; init; } = 2 * ParticleLimits.DefaultMaxLiveParticles;

    /// <summary>Characters of one text; more than a screen can show, and each one is laid out every frame.</summary>
    public int MaxTextLength { get; init; } = 4_096;

    /// <summary>Glyphs (text elements) of all the package's texts together.</summary>
    public int MaxTextGlyphs { get; init; } = 16_384;

    /// <summary>
    /// The drawing cost of all particle systems: each system's largest particle count times the area of its largest
    /// particle (start size, grown by its end size factor, in the scale of its object and parents), in square pixels.
    /// Software rendering into the recorder's canvas fills about 150 to 250 million of them a second on a loaded machine, so
    /// this keeps the particles' share of a frame under about 100 ms.
    /// </summary>
    public double MaxParticleArea { get; init; } = 16e6;

    /// <summary>What each particle system may ask for.</summary>
    public ParticleLimits Particles { get; init; } = ParticleLimits.Default;
}
