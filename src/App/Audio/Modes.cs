namespace Pulsereel.App.Audio;

/// <summary>The visualizer's stored mode; nothing depends on it.</summary>
public enum Modes
{
    Prisms = 0,
    Spheres = 1,
    Particles = 2,
}
