using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.Tests.UI;

/// <summary>A device that keeps every triangle draw of the window target, for checking what graphics emit.</summary>
internal sealed class DrawRecorder : IGraphicsDevice
{
    public sealed record Draw(Texture? Texture, Vertex[] Vertices, Material? Material, BlendMode Blend, Dictionary<string, float> Floats);

    public List<Draw> Draws { get; } = new();

    public (int Width, int Height) WindowSize => (720, 1280);

    public void BeginTarget(RenderTexture? target, Color clear)
    {
        Draws.Clear();
        Texts.Clear();
    }

    public void EndTarget() { }

    public void SetClip((int X, int Y, int Width, int Height)? clip) { }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time) =>
        DrawTriangles(texture, vertices, material, time, BlendMode.Alpha);

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time, BlendMode blend) =>
        Draws.Add(new Draw(texture, vertices.ToArray(), material, blend, material?.Floats.ToDictionary() ?? new()));

    /// <summary>Lines of text drawn since the window target began.</summary>
    public List<TextDrawing> Texts { get; } = new();

    public void DrawText(in TextDrawing text) => Texts.Add(text);

    /// <summary>Every character is half the font size wide, as on the null device.</summary>
    public float MeasureText(Font font, string text, float fontSize) => text.Length * fontSize * 0.5f;

    public void ReadPixels(RenderTexture target, Span<byte> rgba) => rgba.Clear();

    public void Release(Texture texture) { }
}
