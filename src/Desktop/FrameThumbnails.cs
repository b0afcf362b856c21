using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Pulsereel.Desktop;

/// <summary>
/// Replaces the drawn thumbnails of built templates with a frame of each template itself: the template rendered for
/// a moment by this program's own <c>render</c> command with six sample pictures in its slots, the frame taken and
/// scaled with ffmpeg. Needs a display (as <c>render</c> does); without one the drawn thumbnails stay. A template
/// whose frame was made for the inputs it has now (its hash from the content build, kept in <see cref="StampFile"/>)
/// is not rendered again.
/// </summary>
internal static class FrameThumbnails
{
    public const int Width = 270, Height = 480;
    private const double RenderSeconds = 2.6, FrameAt = 2.2;

    /// <summary>The sample pictures' colours: two per picture, for a gradient.</summary>
    private static readonly string[] Colours = ["0xff6b6b:0xffd93d", "0x4d96ff:0x6bcB77", "0xc77dff:0xffafcc", "0xf77f00:0x003049", "0x2ec4b6:0xcbf3f0", "0x8338ec:0x3a86ff"];

    /// <summary>Which template's frame was made for which inputs' hash; hidden, so the server does not serve it.</summary>
    public const string StampFile = ".frame-thumbnails.json";

    /// <summary>
    /// Renders a frame for every template of the built catalogue whose frame is missing or was made for other inputs
    /// (<paramref name="hashes"/>: template name to its inputs' hash); returns how many were replaced.
    /// </summary>
    public static int Make(string content, IReadOnlyDictionary<string, string> hashes, Action<string> log)
    {
        var stampPath = Path.Combine(content, StampFile);
        Dictionary<string, string> stamp;
        try
        {
            stamp = File.Exists(stampPath) ? System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(stampPath)) ?? new() : new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            stamp = new();
        }
        // A frame stands while its template's inputs are those it was made for.
        foreach (var name in stamp.Keys.Where(n => !hashes.TryGetValue(n, out var h) || h != stamp[n]).ToList()) stamp.Remove(name);
        if (hashes.Keys.All(stamp.ContainsKey))
        {
            log("Every template thumbnail is a frame of the template as it is.");
            return 0;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            log("No display: the templates keep their drawn thumbnails (run under xvfb-run for frames of the templates).");
            return 0;
        }
        var work = Directory.CreateTempSubdirectory("pulsereel-thumbnails-");
        try
        {
            var pictures = new List<string>();
            for (var i = 0; i < Colours.Length; i++)
            {
                var (c0, c1) = (Colours[i].Split(':')[0], Colours[i].Split(':')[1]);
                var path = Path.Combine(work.FullName, $"sample{i}.png");
                if (Run("ffmpeg", ["-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i",
                        $"gradients=s=720x960:c0={c0}:c1={c1}:x0=0:y0=0:x1=720:y1=960:d=1,format=rgb24,noise=alls=8:allf=t,drawbox=x=250:y=300:w=220:h=220:color=white@0.35:t=fill,drawbox=x=170:y=560:w=380:h=400:color=white@0.35:t=fill",
                        "-frames:v", "1", path], out var error) != 0)
                {
                    log($"Sample pictures could not be made ({error.Trim()}); the drawn thumbnails stay.");
                    return 0;
                }
                pictures.Add(path);
            }
            var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "catalogue", "templates.json")))?["data"]?.AsArray() ?? [];
            var made = 0;
            var records = catalogue.Select((r, i) => (Record: r, Index: i)).ToList();
            // A few renders side by side: each is mostly start-up and waiting on its one window.
            Parallel.ForEach(records, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 4) }, item =>
            {
                var record = item.Record;
                if (record?["name"]?.GetValue<string>() is not { } name || record["thumb_image"]?.GetValue<string>() is not { } thumb) return;
                lock (records)
                    if (stamp.ContainsKey(name)) return;
                var slots = record["noofimages"]?.GetValue<int>() ?? 0;
                var video = Path.Combine(work.FullName, $"{item.Index}.mp4");
                List<string> args = ["render", "--content", content, "--template", name, "--length", RenderSeconds.ToString(CultureInfo.InvariantCulture), "--out", video];
                for (var j = 0; j < slots; j++) args.AddRange(["--photo", $"{j}={pictures[j % pictures.Count]}"]);
                var target = Path.Combine(content, thumb);
                var part = target + ".part.png";
                if (RunSelf(args, out var why) != 0
                    || Run("ffmpeg", ["-nostdin", "-v", "error", "-y", "-ss", FrameAt.ToString(CultureInfo.InvariantCulture), "-i", video, "-frames:v", "1",
                        "-vf", $"scale={Width}:{Height}:flags=area", part], out why) != 0 || !File.Exists(part))
                {
                    lock (records) log($"Thumbnail of '{name}' not made from the template: {why.Trim().Split('\n').LastOrDefault()}");
                    File.Delete(part);
                    return;
                }
                File.Move(part, target, overwrite: true);
                lock (records)
                {
                    log($"Thumbnail of '{name}' from a frame of it.");
                    made++;
                    if (hashes.TryGetValue(name, out var hash)) stamp[name] = hash;
                }
            });
            File.WriteAllText(stampPath, System.Text.Json.JsonSerializer.Serialize(stamp));
            return made;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>This program again with other arguments (under dotnet when it runs as a library).</summary>
    private static int RunSelf(IEnumerable<string> args, out string output)
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var self = Environment.GetCommandLineArgs()[0];
        var first = Path.GetFileNameWithoutExtension(process) == "dotnet" ? new[] { self } : [];
        return Run(process, [.. first, .. args], out output);
    }

    private static int Run(string tool, IEnumerable<string> args, out string output)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            output = stdout.Result + stderr.Result;
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output = e.Message;
            return -1;
        }
    }
}
