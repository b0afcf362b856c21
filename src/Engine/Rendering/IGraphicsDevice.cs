using Pulsereel.Engine.Core;
using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Engine.Rendering;

/// <summary>
/// What the renderer needs from a GPU. Coordinates are pixels of the current target with the origin at its
/// top-left corner. The headless host uses <see cref="NullGraphicsDevice"/>, which draws nothing.
/// </summary>
public interface IGraphicsDevice : IDisplaySurface
{
    /// <summary>Starts drawing into a render texture, or into the window for null, cleared to the colour.</summary>
    void BeginTarget(RenderTexture? target, Color clear);

    void EndTarget();

    /// <summary>Limits drawing to a rectangle of the current target (x, y, width, height in pixels), or lifts the limit for null.</summary>
    void SetClip((int X, int Y, int Width, int Height)? clip);

    /// <summary>Draws triangles (three vertices each) with a texture (white when null) and an optional material.</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time);

    /// <summary>Draws triangles with a blend mode; a device that cannot blend otherwise draws them alpha-blended.</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time, BlendMode blend) =>
        DrawTriangles(texture, vertices, material, time);

    void DrawText(in TextDrawing text);

    /// <summary>Measures a single line of text in pixels at the given size.</summary>
    float MeasureText(Font font, string text, float fontSize);

    /// <summary>Copies a render texture's pixels (RGBA8, rows from the top) into the buffer.</summary>
    void ReadPixels(RenderTexture target, Span<byte> rgba);

    /// <summary>Frees the GPU copy of a texture that will not be drawn again.</summary>
    void Release(Texture texture);

    /// <summary>
    /// GPU objects (textures, render targets, shaders) the device holds for engine objects, so a test or a bench can
    /// see them go back to where they were once what used them is gone.
    /// </summary>
    int LiveGpuObjects => 0;
}
