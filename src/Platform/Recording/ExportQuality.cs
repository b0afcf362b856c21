namespace Pulsereel.Platform.Recording;

/// <summary>How hard the H.264 encoder works: faster levels give a larger file for the same picture.</summary>
public enum ExportQuality
{
    Fast,
    Balanced,
    Best,
}
