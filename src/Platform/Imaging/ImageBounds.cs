namespace Pulsereel.Platform.Imaging;

/// <summary>
/// How large a picture may be, checked from its header before anything is allocated: a picture that declares more
/// than <see cref="MaxDeclaredSide"/> a side or <see cref="MaxDeclaredPixels"/> in all is refused; one larger than
/// the fit box is scaled down while it is decoded, so no full-size copy is ever held.
/// </summary>
public sealed record ImageBounds(int FitWidth, int FitHeight, long FitPixels, int MaxDeclaredSide, long MaxDeclaredPixels)
{
    /// <summary>Gallery photos: kept at most 8,192 pixels a side and 64 megapixels.</summary>
    public static ImageBounds Photo { get; } = new(8192, 8192, 8192L * 8192, 65_535, 512L << 20);

    /// <summary>Catalogue thumbnails: what a list card shows, from pictures of at most 8,192 a side and 64 megapixels.</summary>
    public static ImageBounds Thumbnail { get; } = new(360, 640, 360L * 640, 8192, 8192L * 8192);

    /// <summary>The decoded size: the picture itself when it fits, else scaled down to fit, keeping its aspect.</summary>
    public (int Width, int Height) Fit(int width, int height)
    {
        var scale = Math.Min(1.0, Math.Min((double)FitWidth / width, (double)FitHeight / height));
        scale = Math.Min(scale, Math.Sqrt((double)FitPixels / ((double)width * height)));
        if (scale >= 1.0) return (width, height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }
}
