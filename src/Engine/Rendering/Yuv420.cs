using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Pulsereel.Engine.Rendering;

/// <summary>
/// Planar YUV 4:2:0 frames (I420: the Y plane, then U, then V, rows from the top) in BT.709 limited range (as the videos are tagged), the form the
/// H.264 encoder takes: 1.5 bytes a pixel instead of RGBA's 4. On a GPU a frame is converted into a packed RGBA target
/// <see cref="PackedWidth"/> × <see cref="PackedHeight"/> pixels whose bytes, read back as they lie, are the I420
/// frame: the Y rows first (four samples a pixel), then the U and V planes (two chroma rows per target row).
/// </summary>
public static class Yuv420
{
    /// <summary>Bytes of one frame.</summary>
    public static int Bytes(int width, int height) => width * height * 3 / 2;

    /// <summary>Whether the packed layout fits: whole chroma rows in whole target pixels.</summary>
    public static bool CanPack(int width, int height) => width > 0 && height > 0 && width % 8 == 0 && height % 4 == 0;

    public static int PackedWidth(int width) => width / 4;

    public static int PackedHeight(int height) => height * 3 / 2;

    /// <summary>The frame size a packed target holds.</summary>
    public static (int Width, int Height) FrameSize(RenderTexture packed) => (packed.Width * 4, packed.Height * 2 / 3);

    /// <summary>Fills a frame with black.</summary>
    public static void Black(Span<byte> i420, int width, int height)
    {
        var luma = width * height;
        i420[..luma].Fill(16);
        i420[luma..Bytes(width, height)].Fill(128);
    }

    /// <summary>
    /// Converts RGBA8 on the processor with the GPU conversion's coefficients, in 16.16 fixed point and eight pixels at
    /// a time. <paramref name="bottomUp"/> reads the source rows bottom row first (as a GPU read-back stores them), so
    /// the frame comes out upright without a flipped copy. Each sample is within one step of <see cref="FromRgbaExact"/>.
    /// </summary>
    public static void FromRgba(ReadOnlySpan<byte> rgba, Span<byte> i420, int width, int height, bool bottomUp = false)
    {
        if (rgba.Length < width * height * 4 || i420.Length < Bytes(width, height))
            throw new ArgumentException($"A {width}x{height} frame needs {width * height * 4} RGBA bytes and {Bytes(width, height)} I420 bytes.");
        var luma = width * height;
        var cw = width / 2;
        var uPlane = i420.Slice(luma, cw * (height / 2));
        var vPlane = i420.Slice(luma + luma / 4, cw * (height / 2));
        for (var y = 0; y < height; y++)
            LumaRow(SourceRow(rgba, width, height, y, bottomUp), i420.Slice(y * width, width));
        for (var cy = 0; cy < height / 2; cy++)
            ChromaRow(SourceRow(rgba, width, height, 2 * cy, bottomUp), SourceRow(rgba, width, height, 2 * cy + 1, bottomUp),
                uPlane.Slice(cy * cw, cw), vPlane.Slice(cy * cw, cw));
    }

    private static ReadOnlySpan<uint> SourceRow(ReadOnlySpan<byte> rgba, int width, int height, int y, bool bottomUp) =>
        MemoryMarshal.Cast<byte, uint>(rgba.Slice((bottomUp ? height - 1 - y : y) * width * 4, width * 4));

    // Y = 16 + (46.559 R + 156.629 G + 15.812 B) / 255, the coefficients times 65536 / 255.
    private const int YR = 11966, YG = 40254, YB = 4064, YBias = (16 << 16) + (1 << 15);

    // U and V from the sums of a 2x2 block: the coefficients times 65536 / (4 * 255).
    private const int UR = -1649, UG = -5547, UB = 7196, VR = 7196, VG = -6536, VB = -660, CBias = (128 << 16) + (1 << 15);

