using System.Runtime.InteropServices;

namespace Pulsereel.Engine.Rendering.Raylib;

/// <summary>
/// The GL calls rlgl does not offer in a usable form: <c>glReadPixels</c> straight into a caller's buffer (rlgl's own
/// read-back allocates an image and, for textures, flips it) and the renderer's name. They run in the window's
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

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);
}
