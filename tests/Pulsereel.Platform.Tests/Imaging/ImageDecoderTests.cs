/*
 * Checks what ImageDecoder.Decode makes of encoded pictures: turned upright by EXIF orientation,
 * scaled into the thumbnail or photo bounds, or refused with a null texture and a non-empty error.
 * The pictures are built in memory, by Skia through Gradient and PickerFixtures, or by
 * HostilePackages for large PNGs and for headers that claim more than their data holds. The theory
 * tables carry functions instead of bytes, so a picture is built only when its own case runs.
 * JpegDeclaring does the same for JPEG by rewriting the size in a small picture's header.
 */
using Pulsereel.Platform.Imaging;
using Pulsereel.Platform.Tests.Pickers;
using Pulsereel.TestSupport;
using SkiaSharp;

namespace Pulsereel.Platform.Tests.Imaging;

public class ImageDecoderTests
{
    [Theory]
    [InlineData(1, 4, 2, "left")]   // as stored
    [InlineData(3, 4, 2, "right")]  // turned half a turn: red ends on the right
    [InlineData(6, 2, 4, "top")]    // turned a quarter clockwise: the left column becomes the top row
    [InlineData(8, 2, 4, "bottom")] // turned a quarter the other way
    public void Pictures_are_turned_upright_by_their_exif_orientation(ushort orientation, int width, int height, string redAt)
    {
        // The stored pixels are 4 x 2 in each case. Orientations 6 and 8 swap the sides, which is
        // why those cases expect 2 x 4.
        var texture = ImageDecoder.Decode(PickerFixtures.RedLeftJpegBytes(4, 2, orientation), out var error);
        Assert.True(texture is not null, error);
        Assert.Equal((width, height), (texture!.Width, texture.Height));
        // These are corners of the turned picture: column 3 is the last of four, row 3 the last of
        // four. "left" and "top" read the same pixel, so it is the size check above that tells
        // those two apart.
        var (x, y) = redAt switch { "left" => (0, 0), "right" => (3, 0), "top" => (0, 0), _ => (0, 3) };
        var red = PickerFixtures.Pixel(texture, x, y);
        // JPEG is lossy, so the colour is tested against limits and not for an exact 255, 0, 0.
        Assert.True(red.R > 180 && red.B < 90, $"expected red at the {redAt}, found {red}");
    }

    [Fact]
    public void Broken_and_cut_pictures_give_an_error_not_an_exception()
    {
        Assert.Null(ImageDecoder.Decode("not a picture"u8, out var error));
        Assert.NotEqual("", error);
        // Twenty bytes keep the JPEG's opening marker but none of its picture data, so this fails
        // at a later point than bytes of no known format.
        var truncated = PickerFixtures.RedLeftJpegBytes(4, 2)[..20];
        Assert.Null(ImageDecoder.Decode(truncated, out error));
        Assert.NotEqual("", error);
    }

    private static byte[] Gradient(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        // Red follows the column and green the row, in whole numbers: at 1440 wide, column 720
        // gets 255 * 720 / 1440 = 127. A pixel's colour therefore tells where in the source it
        // came from.
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            bitmap.SetPixel(x, y, new SKColor((byte)(255 * x / width), (byte)(255 * y / height), 80));
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(format, 90).ToArray();
    }

