using System.Globalization;
using System.Text.Json;
using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests;

/// <summary>Reads recorded files back with ffprobe/ffmpeg, and makes small fixture files.</summary>
internal static class MediaProbe
{
    public static JsonElement Streams(string file, string select) =>
        JsonDocument.Parse(MediaTool.Run("ffprobe", "-v", "error", "-select_streams", select, "-show_streams", "-of", "json", file)).RootElement.GetProperty("streams")[0];

    public static double D(JsonElement e, string name) => double.Parse(e.GetProperty(name).GetString()!, CultureInfo.InvariantCulture);

    /// <summary>Presentation times and key flags of the video frames, in order.</summary>
    public static List<(double Time, bool Key)> VideoFrames(string file)
    {
        var doc = JsonDocument.Parse(MediaTool.Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "frame=pts_time,key_frame", "-of", "json", file));
        return doc.RootElement.GetProperty("frames").EnumerateArray()
            .Select(f => (D(f, "pts_time"), f.GetProperty("key_frame").GetInt32() == 1)).ToList();
    }

    /// <summary>Mean brightness (0-255) of each video frame, in the same order.</summary>
    public static List<double> Brightness(string file)
    {
        var raw = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", file, "-an", "-vf", "scale=8:8", "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "gray", "pipe:1");
        return raw.Chunk(64).Select(c => c.Average(b => (double)b)).ToList();
    }

    /// <summary>The file's sound as mono floats at the rate.</summary>
    public static float[] Mono(string file, int rate)
    {
        var raw = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", file, "-vn", "-ac", "1", "-ar", rate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "pipe:1");
        var samples = new float[raw.Length / 4];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 4);
        return samples;
    }

    /// <summary>Times where the sound jumps above the threshold after at least 0.2 s of quiet.</summary>
    public static List<double> Onsets(float[] mono, int rate, float threshold = 0.25f)
    {
        var list = new List<double>();
        var last = -1_000_000;
        for (var i = 0; i < mono.Length; i++)
            if (Math.Abs(mono[i]) > threshold)
            {
                if (i - last > rate / 5) list.Add((double)i / rate);
                last = i;
            }
        return list;
    }

    /// <summary>Starts of runs of bright frames.</summary>
    public static List<double> Flashes(List<(double Time, bool Key)> frames, List<double> brightness)
    {
        var list = new List<double>();
        for (var i = 0; i < Math.Min(frames.Count, brightness.Count); i++)
            if (brightness[i] > 128 && (i == 0 || brightness[i - 1] <= 128)) list.Add(frames[i].Time);
        return list;
    }

    /// <summary>The share of frames ffmpeg's vfrdet filter finds with a different duration from the one before (0 for constant timing).</summary>
    public static double VariableFrameRate(string file)
    {
        var text = MediaTool.RunForErrors("ffmpeg", "-nostdin", "-hide_banner", "-i", file, "-an", "-vf", "vfrdet", "-f", "null", "-");
        var m = System.Text.RegularExpressions.Regex.Match(text, @"VFR:([0-9.]+)");
        if (!m.Success) throw new InvalidOperationException("vfrdet reported nothing: " + text);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Integrated loudness (LUFS) and true peak (dBTP) of the file's sound, by ffmpeg's ebur128 filter.</summary>
    public static (double Lufs, double PeakDb) Loudness(string file)
    {
        var text = MediaTool.RunForErrors("ffmpeg", "-nostdin", "-hide_banner", "-i", file, "-vn", "-af", "ebur128=peak=true", "-f", "null", "-");
        var summary = text[text.LastIndexOf("Summary:", StringComparison.Ordinal)..];
        var i = System.Text.RegularExpressions.Regex.Match(summary, @"I:\s+(-?[0-9.]+|-inf) LUFS");
        var p = System.Text.RegularExpressions.Regex.Match(summary, @"Peak:\s+(-?[0-9.]+|-inf) dBFS");
        static double N(string v) => v == "-inf" ? double.NegativeInfinity : double.Parse(v, CultureInfo.InvariantCulture);
        return (N(i.Groups[1].Value), N(p.Groups[1].Value));
    }
}
