namespace Pulsereel.Engine.UI;

/// <summary>The tone effect of a <see cref="UIEffect"/>; the numbers are those that designs store.</summary>
public enum EffectMode
{
    None = 0,
    Grayscale = 1,
    Sepia = 2,
    Negative = 3,
}
