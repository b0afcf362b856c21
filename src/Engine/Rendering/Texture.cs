namespace Pulsereel.Engine.Rendering;

/// <summary>
/// A picture in RGBA8 pixels, rows from the top. The pixels live in memory; the windowed host uploads them to
/// the GPU when the texture is first drawn and again whenever <see cref="Version"/> changes.
/// </summary>
public class Texture
{
    private byte[]? _pixels;

    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels is not null && pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Counts changes of the pixels, so the GPU copy can follow them.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) sampling; off gives nearest-pixel sampling.</summary>
    public bool Smooth { get; set; } = true;

    private int _opaqueVersion = -1;
    private bool _opaque;

    /// <summary>
    /// Whether every pixel is fully opaque (render targets never count: their pixels are not in memory), so that a
    /// draw of it hides what lies beneath. Found once per <see cref="Version"/>.
    /// </summary>
    public bool IsOpaque
    {
        get
        {
            if (_pixels is null) return false;
            if (_opaqueVersion == Version) return _opaque;
            // The alpha bytes of every pixel ANDed together (a video frame a frame: no branch per pixel).
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_pixels);
            var lanes = System.Runtime.InteropServices.MemoryMarshal.Cast<uint, System.Numerics.Vector<uint>>(words);
            var all = new System.Numerics.Vector<uint>(uint.MaxValue);
            foreach (var v in lanes) all &= v;
            var and = uint.MaxValue;
            for (var i = 0; i < System.Numerics.Vector<uint>.Count; i++) and &= all[i];
            for (var i = lanes.Length * System.Numerics.Vector<uint>.Count; i < words.Length; i++) and &= words[i];
            var alpha = BitConverter.IsLittleEndian ? and >> 24 : and & 0xFF;
            (_opaque, _opaqueVersion) = (alpha == 0xFF, Version);
            return _opaque;
        }
    }

    /// <summary>The pixels in memory; null for render targets, whose pixels live on the GPU.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>GPU-side state of the windowed host; the engine never reads it.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>Replaces the pixels (and the size), e.g. for a new video frame.</summary>
    public void SetPixels(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        _pixels = rgba;
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Call after writing into <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;

    protected void DropPixels() => _pixels = null;

    /// <summary>A blank texture of one white pixel.</summary>
    public static Texture White() => new(1, 1, [255, 255, 255, 255], "white");

    /// <summary>A texture filled with one colour.</summary>
    public static Texture Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture(width, height, px);
    }
}
