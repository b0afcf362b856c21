/*
 * Checks how picture files become pixels: PictureDecoder.Decode is run on files that each test
 * writes into a temporary folder, and PicturePixels.Crop on a picture made in memory. Most checks
 * read single pixels at places where the colour tells which way up the picture came out or which
 * part of it was taken. Decode hands back a picture or null, with the reason in its out parameter,
 * so the tests look at both.
 */
using Pulsereel.Engine.Mathematics;
using Pulsereel.Platform.Pickers;
using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests.Pickers;

public class PictureDecoderTests
{
    [Theory]
    [InlineData(1, 40, 20, "left")]
    [InlineData(3, 40, 20, "right")]  // half a turn
    [InlineData(6, 20, 40, "top")]    // a quarter clockwise: the stored left column becomes the top row
    [InlineData(8, 20, 40, "bottom")] // a quarter the other way
    public void Exif_rotated_photos_come_out_upright(ushort orientation, int width, int height, string redAt)
    {
        using var folder = new TempFolder("pulsereel-pictures");
        var path = folder.Combine("p.jpg");
        // The stored picture is 40 by 20 with its left half red in every case; only the
        // orientation tag differs. A quarter turn must therefore swap the size to 20 by 40 as well
        // as move the red.
        PickerFixtures.RedLeftJpeg(path, 40, 20, orientation);
        var t = PictureDecoder.Decode(path, out var error)!;
        Assert.Equal("", error);
        Assert.Equal((width, height), (t.Width, t.Height));
        var (x, y) = redAt switch
        {
            "left" => (5, 10),
            "right" => (35, 10),
            "top" => (10, 5),
            _ => (10, 35),
        };
        var red = PickerFixtures.Pixel(t, x, y);
        Assert.True(red.R > 200 && red.B < 60, $"red expected at the {redAt}, got {red}");
    }

    [Fact]
    public void A_picture_beyond_the_bounds_is_scaled_down_while_decoding_never_refused()
    {
        using var folder = new TempFolder("pulsereel-pictures");
        var wide = folder.Combine("wide.png");
        File.WriteAllBytes(wide, Pictures.Png(9000, 40, 200, 100, 50));
        var t = PictureDecoder.Decode(wide, out _)!;
        Assert.Equal(PictureDecoder.MaxSide, t.Width);
        // The height shrinks by the same factor as the width, which takes 40 rows to 36.
        Assert.Equal(36, t.Height);
        Assert.Equal(200, PickerFixtures.Pixel(t, 4000, 10).R);

        var photo = folder.Combine("photo.jpg");
        PickerFixtures.RedLeftJpeg(photo, 400, 200);
        var small = PictureDecoder.Decode(photo, out _, maxSide: 64, maxPixels: 1000)!;
        // Here the pixel limit decides: 64 by 32 would meet maxSide but holds 2048 pixels, so the
        // result has to be smaller still, about 44 by 22.
        Assert.True(small.Width <= 64 && small.Width * small.Height <= 1000, $"{small.Width}x{small.Height}");
        Assert.Equal(2.0, (double)small.Width / small.Height, 1);
    }

    [Fact]
    public void A_broken_file_gives_no_picture_and_says_why()
    {
        using var folder = new TempFolder("pulsereel-pictures");
        var path = folder.Combine("broken.jpg");
        File.WriteAllText(path, "not a picture");
        Assert.Null(PictureDecoder.Decode(path, out var error));
        Assert.Contains("not a picture", error);
        Assert.Null(PictureDecoder.Decode(folder.Combine("missing.jpg"), out error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void A_crop_outside_the_picture_is_filled_with_the_background_colour()
    {
        var picture = PickerFixtures.Quadrants(10, 10);
        // The crop starts at column 8, row -2 and is not scaled, so its pixel (3, 0) is source
        // (11, -2) and its pixel (0, 2) is source (8, 0).
        var crop = PicturePixels.Crop(picture, 8, -2, 4, 4, 4, 4, Color.Clear);
        Assert.Equal((0, 0, 0, 0), PickerFixtures.Pixel(crop, 3, 0));        // beyond the right and top edges
        Assert.Equal((0, 255, 0, 255), PickerFixtures.Pixel(crop, 0, 2));    // inside: the green top-right quadrant
    }
}
