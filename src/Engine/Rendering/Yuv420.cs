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

    /// <summary>Converts RGBA8 (rows from the top) on the processor, with the same arithmetic as the GPU conversion.</summary>
    public static void FromRgba(ReadOnlySpan<byte> rgba, Span<byte> i420, int width, int height)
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