    /// <summary>
    /// A width of 0 marks a case that must be refused. Sizes keep the picture's shape and round
    /// down: 20000 x 100 scaled by 8192 / 20000 is 40.96 high, expected as 40. The 1440 x 2560
    /// pictures shrink to a quarter a side, 360 x 640.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string, int, int> Bounded => new()
    {
        { "a picture inside the box stays as it is", () => Gradient(300, 500, SKEncodedImageFormat.Png), "thumbnail", 300, 500 },
        { "a large PNG is scaled while it is read", () => Gradient(1440, 2560, SKEncodedImageFormat.Png), "thumbnail", 360, 640 },
        { "a large JPEG is scaled by the codec", () => Gradient(1440, 2560, SKEncodedImageFormat.Jpeg), "thumbnail", 360, 640 },
        { "an 8192 x 8192 PNG becomes a thumbnail", () => HostilePackages.LargePng(8192, 8192), "thumbnail", 360, 360 },
        { "a photo wider than 8,192 is scaled to it", () => HostilePackages.LargePng(20000, 100), "photo", 8192, 40 },
        { "a 60000 x 60000 declaration is refused", () => HostilePackages.InflatingPng(60000, 60000, 1 << 16), "photo", 0, 0 },
        { "a thumbnail above 8,192 a side is refused", () => HostilePackages.InflatingPng(9000, 10, 1 << 16), "thumbnail", 0, 0 },
        { "a PNG whose rows end early is refused", () => HostilePackages.InflatingPng(4000, 4000, 1 << 16), "thumbnail", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Bounded))]
    public void Pictures_are_bounded_by_their_declared_size_and_scaled_while_decoding(string _, Func<byte[]> make, string bounds, int width, int height)
    {
        var texture = ImageDecoder.Decode(make(), out var error, bounds: bounds == "photo" ? ImageBounds.Photo : ImageBounds.Thumbnail);
        if (width == 0)
        {
            Assert.Null(texture);
            Assert.NotEqual("", error);
            return;
        }
        Assert.True(texture is not null, error);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // Only the two 1440 x 2560 gradients end at this size. Scaled, column 357 of 360 has red
        // near 252; a crop from the top left would leave it near 63, well under the limit of 230.
        if (bounds == "thumbnail" && width == 360 && height == 640)
        {
            // Scaled, not cropped: the gradient still runs from dark at the top left to bright at the bottom right.
            Assert.True(PickerFixtures.Pixel(texture, 2, 2).R < 20 && PickerFixtures.Pixel(texture, 357, 637).R > 230 && PickerFixtures.Pixel(texture, 357, 637).G > 230);
        }
    }

    /// <summary>A JPEG's header with its size rewritten: the data holds a small picture, the header a huge one.</summary>
    private static byte[] JpegDeclaring(int width, int height)
    {
        var jpeg = Gradient(64, 64, SKEncodedImageFormat.Jpeg);
        // The search starts after the two-byte opening marker and stops early enough that the size
        // bytes at i + 5 to i + 8 stay inside the array.
        for (var i = 2; i + 9 < jpeg.Length; i++)
        {
            // FF C0 and FF C2 open a baseline and a progressive frame header. Two length bytes and
            // one precision byte follow, then height before width, high byte first: 60000 is
            // written as EA 60.
            if (jpeg[i] != 0xFF || jpeg[i + 1] is not (0xC0 or 0xC2)) continue;
            (jpeg[i + 5], jpeg[i + 6], jpeg[i + 7], jpeg[i + 8]) = ((byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width);
            return jpeg;
        }
        // Without this, a JPEG whose header was not found would go on unchanged and be a valid
        // picture.
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>
    /// The last value is the most managed memory a decode may allocate, 8 &lt;&lt; 20 = 8,388,608
    /// bytes. A full buffer at four bytes a pixel would break it at once: 4000 x 4000 alone needs
    /// 64,000,000.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string, long> Promises => new()
    {
        { "a 16000 x 16000 PNG header over a few bytes of data", () => HostilePackages.InflatingPng(16000, 16000, 1 << 10), "photo", 8 << 20 },
        { "an 8000 x 8000 PNG header, inside the fit box, over a few bytes", () => HostilePackages.InflatingPng(8000, 8000, 1 << 10), "photo", 8 << 20 },
        { "a 4000 x 4000 thumbnail header over a few bytes", () => HostilePackages.InflatingPng(4000, 4000, 1 << 10), "thumbnail", 8 << 20 },
        { "a 60000 x 60000 JPEG header over a 64 x 64 picture", () => JpegDeclaring(60000, 60000), "photo", 8 << 20 },
        { "an 8000 x 8000 JPEG header over a 64 x 64 picture", () => JpegDeclaring(8000, 8000), "photo", 8 << 20 },
    };

    [Theory]
    [MemberData(nameof(Promises))]
    public void Pictures_that_promise_more_than_they_hold_cost_only_what_their_data_proves(string _, Func<byte[]> make, string bounds, long maxAllocated)
    {
        var bytes = make();
        // Read after the picture is built, so that making it is not counted. The counter covers
        // managed memory allocated by this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var texture = ImageDecoder.Decode(bytes, out var error, bounds: bounds == "photo" ? ImageBounds.Photo : ImageBounds.Thumbnail);
        // Taken before the assertions, which may allocate on their own account.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(texture);
        Assert.NotEqual("", error);
        Assert.True(allocated < maxAllocated, $"{allocated:N0} bytes allocated for a picture of {bytes.Length:N0} bytes");
    }
}
