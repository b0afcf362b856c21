using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Platform.Pickers;

/// <summary>How the image cropper behaves for one picture.</summary>
public sealed record CropSettings
{
    /// <summary>Draws the selection as an oval (the result stays a rectangle).</summary>
    public bool OvalSelection { get; init; }

    /// <summary>Zooms the view so that the selection fills it after each change.</summary>
    public bool AutoZoom { get; init; }

    /// <summary>The colour of result pixels that lie outside the picture.</summary>
    public Color ImageBackground { get; init; } = Color.Clear;

    /// <summary>Lowest width ÷ height of the selection; 0 means free.</summary>
    public float SelectionMinAspectRatio { get; init; }

    /// <summary>Highest width ÷ height of the selection; 0 means free.</summary>
    public float SelectionMaxAspectRatio { get; init; }
}
