using System.Numerics;

namespace Pulsereel.Engine.Rendering;

/// <summary>A corner of a drawn triangle: position in target pixels (origin top-left), texture coordinate, colour.</summary>
public record struct Vertex(Vector2 Position, Vector2 Uv, byte R, byte G, byte B, byte A);
