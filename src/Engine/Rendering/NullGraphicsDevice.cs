using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Engine.Rendering;

/// <summary>
/// A device that draws nothing, for the headless host; read-backs give black pixels. It keeps the books of a real
/// device: a texture, render target or shader counts as a live GPU object from its first use until it is released
/// or collected, so headless runs see the same lifetimes as the window.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private int _liveObjects;

    public int LiveGpuObjects => Volatile.Read(ref _liveObjects);

    public (int Width, int Height) WindowSize { get; set; } = (720, 1280);

    /// <summary>Triangles submitted since start, so tests can see that something was drawn.</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>Of those, the triangles drawn with additive blending.</summary>
    public long AdditiveTrianglesDrawn { get; private set; }

    public void BeginTarget(RenderTexture? target, Color clear)
    {
        if (target is not null) Track(target);
    }

    public void EndTarget() { }

    public void SetClip((int X, int Y, int Width, int Height)? clip) { }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time) =>
        DrawTriangles(texture, vertices, material, time, BlendMode.Alpha);

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time, BlendMode blend)
    {
        if (texture is not null) Track(texture);
        if (material?.Shader is { } shader && (shader.DeviceData is not Booked booked || booked.Owner != this)) shader.DeviceData = new Booked(this);
        TrianglesDrawn += vertices.Length / 3;
        if (blend == BlendMode.Additive) AdditiveTrianglesDrawn += vertices.Length / 3;
    }

    public void DrawText(in TextDrawing text) { }

    /// <summary>A rough measure (half the font size per character), enough for layout decisions without a font.</summary>
    public float MeasureText(Font font, string text, float fontSize) => text.Length * fontSize * 0.5f;

    public void ReadPixels(RenderTexture target, Span<byte> rgba) => rgba.Clear();

    public void ReadPixelsBottomUp(RenderTexture target, Span<byte> rgba) => rgba.Clear();

    public void Release(Texture texture)
    {
        if (texture.DeviceData is Booked b && b.Owner == this) b.Free();
        texture.DeviceData = null;
    }

    private void Track(Texture texture)
    {
        if (texture.DeviceData is not Booked { } b || b.Owner != this) texture.DeviceData = new Booked(this);
    }

    /// <summary>The stand-in for a GPU object: counted while its engine object lives.</summary>
    private sealed class Booked
    {
        private int _freed;

        public Booked(NullGraphicsDevice owner)
        {
            Owner = owner;
            Interlocked.Increment(ref owner._liveObjects);
        }

        public NullGraphicsDevice Owner { get; }

        public void Free()
        {
            if (Interlocked.Exchange(ref _freed, 1) != 0) return;
            GC.SuppressFinalize(this);
            Interlocked.Decrement(ref Owner._liveObjects);
        }

        ~Booked() => Free();
    }
}
