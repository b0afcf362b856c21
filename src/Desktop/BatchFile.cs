/*
 * Works through a list of video jobs strictly one at a time, starting a child process for each and
 * waiting for it to end. Run filters the lines and hands each to Arguments, which yields either a
 * command line or a reason for refusal, then counts the outcome in made or failed. Those two drive
 * the progress labels, the summary and the exit code. The signal handlers share two captured
 * variables with the loop: running, the child to kill, and signal, which stops further lines and
 * overrides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Pulsereel.Engine.Core;

namespace Pulsereel.Desktop;

/// <summary>
/// <c>render --batch FILE.jsonl</c>: one video per line of a JSON Lines file, each made by its own
/// <c>pulsereel render</c> (so one video's failure or memory never reaches the next), with a progress line per video
/// and a summary. A line that is not valid, names a missing file or fails to render fails alone; the exit code is 1
/// when any did. Paths are taken from the batch file's folder.
/// </summary>
internal static class BatchFile
{
    /// <summary>The fields a line may have, with the render option each becomes.</summary>
    private static readonly Dictionary<string, string> Options = new()
    {
        ["template"] = "--template", ["song"] = "--song", ["effect"] = "--effect", ["size"] = "--size", ["fps"] = "--fps",
        ["song_start"] = "--song-start", ["length"] = "--length", ["draft"] = "--draft", ["out"] = "--out", ["jobs"] = "--jobs",
    };

    /// <summary>
    /// Fields whose values are resolved against the batch file's folder before they reach the
    /// child, which would otherwise take them from its own working directory. Photos are resolved
    /// separately, in their own branch.
    /// </summary>
    private static readonly HashSet<string> Paths = ["song", "draft", "out"];

    /// <summary>
    /// 16 MiB. The whole file is read into memory at once, so its size is checked first.
    /// </summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    public static int Run(string file, string? content, Action<string> progress)
    {
        if (!OutsideFile.IsReadable(file, out var problem, MaxFileBytes))
        {
            Console.Error.WriteLine($"The batch file cannot be used: {problem}.");
            return 1;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        var lines = File.ReadAllLines(file).Select((text, i) => (Number: i + 1, Text: text.Trim())).Where(l => l.Text.Length > 0 && !l.Text.StartsWith("//", StringComparison.Ordinal)).ToList();
        if (lines.Count == 0)
        {
            Console.Error.WriteLine($"The batch file {file} has no videos in it.");
            return 1;
        }
        Process? running = null;
        var signal = 0;
        // Cancelling the default action keeps this process alive to print its summary. Killing the
        // child makes WaitForExit return, and the loop then sees the signal. The codes follow the
        // shell convention of 128 plus the signal number: 143 for SIGTERM (15), 130 for SIGINT
        // (2).
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; signal = 143; if (running is { } r) Engine.Video.FfmpegTools.TryKill(r); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; signal = 130; if (running is { } r) Engine.Video.FfmpegTools.TryKill(r); });
        var failed = new List<string>();
        var made = 0;
        var watch = Stopwatch.StartNew();
        foreach (var (number, text) in lines)
        {
            // Lines not yet started when a signal arrives are neither made nor failed, so the two
            // counts can add up to less than the total.
            if (signal != 0) break;
            var label = $"[{made + failed.Count + 1}/{lines.Count}] line {number}";
            // Null from Arguments means success; a string is the reason the line is refused, and
            // args is then ignored.
            if (Arguments(text, folder, out var args, out var name) is { } bad)
            {
                failed.Add($"line {number}: {bad}");
                progress($"{label}: not rendered: {bad}");
                continue;
            }
            // Put at the front of args, which lands it right after "render" on the final command
            // line.
            if (content is not null) args.InsertRange(0, ["--content", content]);
            var info = ParallelRender.Self();
            info.ArgumentList.Add("render");
            foreach (var a in args) info.ArgumentList.Add(a);
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            info.UseShellExecute = false;
            var started = watch.Elapsed;
            using var p = ChildProcesses.Start(info);
            running = p;
            // Both pipes are drained while the child runs; if one filled up, the child would block
            // on writing and WaitForExit would never return.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            // Cleared so that a signal arriving between videos does not try to kill a child that
            // has already ended.
            running = null;
            var seconds = (watch.Elapsed - started).TotalSeconds;
            if (p.ExitCode == 0)
            {
                made++;
                progress(string.Format(CultureInfo.InvariantCulture, "{0}: {1} in {2:0.0} s", label, name, seconds));
            }
            else
            {
                // The last line of the child's error output serves as the reason; when there is
                // none, the exit code stands in.
                var why = Engine.Video.FfmpegTools.LastLine(errors.Result) is { Length: > 0 } last ? last : $"exit code {p.ExitCode}";
                failed.Add($"line {number}: {why}");
                progress(string.Format(CultureInfo.InvariantCulture, "{0}: failed after {1:0.0} s: {2}", label, seconds, why));
            }
        }
        progress(string.Format(CultureInfo.InvariantCulture, "{0} of {1} videos made in {2:0.0} s{3}", made, lines.Count, watch.Elapsed.TotalSeconds,
            failed.Count == 0 ? "." : $"; {failed.Count} failed:"));
        foreach (var f in failed) progress("  " + f);
        if (signal != 0) return signal;
        return failed.Count == 0 ? 0 : 1;
    }

    /// <summary>The render arguments of one line, or what is wrong with it.</summary>
    private static string? Arguments(string line, string folder, out List<string> args, out string name)
    {
        args = [];
        name = "";
        JsonElement root;
        try
        {
            root = JsonDocument.Parse(line).RootElement.Clone();
        }
        catch (JsonException e)
        {
            return $"not a JSON object ({e.Message})";
        }
        if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
        // An absolute path is kept, a relative one starts at the batch folder: with
        // /home/me/batch, "../a.mp3" becomes /home/me/a.mp3.
        string Full(string path) => Path.GetFullPath(Path.Combine(folder, path));
        foreach (var field in root.EnumerateObject())
        {
            if (field.Name == "photos")
            {
                if (field.Value.ValueKind != JsonValueKind.Object) return "\"photos\" must be an object of slot numbers to files, e.g. {\"0\": \"me.jpg\"}";
                foreach (var photo in field.Value.EnumerateObject())
                {
                    // NumberStyles.None admits digits only, so "-1", "+1" and " 1" are refused,
                    // while "01" is read as slot 1.
                    if (!int.TryParse(photo.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var slot)) return $"photo slot '{photo.Name}' is not a number";
                    if (photo.Value.ValueKind != JsonValueKind.String) return $"the photo of slot {slot} must be a file name";
                    var picture = Full(photo.Value.GetString()!);
                    if (!File.Exists(picture)) return $"the photo '{photo.Value.GetString()}' for slot {slot} does not exist";
                    args.AddRange(["--photo", $"{slot}={picture}"]);
                }
                continue;
            }
            // Caught before the option lookup so that the user gets this advice instead of the
            // general unknown-field message.
            if (field.Name == "texts") return "\"texts\": the render command does not set texts; save them in a draft and name it with \"draft\"";
            if (!Options.TryGetValue(field.Name, out var option)) return $"unknown field \"{field.Name}\" (fields: photos, {string.Join(", ", Options.Keys)})";
            // A number keeps the text it was written with, so 29.97 is passed on without rounding
            // or culture-dependent formatting. True, false, null, arrays and objects give null and
            // are refused below.
            var value = field.Value.ValueKind switch
            {
                JsonValueKind.String => field.Value.GetString()!,
                JsonValueKind.Number => field.Value.GetRawText(),
                _ => null,
            };
            if (value is null) return $"\"{field.Name}\" must be a text or a number";
            if (Paths.Contains(field.Name)) value = Full(value);
            // Only inputs must already exist; "out" names a file still to be made, so it is not
            // checked.
            if (field.Name is "song" or "draft" && !File.Exists(value)) return $"the {field.Name} '{field.Value}' does not exist";
            args.AddRange([option, value]);
        }
        // Required fields are checked after the loop, so a line with both an unknown field and no
        // "out" reports the unknown field.
        if (!root.TryGetProperty("out", out var outField)) return "no \"out\" file";
        if (!root.TryGetProperty("template", out var template) && !root.TryGetProperty("draft", out _)) return "no \"template\" (or \"draft\")";
        name = $"{(root.TryGetProperty("template", out var t) ? t.GetString() : "draft")} -> {outField.GetString()}";
        return null;
    }
}
