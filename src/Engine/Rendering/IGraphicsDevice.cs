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

    /// <summary>
    /// Whether <see cref="BeginTargetFrom"/> copies a target's pixels for less than drawing them again: a still
    /// beginning of a camera's frame can then be kept as a picture and copied in.
    /// </summary>
    bool CopiesTargets => false;

    /// <summary>
    /// Starts drawing into a render texture that begins as a copy of another target of the same size (instead of
    /// cleared), or keeps what it holds when the source is the target itself.
    /// </summary>
    void BeginTargetFrom(RenderTexture target, RenderTexture source) => BeginTarget(target, Color.Black);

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

    /// <summary>
    /// Copies a render texture's pixels (RGBA8) as the GPU stores them, bottom row first: no flip, no staging copy.
    /// </summary>
    void ReadPixelsBottomUp(RenderTexture target, Span<byte> rgba)
    {
        ReadPixels(target, rgba);
        var row = target.Width * 4;
        var swap = new byte[row];
        for (int top = 0, bottom = target.Height - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.Slice(top * row, row);
            var b = rgba.Slice(bottom * row, row);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
    }

    /// <summary>
    /// Whether converting frames to YUV on this device (<see cref="PackYuv420"/>) costs less than reading RGBA and
    /// converting on the processor: true on a hardware GPU, false on a software rasterizer, where every sampled texel
    /// is processor work.
    /// </summary>
    bool ConvertsYuvCheaply => false;

    /// <summary>
    /// Converts a render texture to a YUV 4:2:0 frame in a packed target of <see cref="Yuv420.PackedWidth"/> ×
    /// <see cref="Yuv420.PackedHeight"/>; the bytes come from <see cref="ReadPacked"/>, which may follow a frame later
    /// so the GPU converts while the scene goes on. A device that draws nothing converts nothing.
    /// </summary>
    void PackYuv420(RenderTexture source, RenderTexture packed) { }

    /// <summary>The bytes of a packed target as they lie: a whole I420 frame (black on a device that draws nothing).</summary>
    void ReadPacked(RenderTexture packed, Span<byte> i420)
    {
        var (w, h) = Yuv420.FrameSize(packed);
        Yuv420.Black(i420, w, h);
    }

    /// <summary>
    /// Whether the device keeps the window's picture from one frame to the next, so the renderer may leave an
    /// unchanged window as it stands and draw again only the part that changed (<see cref="BeginWindowRegion"/>).
    /// A device whose frames nobody looks at (the null device, a test's recorder) gets the whole window every frame.
    /// </summary>
    bool KeepsWindowPicture => false;

    /// <summary>
    /// Starts drawing into part of the window's kept picture (x, y, width, height in window pixels): the region is
    /// cleared to the colour and drawing stays inside it, the rest keeps what it showed; <see cref="EndTarget"/>
    /// shows the whole picture. A device that keeps no picture starts the whole window.
    /// </summary>
    void BeginWindowRegion((int X, int Y, int Width, int Height) region, Color clear) => BeginTarget(null, clear);

    /// <summary>Frees the GPU copy of a texture that will not be drawn again.</summary>
    void Release(Texture texture);

    /// <summary>
    /// GPU objects (textures, render targets, shaders) the device holds for engine objects, so a test or a bench can
    /// see them go back to where they were once what used them is gone.
    /// </summary>
    int LiveGpuObjects => 0;
}
