using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pulsereel.App.Shell;
using Pulsereel.Content;
using Pulsereel.TestSupport;

namespace Pulsereel.Bench;

/// <summary>
/// Renders every sample template with the same six pictures and a 120 BPM drum-and-bass song through the
/// <c>render</c> command, then measures each video: cuts (ffmpeg's scdet), the median distance of a cut to the
/// nearest beat of the song, the share of the video in which each picture is the largest thing on screen, the largest
/// near-white share of any frame, and the delay from a beat to the peak of the brightness it causes (on a second
/// render with six equal grey pictures, so cuts do not move the brightness). reel [SECONDS] [TEMPLATE...]
/// </summary>
internal static partial class ReelBench
{
    private const double Bpm = 120;
    private const int Fps = 30;
    private const int W = 90, H = 160;

    /// <summary>The six pictures' hues (degrees), chosen away from the sample templates' own saturated colours.</summary>
    private static readonly int[] Hues = [65, 110, 145, 222, 262, 292];

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 20;
        var names = args.Skip(1).ToList();
        var work = Directory.CreateTempSubdirectory("pulsereel-reel-bench-").FullName;
        var content = Path.Combine(work, "content");
        var built = ContentBuilder.Build(content, new ContentBuildOptions { SourceDir = ContentBuilder.FindSourceDir(), Registry = AppComponents.Create() });
        if (names.Count == 0) names = built.Templates.Order().ToList();
        // The effects the strip lists (an effect marked "update" is offered later).
        using var listed = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "catalogue", "effects.json")));
        var effects = listed.RootElement.GetProperty("effect").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).Order().ToList();
        var pictures = Enumerable.Range(0, 6).Select(i => Picture(work, $"p{i}", Hues[i], 0.9, i % 2 == 0 ? 1.0 : 0.6, i % 3)).ToArray();
        var grey = Picture(work, "grey", 0, 0, 0.6, 0);
        var song = Path.Combine(work, "song.wav");
        var track = DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = Bpm, Seconds = seconds + 2, Seed = 3, LeadIn = 0 });
        WriteWav(song, track.Samples, track.SampleRate);
        var beats = track.BeatTimes.ToArray();
        var program = Path.Combine(AppContext.BaseDirectory, "pulsereel.dll");
        if (!File.Exists(program)) program = Path.Combine(FindRepo(), "src/Desktop/bin/Release/net10.0/pulsereel.dll");

        Console.WriteLine($"Sample templates, {seconds:0} s each at {Fps} fps, on a {Bpm:0} BPM drum track from its start; six pictures of distinct hues.");
        Console.WriteLine("| template | effect | cuts | s per cut | cut to beat, median ms | least share largest (photo) | near-white max | burst peak, median ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        var failed = 0;
        for (var t = 0; t < names.Count; t++)
        {
            var name = names[t];
            var effect = effects.Count > 0 ? effects[t % effects.Count] : null;
            var (slots, ownSound) = Record(content, name);
            var video = Path.Combine(work, $"{t}.mp4");
            var flashes = Path.Combine(work, $"{t}-grey.mp4");
            var photos = Enumerable.Range(0, slots).Select(j => pictures[j % pictures.Length]).ToArray();
            // A template that keeps its own sound plays it; its beats are not known here, so its beat columns stay empty.
            var tune = ownSound ? null : song;
            if (!Render(program, content, name, photos, tune, effect, seconds, video, out var why)
                || !Render(program, content, name, Enumerable.Repeat(grey, slots).ToArray(), tune, effect, Math.Min(seconds, 10), flashes, out why))
            {
                Console.WriteLine($"| {name} | {effect} | render failed: {why.Split('\n').LastOrDefault(l => l.Length > 0)} | | | | | |");
                failed++;
                continue;
            }
            var cuts = Cuts(video);
            var toBeat = cuts.Count == 0 || ownSound ? double.NaN : Median(cuts.Select(c => beats.Min(b => Math.Abs(b - c))).ToList()) * 1000;
            var (shares, white) = Frames(video, slots);
            var least = shares.Length == 0 ? double.NaN : shares.Min();
            var leastPhoto = shares.Length == 0 ? -1 : Array.IndexOf(shares, least);
            var peak = ownSound ? double.NaN : BurstPeak(flashes, beats) * 1000;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3:0.0} | {4:0} | {5:0} % (photo {6}) | {7:0.0} % | {8:0} |",
                name, effect ?? "none", cuts.Count, cuts.Count == 0 ? double.NaN : seconds / cuts.Count, toBeat, least * 100, leastPhoto + 1, white * 100, peak));
        }
        Console.WriteLine($"Videos and pictures in {work}");
        return failed == 0 ? 0 : 1;
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pulsereel.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>The template's photo slot count, and whether it keeps its own sound (no song may replace it).</summary>
    private static (int Slots, bool OwnSound) Record(string content, string name)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "catalogue", "templates.json")));
        var record = doc.RootElement.GetProperty("data").EnumerateArray().First(r => r.GetProperty("name").GetString() == name);
        return (record.GetProperty("noofimages").GetInt32(), record.GetProperty("issound").GetInt32() != 1);
    }

    /// <summary>
    /// A 900 x 1200 picture of one hue, brighter towards one of three corners, with a paler block: real photos differ
    /// in brightness and layout as well as colour, and scdet sees mostly brightness.
    /// </summary>
    private static string Picture(string work, string name, int hue, double saturation, double value, int corner)
    {
        var path = Path.Combine(work, name + ".png");
        var (r0, g0, b0) = Hsv(hue, saturation, value * 0.6);
        var (r1, g1, b1) = Hsv(hue, saturation, value);
        MediaTool.Ffmpeg("-f", "lavfi", "-i", $"gradients=s=900x1200:c0=0x{r0:x2}{g0:x2}{b0:x2}:c1=0x{r1:x2}{g1:x2}{b1:x2}:x0={(corner == 1 ? 900 : 0)}:y0={(corner == 2 ? 1200 : 0)}:x1={(corner == 1 ? 0 : 900)}:y1={(corner == 2 ? 0 : 1200)}:d=1,format=rgb24,noise=alls=10:allf=t,drawbox=x={150 + 200 * corner}:y={300 + 150 * corner}:w=240:h=360:color=white@0.25:t=fill",
            "-frames:v", "1", path);
        return path;
    }

    private static (int, int, int) Hsv(double h, double s, double v)
    {
        var c = v * s;
        var x = c * (1 - Math.Abs(h / 60 % 2 - 1));
        var m = v - c;
        var (r, g, b) = (h % 360) switch { < 60 => (c, x, 0.0), < 120 => (x, c, 0.0), < 180 => (0.0, c, x), < 240 => (0.0, x, c), < 300 => (x, 0.0, c), _ => (c, 0.0, x) };
        return ((int)((r + m) * 255), (int)((g + m) * 255), (int)((b + m) * 255));
    }

    private static void WriteWav(string path, float[] interleaved, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = interleaved.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
        w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write(bytes);
        foreach (var x in interleaved) w.Write((short)Math.Clamp(x * 32767, -32768, 32767));
    }

    private static bool Render(string program, string content, string name, string[] photos, string? song, string? effect, double seconds, string output, out string why)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "render", "--content", content, "--template", name, "--song-start", "0",
                     "--length", seconds.ToString(CultureInfo.InvariantCulture), "--fps", Fps.ToString(CultureInfo.InvariantCulture), "--out", output })
            info.ArgumentList.Add(a);
        if (song is not null) { info.ArgumentList.Add("--song"); info.ArgumentList.Add(song); }
        for (var j = 0; j < photos.Length; j++) { info.ArgumentList.Add("--photo"); info.ArgumentList.Add($"{j}={photos[j]}"); }
        if (effect is not null) { info.ArgumentList.Add("--effect"); info.ArgumentList.Add(effect); }
        var (code, stdout, stderr) = Run(info);
        why = stdout + stderr;
        return code == 0 && File.Exists(output);
    }

    private static (int Code, string Out, string Error) Run(ProcessStartInfo info)
    {
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }

    [GeneratedRegex(@"lavfi\.scd\.time:\s*([0-9.]+)")]
    private static partial Regex SceneTime();

    /// <summary>Scene changes ffmpeg's scdet finds (times in seconds).</summary>
    private static List<double> Cuts(string video)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-i", video, "-vf", "scdet=threshold=6,metadata=print", "-an", "-f", "null", "-" }) info.ArgumentList.Add(a);
        var (_, _, stderr) = Run(info);
        return SceneTime().Matches(stderr).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
    }

    private static byte[] Decode(string video, int fps) =>
        MediaTool.RunBytes("ffmpeg", "-nostdin", "-v", "error", "-i", video, "-vf", $"fps={fps},scale={W}:{H}:flags=area", "-f", "rawvideo", "-pix_fmt", "rgb24", "-");

    /// <summary>Per picture the share of frames in which it covers the most pixels; and the largest near-white share.</summary>
    private static (double[] Shares, double White) Frames(string video, int slots)
    {
        var raw = Decode(video, 10);
        var frame = W * H * 3;
        var frames = raw.Length / frame;
        var largest = new int[Math.Min(slots, Hues.Length)];
        double white = 0;
        for (var f = 0; f < frames; f++)
        {
            var counts = new int[largest.Length];
            var whites = 0;
            for (var i = 0; i < W * H; i++)
            {
                int r = raw[f * frame + 3 * i], g = raw[f * frame + 3 * i + 1], b = raw[f * frame + 3 * i + 2];
                if (r > 230 && g > 230 && b > 230) whites++;
                var max = Math.Max(r, Math.Max(g, b));
                var min = Math.Min(r, Math.Min(g, b));
                if (max < 70 || max - min < 0.55 * max) continue;
                double h = max == r ? 60.0 * (g - b) / (max - min) : max == g ? 120 + 60.0 * (b - r) / (max - min) : 240 + 60.0 * (r - g) / (max - min);
                if (h < 0) h += 360;
                for (var k = 0; k < counts.Length; k++)
                    if (Math.Abs(h - Hues[k]) <= 10) counts[k]++;
            }
            white = Math.Max(white, whites / (double)(W * H));
            var best = counts.Length == 0 ? -1 : Array.IndexOf(counts, counts.Max());
            if (best >= 0 && counts[best] > W * H / 50) largest[best]++;
        }
        return (largest.Select(n => frames == 0 ? 0 : n / (double)frames).ToArray(), white);
    }

    /// <summary>Median over the beats of the time from a beat to the brightest frame within the 300 ms after it.</summary>
    private static double BurstPeak(string video, double[] beats)
    {
        var raw = Decode(video, Fps);
        var frame = W * H * 3;
        var luma = new double[raw.Length / frame];
        for (var f = 0; f < luma.Length; f++)
        {
            double sum = 0;
            for (var i = 0; i < W * H; i++) sum += 0.2126 * raw[f * frame + 3 * i] + 0.7152 * raw[f * frame + 3 * i + 1] + 0.0722 * raw[f * frame + 3 * i + 2];
            luma[f] = sum / (W * H);
        }
        var delays = new List<double>();
        foreach (var beat in beats.Where(b => b > 1 && b < luma.Length / (double)Fps - 0.5))
        {
            var from = (int)Math.Floor(beat * Fps);
            var to = Math.Min(luma.Length - 1, (int)Math.Ceiling((beat + 0.3) * Fps));
            var before = luma[Math.Max(0, from - 1)];
            var peak = from;
            for (var f = from; f <= to; f++) if (luma[f] > luma[peak]) peak = f;
            // A beat that brightens nothing by a visible step has no burst to time.
            if (luma[peak] - before < 1.5) continue;
            delays.Add(Math.Max(0, peak / (double)Fps - beat));
        }
        return delays.Count == 0 ? double.NaN : Median(delays);
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs.Count == 0 ? double.NaN : xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
    }
}
