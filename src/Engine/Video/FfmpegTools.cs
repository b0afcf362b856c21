using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pulsereel.Engine.Core;

namespace Pulsereel.Engine.Video;

/// <summary>
/// Locates ffmpeg and ffprobe (explicit paths from a setting, else the PATH), checks once that they run, and
/// probes video files. Everything that needs ffmpeg asks <see cref="IsAvailable"/> first and reports
/// <see cref="Problem"/> when it is not. The program makes one and hands it to what runs the tools; its check runs once.
/// </summary>
public sealed class FfmpegTools
{
    private readonly object _gate = new();
    private bool _checked;
    private string? _problem;

    /// <summary>Paths may be full paths or bare names searched on PATH; null means "ffmpeg"/"ffprobe".</summary>
    public FfmpegTools(string? ffmpegPath = null, string? ffprobePath = null)
    {
        FfmpegPath = ffmpegPath is null ? ExecutableSearch.Ffmpeg : Resolve(ffmpegPath);
        FfprobePath = Resolve(ffprobePath ?? (ffmpegPath is null ? "ffprobe" : SiblingProbe(ffmpegPath)));
    }

    public string FfmpegPath { get; }

    public string FfprobePath { get; }

    /// <summary>True when both tools ran; the first call runs "-version" on each.</summary>
    public bool IsAvailable
    {
        get
        {
            Check();
            return _problem is null;
        }
    }

    /// <summary>Why the tools cannot be used, or null when they can.</summary>
    public string? Problem
    {
        get
        {
            Check();
            return _problem;
        }
    }

    /// <summary>A start description for ffmpeg with the arguments as a list (never a shell string).</summary>
    public ProcessStartInfo Ffmpeg(IEnumerable<string> arguments) => Start(FfmpegPath, arguments);

    public ProcessStartInfo Ffprobe(IEnumerable<string> arguments) => Start(FfprobePath, arguments);

    /// <summary>Reads size, frame rate, length and streams of a video; null (with a log line) when it is not one.</summary>
    public VideoInfo? Probe(string path, Log? log = null)
    {
        if (!IsAvailable)
        {
            log?.Error($"Cannot read video '{path}': {Problem}");
            return null;
        }
        if (!File.Exists(path))
        {
            log?.Warning($"Cannot read video '{path}': no such file.");
            return null;
        }
        var (code, output, error) = Run(Ffprobe(["-v", "error", "-show_entries",
            "stream=codec_type,codec_name,width,height,avg_frame_rate,r_frame_rate,duration:format=duration", "-of", "json", path]), TimeSpan.FromSeconds(20));
        if (code != 0)
        {
            log?.Warning($"Not a readable video '{path}': {LastLine(error)}");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(output);
            var root = doc.RootElement;
            JsonElement? video = null;
            var hasAudio = false;
            if (root.TryGetProperty("streams", out var streams))
                foreach (var s in streams.EnumerateArray())
                {
                    var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                    if (type == "video" && video is null) video = s;
                    if (type == "audio") hasAudio = true;
                }
            if (video is not { } v || !v.TryGetProperty("width", out var w) || !v.TryGetProperty("height", out var h))
            {
                log?.Warning($"Not a video '{path}': no picture stream.");
                return null;
            }
            var rate = ParseRate(Str(v, "avg_frame_rate")) ?? ParseRate(Str(v, "r_frame_rate")) ?? 30;
            var duration = ParseDouble(Str(v, "duration"))
                           ?? (root.TryGetProperty("format", out var f) ? ParseDouble(Str(f, "duration")) : null) ?? 0;
            return new VideoInfo(w.GetInt32(), h.GetInt32(), rate, duration, Str(v, "codec_name") ?? "", hasAudio);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            log?.Warning($"Not a readable video '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>Runs a tool to the end (or the timeout, which kills it) and returns its exit code and outputs.</summary>
    public static (int ExitCode, string Output, string Error) Run(ProcessStartInfo info, TimeSpan timeout)
    {
        using var p = new Process { StartInfo = info };
        ChildProcesses.Start(p);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            TryKill(p);
            return (-1, "", "timed out");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>Runs a tool to the end and returns its standard output as bytes.</summary>
    /// <summary>
    /// Runs a tool to the end (or the timeout) and returns its exit code, standard output and error text. In the
    /// background it runs at a lower priority, so that a batch of such runs never takes the processor from the frame.
    /// </summary>
    public static (int ExitCode, byte[] Output, string Error) RunForBytes(ProcessStartInfo info, TimeSpan timeout, bool background = false)
    {
        using var p = new Process { StartInfo = info };
        ChildProcesses.Start(p);
        if (background)
        {
            try
            {
                p.PriorityClass = ProcessPriorityClass.BelowNormal;
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
            {
                // Gone already, or not ours to lower: it simply runs at the normal priority.
            }
        }
        var buffer = new MemoryStream();
        var output = p.StandardOutput.BaseStream.CopyToAsync(buffer);
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            TryKill(p);
            return (-1, [], "timed out");
        }
        p.WaitForExit();
        output.Wait();
        return (p.ExitCode, buffer.ToArray(), error.Result);
    }

    public static void TryKill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    /// <summary>The last non-empty line of a tool's error output, for log lines.</summary>
    public static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(no message)" : lines[^1];
    }

    private void Check()
    {
        lock (_gate)
        {
            if (_checked) return;
            _checked = true;
            _problem = CheckTool(FfmpegPath, "ffmpeg") ?? CheckTool(FfprobePath, "ffprobe");
        }
    }

    private static string? CheckTool(string path, string name)
    {
        try
        {
            var (code, _, error) = Run(Start(path, ["-version"]), TimeSpan.FromSeconds(10));
            return code == 0 ? null : $"{name} at '{path}' does not work (exit code {code}: {LastLine(error)}).";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return $"{name} was not found at '{path}' ({e.Message}); install ffmpeg or set its path.";
        }
    }

    private static ProcessStartInfo Start(string file, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return info;
    }

    private static string Resolve(string name) => ExecutableSearch.Resolve(name);

    private static string SiblingProbe(string ffmpegPath)
    {
        if (!ffmpegPath.Contains('/')) return "ffprobe";
        var dir = Path.GetDirectoryName(Path.GetFullPath(ffmpegPath)) ?? "";
        var probe = Path.Combine(dir, "ffprobe");
        return File.Exists(probe) ? probe : "ffprobe";
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString() : null;

    private static double? ParseDouble(string? s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d) ? d : null;

    private static double? ParseRate(string? s)
    {
        if (s is null) return null;
        var parts = s.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
                              && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && n > 0)
            return n / d;
        return ParseDouble(s);
    }
}
