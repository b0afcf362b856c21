using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>
/// One kept draw of the window: triangles (<see cref="VertexCount"/> of the list's vertices) or a line of text, with
/// the clip it was drawn in, the pixels it can touch, and what decides its pixels besides the vertices (the texture
/// and its version, the material's state at the time).
/// </summary>
internal readonly record struct DrawCommand(
    (int X, int Y, int Width, int Height)? Clip,
    (int X, int Y, int Width, int Height) Bounds,
    float RedrawRate,
    Texture? Texture,
    int TextureVersion,
    Material? Material,
    float[]? MaterialState,
    double Time,
    BlendMode Blend,
    int VertexStart,
    int VertexCount,
    TextDrawing Text);
