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
/// near-white share of any frame, and, for every effect on every template, the delay from a beat to the peak of the
/// brightness the effect adds (on grey pictures, against the effect's bare twin, so the template's own motion cancels
/// out). reel [SECONDS] [TEMPLATE...]; REEL_JOBS renders side by side (3), REEL_EFFECTS names the effects to measure
/// (all), REEL_SOURCES measures another copy of the content sources, REEL_KEEP=1 keeps the videos.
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
        var bareContent = Path.Combine(work, "content-bare");
        var (sources, bareSources) = SourcesWithBareEffects(work);
        var built = ContentBuilder.Build(content, new ContentBuildOptions { SourceDir = sources, Registry = AppComponents.Create() });
        ContentBuilder.Build(bareContent, new ContentBuildOptions { SourceDir = bareSources, Registry = AppComponents.Create() });
        if (names.Count == 0) names = built.Templates.Order().ToList();
        // The effects the strip lists (an effect marked "update" is offered later), less the bench's bare twins.
        using var listed = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "catalogue", "effects.json")));
        var effects = listed.RootElement.GetProperty("effect").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).Order().ToList();
        // REEL_EFFECTS (names, comma-separated) measures only those effects.
        if (Environment.GetEnvironmentVariable("REEL_EFFECTS") is { Length: > 0 } only)
            effects = effects.Where(only.Split(',', StringSplitOptions.TrimEntries).Contains).ToList();
        var pictures = Enumerable.Range(0, 6).Select(i => Picture(work, $"p{i}", Hues[i], 0.9, i % 2 == 0 ? 1.0 : 0.6, i % 3)).ToArray();
        var grey = Picture(work, "grey", 0, 0, 0.6, 0);
        var song = Path.Combine(work, "song.wav");
        var track = DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = Bpm, Seconds = seconds + 2, Seed = 3, LeadIn = 0 });
        WriteWav(song, track.Samples, track.SampleRate);
        var beats = track.BeatTimes.ToArray();
        var program = Path.Combine(AppContext.BaseDirectory, "pulsereel.dll");
        if (!File.Exists(program)) program = Path.Combine(FindRepo(), "src/Desktop/bin/Release/net10.0/pulsereel.dll");

        Console.WriteLine($"Sample templates, {seconds:0} s each at {Fps} fps, on a {Bpm:0} BPM drum track from its start; six pictures of distinct hues.");
        var jobs = Math.Max(1, int.TryParse(Environment.GetEnvironmentVariable("REEL_JOBS"), out var j0) ? j0 : 3);
        var options = new ParallelOptions { MaxDegreeOfParallelism = jobs };
        // Every template with the next effect the strip lists, for cuts and photos; and every template with every
        // effect (and none) on grey pictures, for the bursts and the near-white share.
        var rows = new Row[names.Count];
        Parallel.For(0, names.Count, options, t =>
        {
            var name = names[t];
            var effect = effects.Count > 0 ? effects[t % effects.Count] : null;
            var (slots, ownSound) = Record(content, name);
            var video = Path.Combine(work, $"{t}.mp4");
            var photos = Enumerable.Range(0, slots).Select(k => pictures[k % pictures.Length]).ToArray();
            // A template that keeps its own sound plays it; its beats are not known here, so its beat columns stay empty.
            var tune = ownSound ? null : song;
            if (!Render(program, content, name, photos, tune, effect, seconds, video, out var why))
            {
                rows[t] = new Row(name, effect, slots, ownSound, why.Split('\n').LastOrDefault(l => l.Length > 0) ?? "render failed");
                return;
            }
            var cuts = Cuts(video);
            var (shares, white) = Frames(video, slots);
            rows[t] = new Row(name, effect, slots, ownSound, null) { Cuts = cuts, Shares = shares, White = white };
        });
        // Each effect's burst is measured against its bare twin on the same template, on grey pictures: the twin is the
        // same effect (same name, same place in the list) from the bare content.
        var greyVideos = new string?[names.Count, 2 * effects.Count];
        Parallel.For(0, names.Count * 2 * effects.Count, options, i =>
        {
            var (t, e) = (i / (2 * effects.Count), i % (2 * effects.Count));
            var row = rows[t];
            var flashes = Path.Combine(work, $"{t}-grey-{e}.mp4");
            if (Render(program, e < effects.Count ? content : bareContent, row.Name, Enumerable.Repeat(grey, row.Slots).ToArray(), row.OwnSound ? null : song,
                    effects[e % effects.Count], BurstSeconds, flashes, out _))
                greyVideos[t, e] = flashes;
        });
        var bursts = new Burst[names.Count, effects.Count];
        Parallel.For(0, names.Count * effects.Count, options, i =>
        {
            var (t, e) = (i / effects.Count, i % effects.Count);
            if (greyVideos[t, e] is not { } video || greyVideos[t, effects.Count + e] is not { } bare)
            {
                bursts[t, e] = new Burst(double.NaN, 0, 0, true);
                return;
            }
            var (luma, white) = Pixels(video);
            var (plain, _) = Pixels(bare);
            bursts[t, e] = MeasureBurst(luma, white, plain, rows[t].OwnSound ? null : beats);
        });

        Console.WriteLine("| template | effect | cuts | s per cut | cut to beat, median ms | least share largest (photo) | near-white max, any effect | burst peak ms, latest effect |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        var failed = 0;
        for (var t = 0; t < rows.Length; t++)
        {
            var row = rows[t];
            if (row.Failure is not null)
            {
                Console.WriteLine($"| {row.Name} | {row.Effect} | render failed: {row.Failure} | | | | | |");
                failed++;
                continue;
            }
            var toBeat = row.Cuts.Count == 0 || row.OwnSound ? double.NaN : Median(row.Cuts.Select(c => beats.Min(b => Math.Abs(b - c))).ToList()) * 1000;
            var least = row.Shares.Length == 0 ? double.NaN : row.Shares.Min();
            var leastPhoto = row.Shares.Length == 0 ? -1 : Array.IndexOf(row.Shares, least);
            var white = row.White;
            var latest = double.NaN;
            var latestName = "";
            for (var e = 0; e < effects.Count; e++)
            {
                var b = bursts[t, e];
                if (b.Failed) failed++;
                white = Math.Max(white, b.White);
                if (!double.IsNaN(b.PeakMs) && !(b.PeakMs <= latest)) (latest, latestName) = (b.PeakMs, effects[e]);
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3:0.0} | {4:0} | {5:0} % (photo {6}) | {7:0.0} % | {8} |",
                row.Name, row.Effect ?? "none", row.Cuts.Count, row.Cuts.Count == 0 ? double.NaN : seconds / row.Cuts.Count, toBeat, least * 100, leastPhoto + 1, white * 100,
                double.IsNaN(latest) ? "no burst" : $"{latest:0} ({latestName})"));
        }
        Console.WriteLine();
        Console.WriteLine($"Burst peak per template and effect: ms after the beat (and the rise over the frame before the beat, in mean luma), {BurstSeconds:0} s on grey pictures:");
        Console.WriteLine("| template | " + string.Join(" | ", effects) + " |");
        Console.WriteLine("|---|" + string.Concat(effects.Select(_ => "---|")));
        for (var t = 0; t < rows.Length; t++)
        {
            var cells = Enumerable.Range(0, effects.Count).Select(e => bursts[t, e]).Select(b =>
                b.Failed ? "failed" : double.IsNaN(b.PeakMs) ? (rows[t].OwnSound ? "own song" : "–") : string.Format(CultureInfo.InvariantCulture, "{0:0} (+{1:0.0})", b.PeakMs, b.Rise));
            Console.WriteLine($"| {rows[t].Name} | " + string.Join(" | ", cells) + " |");
        }
        // About a gigabyte of videos for the whole table: kept only when asked for (REEL_KEEP=1).
        if (Environment.GetEnvironmentVariable("REEL_KEEP") == "1") Console.WriteLine($"Videos and pictures in {work}");
        else Directory.Delete(work, recursive: true);
        return failed == 0 ? 0 : 1;
    }

    private const double BurstSeconds = 8;

    /// <summary>The name ending of an effect's bare twin.</summary>

    /// <summary>
    /// A copy of the content sources, and a second one in which every effect is its bare twin: the same name, place
    /// and settings, with every element it draws (particles, bars, images) transparent. A template behaves alike under
    /// both, and the render reaches the effect in the same frame, so what differs between their videos is what the
    /// effect draws.
    /// </summary>
    private static (string Sources, string BareSources) SourcesWithBareEffects(string work)
    {
        // REEL_SOURCES measures another copy of the sources (a variant of an effect, say) with the same bench.
        var from = Environment.GetEnvironmentVariable("REEL_SOURCES") is { Length: > 0 } other ? other : ContentBuilder.FindSourceDir() ?? throw new DirectoryNotFoundException("No content sources found.");
        var to = Path.Combine(work, "source");
        var bare = Path.Combine(work, "source-bare");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            foreach (var root in new[] { to, bare })
            {
                var target = Path.Combine(root, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        foreach (var dir in Directory.GetDirectories(Path.Combine(bare, "effects")))
        {
            var path = Path.Combine(dir, "effect.json");
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            foreach (var (key, blueprint) in json["blueprints"]!.AsObject())
                if (key != "effectPrefab") Transparent(blueprint);
            File.WriteAllText(path, json.ToJsonString());
        }
        return (to, bare);
    }

    private static void Transparent(System.Text.Json.Nodes.JsonNode? node)
    {
        switch (node)
        {
            case System.Text.Json.Nodes.JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                    if (key is "Color" or "StartColor" or "StartColorMax" && o[key] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var hex) && hex.StartsWith('#') && hex.Length >= 7)
                        o[key] = hex[..7] + "00";
                    else Transparent(o[key]);
                break;
            case System.Text.Json.Nodes.JsonArray a:
                foreach (var item in a) Transparent(item);
                break;
        }
    }

    private sealed record Row(string Name, string? Effect, int Slots, bool OwnSound, string? Failure)
    {
        public List<double> Cuts { get; init; } = [];
        public double[] Shares { get; init; } = [];
        public double White { get; init; }
    }

    /// <summary>A burst's peak after the beat, its rise in mean luma, and the largest near-white share of any frame.</summary>
    private sealed record Burst(double PeakMs, double Rise, double White, bool Failed = false);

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

    /// <summary>Each frame's luma per pixel, and the largest near-white share of any frame.</summary>
    private static (float[][] Luma, double White) Pixels(string video)
    {
        var raw = Decode(video, Fps);
        var frame = W * H * 3;
        var luma = new float[raw.Length / frame][];
        double white = 0;
        for (var f = 0; f < luma.Length; f++)
        {
            luma[f] = new float[W * H];
            var whites = 0;
            for (var i = 0; i < W * H; i++)
            {
                int r = raw[f * frame + 3 * i], g = raw[f * frame + 3 * i + 1], b = raw[f * frame + 3 * i + 2];
                if (r > 230 && g > 230 && b > 230) whites++;
                luma[f][i] = (float)(0.2126 * r + 0.7152 * g + 0.0722 * b);
            }
            white = Math.Max(white, whites / (double)(W * H));
        }
        return (luma, white);
    }

    /// <summary>
    /// The effect's burst: in every frame, how much brighter the video with the effect is than the same template with
    /// the effect's bare twin (the same settings, so the same boosts of the template's animation and particles, with
    /// every element the effect draws transparent): the mean over the pixels of the positive luma difference. That
    /// brightness after a beat, less its value in the frame before the beat, for the median beat; the frame of its
    /// peak is the burst's peak as one sees it on every beat. A rise under a tenth of a luma step is no burst.
    /// </summary>
    private static Burst MeasureBurst(float[][] effect, double white, float[][] bare, double[]? beats)
    {
        if (beats is null) return new Burst(double.NaN, 0, white);
        var frames = Math.Min(effect.Length, bare.Length);
        var brighter = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            double sum = 0;
            for (var i = 0; i < W * H; i++) sum += Math.Max(0, effect[f][i] - bare[f][i]);
            brighter[f] = sum / (W * H);
        }
        // Up to 300 ms after the beat, and never into the next beat.
        var span = Math.Min((int)Math.Ceiling(0.3 * Fps), (int)(60 / Bpm * Fps) - 1);
        var rises = Enumerable.Range(0, span + 1).Select(_ => new List<double>()).ToArray();
        foreach (var beat in beats.Where(b => b > 1))
        {
            var from = (int)Math.Floor(beat * Fps + 1e-6);
            if (from + span >= frames) continue;
            var before = brighter[from - 1];
            for (var k = 0; k <= span; k++) rises[k].Add(brighter[from + k] - before);
        }
        if (rises[0].Count == 0) return new Burst(double.NaN, 0, white);
        // The median beat: a stretch in which the template's own motion came apart between the two renders (a
        // photo changing a frame apart) must not stand for every beat.
        var profile = rises.Select(Median).ToArray();
        if (Environment.GetEnvironmentVariable("REEL_PROFILE") == "1")
            Console.Error.WriteLine(string.Join(" ", profile.Select(p => p.ToString("0.00", CultureInfo.InvariantCulture))));
        var peak = Array.IndexOf(profile, profile.Max());
        var rise = profile[peak];
        if (rise < 0.1) return new Burst(double.NaN, rise, white);
        var firstBeat = beats.First(b => b > 1);
        var offset = Math.Floor(firstBeat * Fps + 1e-6) / Fps - firstBeat;
        return new Burst(Math.Max(0, (peak / (double)Fps + offset) * 1000), rise, white);
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs.Count == 0 ? double.NaN : xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
    }
}
