using Pulsereel.Engine.Rendering;
using Pulsereel.Platform.Imaging;
using SkiaSharp;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// Decodes a picture file for the choosers and the cropper through the app's bounded decoder: upright by its EXIF
/// orientation and never larger than the given bounds, a bigger picture being scaled down while it is decoded, so
/// no photo is refused for its size alone. Broken files give null and an error text.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Longest side kept by default.</summary>
    public const int MaxSide = 8192;

    /// <summary>Largest pixel count kept by default (64 megapixels).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>Decodes a file so that it fits within <paramref name="maxSide"/> and <paramref name="maxPixels"/>; safe on any thread.</summary>
    public static Texture? Decode(string path, out string error, int maxSide = MaxSide, long maxPixels = MaxPixels) =>
        ImageDecoder.DecodeFile(path, out error, new ImageBounds(maxSide, maxSide, maxPixels, ImageBounds.Photo.MaxDeclaredSide, ImageBounds.Photo.MaxDeclaredPixels));

    /// <summary>Smoothly scaled RGBA pixels.</summary>
    internal static byte[] Scale(byte[] rgba, int width, int height, int outWidth, int outHeight)
    {
        var result = new byte[outWidth * outHeight * 4];
        var source = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        var target = System.Runtime.InteropServices.GCHandle.Alloc(result, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var from = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), source.AddrOfPinnedObject());
            using var to = new SKPixmap(new SKImageInfo(outWidth, outHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul), target.AddrOfPinnedObject());
            from.ScalePixels(to, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        }
        finally
        {
            source.Free();
            target.Free();
        }
        return result;
    }
}
