namespace Pulsereel.Engine.UI;

/// <summary>How a filled image shows its fill amount: from the left edge, from the bottom, or as a pie from the top.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
