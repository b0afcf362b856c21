namespace Pulsereel.Engine.Packages;

/// <summary>Bounds a package must stay within to be loaded; anything beyond them is rejected before it is decoded.</summary>
public sealed record PackageLimits
{
    public static PackageLimits Default { get; } = new();

    public long MaxFileBytes { get; init; } = 256L << 20;
    public int MaxEntries { get; init; } = 4096;

    /// <summary>Sum of all entries' unpacked bytes, decoded pictures (4 bytes a pixel) included.</summary>
    public long MaxUncompressedBytes { get; init; } = 1L << 30;

    public int MaxImageSide { get; init; } = 8192;
    public long MaxImagePixels { get; init; } = 4096L * 4096;
    public int MaxObjectsPerBlueprint { get; init; } = 100_000;
    public int MaxStringBytes { get; init; } = 1 << 20;
}
