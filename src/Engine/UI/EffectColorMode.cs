namespace Pulsereel.Engine.UI;

/// <summary>How a <see cref="UIEffect"/>'s colour combines with the element's colours.</summary>
public enum EffectColorMode
{
    Multiply = 0,
    Fill = 1,
    Add = 2,
    Subtract = 3,
}
