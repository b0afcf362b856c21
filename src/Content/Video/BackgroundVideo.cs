using System.Diagnostics;
using System.Globalization;
using Pulsereel.Engine.Core;

using Pulsereel.Engine.Scene;

namespace Pulsereel.Content.Video;

/// <summary>Makes a template's silent 720×1280 background video with ffmpeg from its generated-source settings.</summary>
internal static class BackgroundVideo
{
    /// <summary>Renders <paramref name="seconds"/> of moving gradients between the colours into an H.264 MP4 file.</summary>
    /// <exception cref="ContentException">ffmpeg is missing, fails or takes too long; the message says which.</exception>
    public static void Render(string ffmpeg, string outPath, IReadOnlyList<string> colors, double seconds, double speed)
    {
        var inv = CultureInfo.InvariantCulture;
        var cs = string.Concat(colors.Take(8).Select((c, i) => $":c{i}=0x{Hex(c)}"));
        var source = $"gradients=s={GameScene.ReferenceWidth}x{GameScene.ReferenceHeight}:r=30:d={seconds.ToString(inv)}:speed={speed.ToString(inv)}:n={Math.Clamp(colors.Count, 2, 8)}{cs}";
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", source,
                     "-c:v", "libx264", "-preset", "veryfast", "-crf", "30", "-pix_fmt", "yuv420p", "-movflags", "+faststart", "-an", outPath })
            psi.ArgumentList.Add(a);
        Process process;
        try
        {
            process = ChildProcesses.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new ContentException($"ffmpeg ({ffmpeg}) could not be started: {ex.Message}");
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                throw new ContentException($"ffmpeg took longer than 2 minutes for {outPath}");
            }
            if (process.ExitCode != 0 || !File.Exists(outPath))
                throw new ContentException($"ffmpeg failed ({process.ExitCode}) for {outPath}: {errors.Result.Trim()}");
        }
    }

    // Colours come from content sources; keep only hex digits so nothing else reaches the filter text.
    private static string Hex(string color)
    {
        var hex = new string(color.TrimStart('#').Where(Uri.IsHexDigit).ToArray());
        return hex.Length is 6 or 8 ? hex : throw new ContentException($"video colour '{color}' is not #RRGGBB");
    }
}
