using System.Runtime.InteropServices;

namespace Pulsereel.Engine.Rendering.Raylib;

/// <summary>
/// The GL calls rlgl does not offer in a usable form: <c>glReadPixels</c> straight into a caller's buffer (rlgl's own
/// read-back allocates an image and, for textures, flips it), a framebuffer copy and the renderer's name. They run in the window's
/// current context.
/// </summary>
internal static unsafe partial class GlReadback
{
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;

    /// <summary>Reads the bound framebuffer's pixels, rows in memory order (bottom row first), into the buffer.</summary>
    public static void Read(int width, int height, Span<byte> destination)
    {
        if (destination.Length < width * height * 4) throw new ArgumentException("The buffer is smaller than the pixels.", nameof(destination));
        fixed (byte* p = destination) ReadPixels(0, 0, width, height, Rgba, UnsignedByte, p);
    }

    /// <summary>The renderer's name (<c>GL_RENDERER</c>), e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"; empty when unknown.</summary>
    public static string Renderer() => Marshal.PtrToStringUTF8(GetString(0x1F01)) ?? "";

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;

    /// <summary>Copies the colour of one framebuffer into another of the same size (raylib's own blit takes no arguments).</summary>
    public static void Copy(uint fromFramebuffer, uint toFramebuffer, int width, int height)
    {
        BindFramebuffer(ReadFramebuffer, fromFramebuffer);
        BindFramebuffer(DrawFramebuffer, toFramebuffer);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void BindFramebuffer(uint target, uint framebuffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);
}
