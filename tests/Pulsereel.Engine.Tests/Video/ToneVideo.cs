/*
 * Builds its clip with FFmpeg when constructed, in a temporary folder that is disposed with the
 * fixture.
 */
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Video;

/// <summary>A 3 s, 10 fps video with a 1 kHz tone as its sound.</summary>
public sealed class ToneVideo : IDisposable
{
    /// <summary>
    /// Must match the sine frequency written out in the FFmpeg arguments, because the sound tests
    /// compute the expected spectrum bin from it.
    /// </summary>
    public const double Frequency = 1000;

    private readonly TempFolder _folder = new("pulsereel-tone");

    public ToneVideo() =>
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "testsrc=s=64x36:r=10:d=3", "-f", "lavfi", "-i", "sine=frequency=1000:sample_rate=48000:duration=3",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", Path);

    public string Folder => _folder.Path;

    public string Path => _folder.Combine("tone.mp4");

    public void Dispose() => _folder.Dispose();
}
