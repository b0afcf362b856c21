/*
 * Generates a half-second clip and a text file with a video's name, asks VideoThumbnail for a
 * picture of each, and decodes the returned bytes to read the picture's size.
 */
using Pulsereel.Platform.Imaging;
using Pulsereel.Platform.Video;
using Pulsereel.TestSupport;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Tests.Video;

/// <summary>Thumbnails as lists of many videos make them: scaled down, on one thread, without a probe first.</summary>
public class ListThumbnailTests
{
    [Fact]
    public void A_clip_shorter_than_the_window_gives_a_scaled_picture_and_a_file_that_is_no_video_gives_none()
    {
        using var folder = new TempFolder("pulsereel-list-thumb");
        var clip = folder.Combine("short clip.mp4");
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=144x256:rate=10", "-t", "0.5", "-pix_fmt", "yuv420p", clip);
        var fake = folder.Combine("fake.mp4");
        File.WriteAllText(fake, "not a video");
        var thumbnails = new VideoThumbnail(new FfmpegTools()) { MaxHeight = 64, SingleThreaded = true, ProbeFirst = false };

        var picture = ImageDecoder.Decode(thumbnails.Create(clip), out var error);
        // The limit of 64 is a quarter of the clip's 256 rows, so its 144 columns become 36 and
        // the aspect ratio holds.
        Assert.True(picture is { Width: 36, Height: 64 }, error);
        Assert.Null(thumbnails.Create(fake));
    }
}
