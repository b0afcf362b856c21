using System.Numerics;
using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Engine.Particles;

/// <summary>One live particle, in the system's local space.</summary>
internal struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public Color Color;
}
