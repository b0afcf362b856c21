using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Pickers;
using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests.Pickers;

/// <summary>The gallery and the cropper drawn in a real window (under Xvfb), kept as screenshots for a person to look at.</summary>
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
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (overlay.CachedDetails < 9 && DateTime.UtcNow < deadline) window.CaptureFrame(scene);
        var shot = window.CaptureFrame(scene);
        Screenshots.Save("picker-gallery", shot.Pixels, shot.Width, shot.Height);
        Assert.True(shot.Pixels.Distinct().Count() > 8);
        overlay.Choose(1);
        Assert.Equal(pictures.Combine("photo8.jpg"), picked);

        var cropper = new DesktopImageCropper(scene, pictures.Path);
        var picture = PictureDecoder.Decode(picked!, out _)!;
        cropper.Show(picture, (_, _, _) => { }, new CropSettings { OvalSelection = true, SelectionMinAspectRatio = 0.75f, SelectionMaxAspectRatio = 0.75f });
        deadline = DateTime.UtcNow.AddSeconds(10);
        while (!cropper.Overlay!.PictureShown && DateTime.UtcNow < deadline) window.CaptureFrame(scene);
        for (var i = 0; i < 20; i++) window.CaptureFrame(scene);
        shot = window.CaptureFrame(scene);
        Screenshots.Save("picker-cropper", shot.Pixels, shot.Width, shot.Height);
        var (r, g, b) = Screenshots.Pixel(shot.Pixels, shot.Width, shot.Width / 2, shot.Height / 2);
        Assert.True(r > 150 || b > 150, "the picture shows in the middle of the cropper");
    }
}
