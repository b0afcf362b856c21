using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Engine.Rendering;

/// <summary>A device that draws nothing, for the headless host; read-backs give black pixels.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public (int Width, int Height) WindowSize { get; set; } = (720, 1280);

    /// <summary>Triangles submitted since start, so tests can see that something was drawn.</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>Of those, the triangles drawn with additive blending.</summary>
    public long AdditiveTrianglesDrawn { get; private set; }

    public void BeginTarget(RenderTexture? target, Color clear) { }

    public void EndTarget() { }

    public void SetClip((int X, int Y, int Width, int Height)? clip) { }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time) =>
        TrianglesDrawn += vertices.Length / 3;

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time, BlendMode blend)
    {
        TrianglesDrawn += vertices.Length / 3;
        if (blend == BlendMode.Additive) AdditiveTrianglesDrawn += vertices.Length / 3;
    }

    public void DrawText(in TextDrawing text) { }

    /// <summary>A rough measure (half the font size per character), enough for layout decisions without a font.</summary>
    public float MeasureText(Font font, string text, float fontSize) => text.Length * fontSize * 0.5f;

    public void ReadPixels(RenderTexture target, Span<byte> rgba) => rgba.Clear();

    public void Release(Texture texture) { }
}
