using System.Diagnostics;

namespace Pulsereel.Engine.Tests.Video;

/// <summary>A 3 s, 10 fps video with a 1 kHz tone as its sound.</summary>
public sealed class ToneVideo : IDisposable
{
    public const double Frequency = 1000;

    public ToneVideo()
    {
        Directory.CreateDirectory(Folder);
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc=s=64x36:r=10:d=3", "-f", "lavfi", "-i", "sine=frequency=1000:sample_rate=48000:duration=3",
                     "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", Path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }

    public string Folder { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pulsereel-tone-" + Guid.NewGuid().ToString("N")[..8]);

    public string Path => System.IO.Path.Combine(Folder, "tone.mp4");

    public void Dispose() => Directory.Delete(Folder, true);
}
