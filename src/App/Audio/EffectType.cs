namespace Pulsereel.App.Audio;

/// <summary>The band-instance layout of the visualizer and the particle property its boosts change.</summary>
public enum EffectType
{
    Center = 0,
    Up = 1,
    Down = 2,
    Single = 3,
    None = 4,
    None1 = 5,
}
