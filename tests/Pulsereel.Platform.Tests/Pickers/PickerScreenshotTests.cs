using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Pickers;
using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests.Pickers;

/// <summary>
/// The gallery and the cropper drawn in a real window (under Xvfb): every photo's tile shows its picture, and the
/// cropper shows the chosen one. The screenshots are kept for a person to look at as well.
/// </summary>
[Collection("Window")]
public class PickerScreenshotTests
{
    [SkippableFact]
    public void The_gallery_and_the_cropper_draw_in_the_window()
    {
        Display.Require();
        using var pictures = new TempFolder("pulsereel-pictures");
        Directory.CreateDirectory(pictures.Combine("Holidays"));
        for (var i = 0; i < 9; i++)
        {
            var path = pictures.Combine($"photo{i}.jpg");
            PickerFixtures.RedLeftJpeg(path, 160 + 40 * i, 120, (ushort)(i % 2 == 0 ? 1 : 6));
            File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1).AddDays(i));
        }
        using var window = new WindowedHost("Pulsereel pickers", 450, 800);
        var scene = new GameScene(window.Graphics);
        var gallery = new DesktopGalleryPicker(scene, new DesktopFileChooser(scene, null, ChooserMode.InApp), pictures.Path);
        string? picked = null;
        gallery.GetImageFromGallery(p => picked = p, "Select a image", "image/*");
        var overlay = gallery.Chooser.Browser.Overlay!;
        // The pictures are decoded off the main thread and shown a few a frame: frames until all nine are in their tiles.
        List<SceneObject> Pictures() => overlay.VisibleCells.Select(c => c.Cell.GetChild(0)).Where(p => p.ActiveSelf).ToList();
        for (var frame = 0; frame < 20_000 && Pictures().Count < 9; frame++) window.CaptureFrame(scene);
        Assert.Equal(9, Pictures().Count);
        var shot = window.CaptureFrame(scene);
        Screenshots.Save("picker-gallery", shot.Pixels, shot.Width, shot.Height);
        // Each tile is half red, half blue (upright or turned): most of its region is one of the two.
        foreach (var tile in Pictures())
            Assert.True(RedOrBlue(shot.Pixels, tile.Rect!) > 0.8, $"the tile at {tile.Rect!.Rect} does not show its photo");
        overlay.Choose(1);
        Assert.Equal(pictures.Combine("photo8.jpg"), picked);

        var cropper = new DesktopImageCropper(scene, pictures.Path);
        var picture = PictureDecoder.Decode(picked!, out _)!;
        cropper.Show(picture, (_, _, _) => { }, new CropSettings { OvalSelection = true, SelectionMinAspectRatio = 0.75f, SelectionMaxAspectRatio = 0.75f });
        for (var frame = 0; frame < 20_000 && !cropper.Overlay!.PictureShown; frame++) window.CaptureFrame(scene);
        Assert.True(cropper.Overlay!.PictureShown);
        for (var i = 0; i < 20; i++) window.CaptureFrame(scene);
        shot = window.CaptureFrame(scene);
        Screenshots.Save("picker-cropper", shot.Pixels, shot.Width, shot.Height);
        var (r, g, b) = Screenshots.Pixel(shot.Pixels, shot.Width, shot.Width / 2, shot.Height / 2);
        Assert.True(r > 150 || b > 150, "the picture shows in the middle of the cropper");
    }

    [SkippableFact]
    public void A_long_song_name_stays_clear_of_its_length_in_the_song_chooser()
    {
        Display.Require();
        using var music = new TempFolder("pulsereel-long-names");
        var song = music.Combine("03 - Robert van Herk - Architectural Contemplations of the Long Night.wav");
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=1", "-ac", "2", song);
        using var window = new WindowedHost("Pulsereel song names", WindowPixels.Width, WindowPixels.Height);
        var scene = new GameScene(window.Graphics);
        scene.Services.Add(new Engine.Video.FfmpegTools());
        var browser = AudioBrowser.Open(scene, music.Path, new AudioPickRequest("Pick a Audio", "audio/*"), _ => { });
        var row = browser.Rows.Single(r => r.Kind == AudioBrowser.RowKind.Song);
        var length = row.View.FindChild("Length")!.GetComponent<Text>()!;
        for (var frame = 0; frame < 20_000 && length.Value.Length == 0; frame++) window.CaptureFrame(scene);
        var shot = window.CaptureFrame(scene);
        Screenshots.Save("song-chooser-long-name", shot.Pixels, shot.Width, shot.Height);
        // The length label's left part, where its right-aligned grey time never reaches: no white letters of the name.
        var box = length.SceneObject.Rect!;
        var white = 0;
        for (var y = 0; y < WindowPixels.Height; y++)
            for (var x = 0; x < WindowPixels.Width; x++)
            {
                var p = WindowPixels.World(x, y);
                if (!box.ContainsWorldPoint(p) || box.ContainsWorldPoint(p + new System.Numerics.Vector2(-65, 0))) continue;
                var (r, g, b) = Screenshots.Pixel(shot.Pixels, shot.Width, x, y);
                if (r > 200 && g > 200 && b > 200) white++;
            }
        Assert.True(white == 0, $"{white} white pixels of the name over its length");
    }

    /// <summary>The share of the region's pixels (every fourth row and column) that are plainly red or plainly blue.</summary>
    private static double RedOrBlue(byte[] shot, RectTransform region)
    {
        int inside = 0, coloured = 0;
        for (var y = 0; y < WindowPixels.Height; y += 4)
            for (var x = 0; x < WindowPixels.Width; x += 4)
            {
                if (!region.ContainsWorldPoint(WindowPixels.World(x, y))) continue;
                inside++;
                var (r, g, b) = Screenshots.Pixel(shot, WindowPixels.Width, x, y);
                if (g < 60 && (r > 190 && b < 60 || b > 190 && r < 60)) coloured++;
            }
        return inside == 0 ? 0 : (double)coloured / inside;
    }
}
