using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Engine.Rendering;

/// <summary>A colour (with alpha) at a position from 0 to 1 along a <see cref="ColorGradient"/>.</summary>
public struct GradientKey(float time, Color color)
{
    public float Time = time;
    public Color Color = color;
}