    private static void LumaRow(ReadOnlySpan<uint> row, Span<byte> yRow)
    {
        var x = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var src = ref MemoryMarshal.GetReference(row);
            ref var dst = ref MemoryMarshal.GetReference(yRow);
            for (; x + 32 <= row.Length; x += 32)
            {
                var a = LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x));
                var b = LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x + 8));
                var c = LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x + 16));
                var d = LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x + 24));
                Vector256.Narrow(Vector256.Narrow(a, b), Vector256.Narrow(c, d)).StoreUnsafe(ref dst, (nuint)x);
            }
        }
        for (; x < row.Length; x++)
        {
            var p = row[x];
            yRow[x] = (byte)((YR * (int)(p & 0xFF) + YG * (int)((p >> 8) & 0xFF) + YB * (int)((p >> 16) & 0xFF) + YBias) >> 16);
        }
    }

    private static Vector256<uint> LumaOf(Vector256<uint> p)
    {
        var mask = Vector256.Create(0xFFu);
        var sum = (p & mask) * YR + ((p >> 8) & mask) * YG + ((p >> 16) & mask) * YB + Vector256.Create((uint)YBias);
        return sum >> 16;
    }

    private static void ChromaRow(ReadOnlySpan<uint> upper, ReadOnlySpan<uint> lower, Span<byte> uRow, Span<byte> vRow)
    {
        var cx = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var top = ref Unsafe.As<uint, ulong>(ref MemoryMarshal.GetReference(upper));
            ref var bottom = ref Unsafe.As<uint, ulong>(ref MemoryMarshal.GetReference(lower));
            var bytes = Vector256.Create(0x00FF00FF00FF00FFul);
            var low = Vector256.Create(0xFFFFFFFFul);
            var channel = Vector256.Create(0xFFFFu).AsInt32();
            var min = Vector256<int>.Zero;
            var max = Vector256.Create(255);
            // Four pixel pairs a step, each pair one 64-bit lane: the even bytes (R, B) and the odd ones (G, A) spread
            // into 16-bit fields, the two rows added, then the pair's two pixels.
            for (; cx + 4 <= uRow.Length; cx += 4)
            {
                var t = Vector256.LoadUnsafe(ref top, (nuint)cx);
                var b = Vector256.LoadUnsafe(ref bottom, (nuint)cx);
                var rb = (t & bytes) + (b & bytes);
                var ga = ((t >> 8) & bytes) + ((b >> 8) & bytes);
                rb = (rb & low) + (rb >> 32);
                ga = (ga & low) + (ga >> 32);
                var r = rb.AsInt32() & channel;
                var bl = (rb.AsInt32() >>> 16) & channel;
                var g = ga.AsInt32() & channel;
                var u = Vector256.Clamp((r * UR + g * UG + bl * UB + Vector256.Create(CBias)) >> 16, min, max);
                var v = Vector256.Clamp((r * VR + g * VG + bl * VB + Vector256.Create(CBias)) >> 16, min, max);
                for (var k = 0; k < 4; k++)
                {
                    uRow[cx + k] = (byte)u.GetElement(2 * k);
                    vRow[cx + k] = (byte)v.GetElement(2 * k);
                }
            }
        }
        for (; cx < uRow.Length; cx++)
        {
            int r = 0, g = 0, b = 0;
            foreach (var p in (ReadOnlySpan<uint>)[upper[2 * cx], upper[2 * cx + 1], lower[2 * cx], lower[2 * cx + 1]])
            {
                r += (int)(p & 0xFF);
                g += (int)((p >> 8) & 0xFF);
                b += (int)((p >> 16) & 0xFF);
            }
            uRow[cx] = (byte)Math.Clamp((UR * r + UG * g + UB * b + CBias) >> 16, 0, 255);
            vRow[cx] = (byte)Math.Clamp((VR * r + VG * g + VB * b + CBias) >> 16, 0, 255);
        }
    }

    /// <summary>The conversion in floating point, rows from the top, exactly as the GPU does it: the reference the fast one is held to.</summary>
    internal static void FromRgbaExact(ReadOnlySpan<byte> rgba, Span<byte> i420, int width, int height)
    {
        var luma = width * height;
        var chroma = luma / 4;
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            var yRow = i420.Slice(y * width, width);
            for (var x = 0; x < width; x++) yRow[x] = Luma(row[x * 4], row[x * 4 + 1], row[x * 4 + 2]);
        }
        var cw = width / 2;
        for (var cy = 0; cy < height / 2; cy++)
            for (var cx = 0; cx < cw; cx++)
            {
                float r = 0, g = 0, b = 0;
                for (var dy = 0; dy < 2; dy++)
                    for (var dx = 0; dx < 2; dx++)
                    {
                        var i = ((cy * 2 + dy) * width + cx * 2 + dx) * 4;
                        r += rgba[i];
                        g += rgba[i + 1];
                        b += rgba[i + 2];
                    }
                r /= 4 * 255f;
                g /= 4 * 255f;
                b /= 4 * 255f;
                i420[luma + cy * cw + cx] = ToByte(128 - 25.664f * r - 86.336f * g + 112.0f * b);
                i420[luma + chroma + cy * cw + cx] = ToByte(128 + 112.0f * r - 101.730f * g - 10.270f * b);
            }
    }

    private static byte Luma(byte r, byte g, byte b) => ToByte(16 + (46.559f * r + 156.629f * g + 15.812f * b) / 255f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>
    /// The fragment stage of the GPU conversion (GLSL 330). The source is sampled by pixel (<c>texelFetch</c>, stored
    /// bottom row first); the output row is the fragment's own row, so the read-back needs no flip.
    /// </summary>
    public const string PackShaderSource = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 _FrameSize;
        out vec4 finalColor;
        int W; int H;
        vec3 px(int x, int yTop) { return texelFetch(texture0, ivec2(x, H - 1 - yTop), 0).rgb; }
        float luma(vec3 c) { return (16.0 + 46.559 * c.r + 156.629 * c.g + 15.812 * c.b) / 255.0; }
        // The mean of a 2x2 block is one bilinear sample at its centre (the targets filter linearly).
        float chroma(int b, int r, bool v) {
            int half = W / 2;
            int cy = 2 * r + (b >= half ? 1 : 0);
            int cx = b - (b >= half ? half : 0);
            vec3 c = texture(texture0, vec2(float(2 * cx + 1) / float(W), float(H - 1 - 2 * cy) / float(H))).rgb;
            return v ? (128.0 + 112.0 * c.r - 101.730 * c.g - 10.270 * c.b) / 255.0
                     : (128.0 - 25.664 * c.r - 86.336 * c.g + 112.0 * c.b) / 255.0;
        }
        void main() {
            W = int(_FrameSize.x); H = int(_FrameSize.y);
            int col = int(gl_FragCoord.x);
            int row = int(gl_FragCoord.y);
            if (row < H) {
                finalColor = vec4(luma(px(4 * col, row)), luma(px(4 * col + 1, row)), luma(px(4 * col + 2, row)), luma(px(4 * col + 3, row)));
            } else {
                int r = row - H;
                bool v = r >= H / 4;
                if (v) r -= H / 4;
                int b = 4 * col;
                finalColor = vec4(chroma(b, r, v), chroma(b + 1, r, v), chroma(b + 2, r, v), chroma(b + 3, r, v));
            }
        }
        """;
}
