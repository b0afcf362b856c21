using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests.Video;

/// <summary>Small generated videos.</summary>
internal static class VideoFixtures
{
    /// <summary>Half a second of black, then red, 160x90 at 25 fps for two seconds.</summary>
    public static string BlackThenRed(TempFolder dir)
    {
        var path = dir.Combine("black-then-red.mp4");
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "color=c=black:s=160x90:r=25:d=0.5", "-f", "lavfi", "-i", "color=c=red:s=160x90:r=25:d=1.5",
            "-filter_complex", "[0][1]concat=n=2:v=1", "-c:v", "libx264", "-pix_fmt", "yuv420p", path);
        return path;
    }
}
