using System.IO.Hashing;
using Pulsereel.Engine.Rendering;
using StbImageWriteSharp;

namespace Pulsereel.App.Drafts;

/// <summary>The cropped pictures of a draft as PNG files, named by a hash of their pixels so an unchanged picture is written once.</summary>
public static class DraftPictures
{
    /// <summary>The file name for a picture, or null when the picture keeps no pixels in memory.</summary>
    public static string? NameFor(Texture picture)
    {
        if (picture.Pixels is not { } pixels || pixels.Length < picture.Width * picture.Height * 4) return null;
        var hash = new XxHash3();
        hash.Append(BitConverter.GetBytes(picture.Width));
        hash.Append(BitConverter.GetBytes(picture.Height));
        hash.Append(pixels.AsSpan(0, picture.Width * picture.Height * 4));
        return $"photo-{hash.GetCurrentHashAsUInt64():x16}.png";
    }

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
