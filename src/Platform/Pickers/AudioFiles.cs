using System.Globalization;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Pickers;

/// <summary>Which files count as songs, and their lengths read with ffprobe.</summary>
public static class AudioFiles
{
    /// <summary>Extensions of the sound formats the decoders handle (anything ffmpeg reads).</summary>
    public static readonly IReadOnlySet<string> Extensions = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        ".mp3", ".ogg", ".oga", ".flac", ".wav", ".m4a", ".aac", ".opus", ".wma", ".aiff", ".aif",
        // Tracker modules, the form of much game and demo music, which ffmpeg plays through libopenmpt.
        ".mod", ".xm", ".it", ".s3m",
    };

    public static bool IsAudio(string path) => Extensions.Contains(Path.GetExtension(path));

    /// <summary>The file's length in seconds, or null when ffprobe cannot tell. Blocks: call it off the main thread.</summary>
    public static double? Duration(string path, FfmpegTools tools)
    {
        if (!tools.IsAvailable || !OutsideFile.IsReadable(path, out _)) return null;
        var (code, output, _) = FfmpegTools.Run(tools.Ffprobe(["-v", "error", "-show_entries", "format=duration", "-of", "default=noprint_wrappers=1:nokey=1", path]),
            TimeSpan.FromSeconds(10));
        return code == 0 && double.TryParse(output.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 ? seconds : null;
    }

    /// <summary>"3:07" for 187 seconds, "" when unknown.</summary>
    public static string FormatDuration(double? seconds)
    {
        if (seconds is not { } s) return "";
        var whole = (int)Math.Round(s);
        return whole >= 3600 ? $"{whole / 3600}:{whole / 60 % 60:00}:{whole % 60:00}" : $"{whole / 60}:{whole % 60:00}";
    }
}
