/*
 * Runs VideoThumbnail on a generated movie and on inputs that must fail, checking the returned PNG
 * bytes directly in the first case and the log lines in the other.
 */
using Pulsereel.TestSupport;
using System.Buffers.Binary;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Video;
using Pulsereel.Platform.Video;

namespace Pulsereel.Platform.Tests.Video;

public class VideoThumbnailTests
{
    [Fact]
    public void Thumbnail_is_a_full_size_png_of_an_early_frame_that_is_not_black()
    {
        using var dir = new TempFolder();
        var png = new VideoThumbnail(new FfmpegTools()).Create(VideoFixtures.BlackThenRed(dir));

        Assert.NotNull(png);
        // A PNG starts with 8 signature bytes, then the IHDR chunk's 4-byte length and 4-byte
        // type, so the big-endian width is at offset 16 and the height at 20.
        Assert.Equal(160, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(90, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        File.WriteAllBytes(dir.Combine("t.png"), png!);
        // Scaling to one pixel reduces the picture to three bytes, so a black opening frame would
        // give a red value near 0.
        var rgb = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", dir.Combine("t.png"), "-vf", "scale=1:1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1");
        Assert.True(rgb[0] > 200 && rgb[1] < 60, $"expected red, got {rgb[0]},{rgb[1]},{rgb[2]}");
    }

    [Theory]
    [InlineData("not a video", false)]
    [InlineData("missing file", false)]
    [InlineData("missing ffmpeg", true)]
    public void Files_that_are_not_videos_give_null_and_a_log_line(string kind, bool brokenTools)
    {
        using var dir = new TempFolder();
        var path = dir.Combine("clip.mp4");
        // The missing-file case matches neither line, so nothing exists at the path.
        if (kind == "not a video") File.WriteAllText(path, "plain text, not a video");
        if (kind == "missing ffmpeg") File.WriteAllText(path, "x");
        var lines = new List<string>();
        var log = new Log { WriteToConsole = false };
        log.AddSink((_, m) => lines.Add(m));
        var tools = brokenTools ? new FfmpegTools(dir.Combine("nowhere/ffmpeg")) : new FfmpegTools();

        Assert.Null(new VideoThumbnail(tools, log).Create(path));
        Assert.Contains(lines, l => l.Contains(path) && (!brokenTools || l.Contains("not found")));
    }
}
