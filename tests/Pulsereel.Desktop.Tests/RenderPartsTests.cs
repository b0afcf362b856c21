/*
 * Renders the same six-second template whole and in parts through the command line, then measures
 * the files with ffprobe and ffmpeg. Duo builds the shared arguments and Run executes them, while
 * Picture, SoundHash and Ssim turn the output into values to compare. The tests cover parts made
 * by one command, parts made by separate processes and joined afterwards, and a part whose encoder
 * fails. They share the temporary folder and the environment of _pulsereel, so a variable set by
 * one run reaches later runs in that test.
 */
using System.Diagnostics;
using System.Globalization;
using Pulsereel.TestSupport;

namespace Pulsereel.Desktop.Tests;

/// <summary>Videos rendered in parts (render --jobs, render --chunk and join) against a whole render of the same template.</summary>
public sealed partial class RenderCommandTests
{
    /// <summary>Runs the command; the environment's variables stay set for the rest of the test.</summary>
    private (int Code, string Out, string Error) Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) _pulsereel.Environment[k] = v;
        return _pulsereel.RunWithin(TimeSpan.FromMinutes(3), args);
    }

    /// <summary>
    /// The extra arguments go last, so each test adds its own rate, jobs, chunk and output. The
    /// fixed length of 6 s is what makes 180 frames the expected count at 30 fps.
    /// </summary>
    private string[] Duo(params string[] more) =>
    [
        "render", "--content", _dir.Combine("content"), "--template", "Duo", "--photo", "0=" + _dir.Combine("red.png"),
        "--photo", "1=" + _dir.Combine("green.png"), "--song", _dir.Combine("song.wav"), "--length", "6", .. more,
    ];

    private static (int Frames, double Duration) Picture(string file)
    {
        // With -count_frames ffprobe decodes the stream and counts what it finds, so frames lost
        // at a join show up even if the header claims otherwise.
        var line = MediaTool.Run("ffprobe", "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=nb_read_frames:format=duration", "-of", "csv=p=0", file)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // ffprobe prints the stream section before the format section, so the first line is the
        // frame count and the second the duration.
        return (int.Parse(line[0], CultureInfo.InvariantCulture), double.Parse(line[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The md5 muxer hashes decoded samples, not the file's bytes, so two files with different
    /// container layouts still match when their sound is equal.
    /// </summary>
    private static string SoundHash(string file) => MediaTool.Run("ffmpeg", "-v", "error", "-i", file, "-map", "0:a", "-f", "md5", "-").Trim();

    /// <summary>SSIM of each frame of b against a (1 is identical).</summary>
    private static List<double> Ssim(string a, string b)
    {
        // A stats file of "-" sends one line per frame to the output, mixed with other text, so
        // only lines starting with "n:" are kept.
        var text = MediaTool.Run("ffmpeg", "-v", "info", "-i", a, "-i", b, "-lavfi", "ssim=stats_file=-", "-f", "null", "-");
        // From "n:1 Y:0.99 U:0.98 V:0.98 All:0.99 (20.0)" this takes the text after "All:" up to
        // the next space, 0.99. Frames are numbered from 1 there, so list index 0 holds n:1.
        return text.Split('\n').Where(l => l.StartsWith("n:", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(l.IndexOf("All:", StringComparison.Ordinal) + 4)..].Split(' ')[0], CultureInfo.InvariantCulture)).ToList();
    }

    [SkippableFact]
    public void A_render_in_parts_matches_a_whole_render_at_every_boundary_in_length_frames_and_sound()
    {
        Display.Require();
        var whole = _dir.Combine("whole.mp4");
        var parts = _dir.Combine("parts.mp4");
        var single = Run(null, Duo("--fps", "30", "--jobs", "1", "--out", whole));
        Assert.True(single.Code == 0, single.Out + single.Error);
        var split = Run(null, Duo("--fps", "30", "--jobs", "3", "--out", parts));
        Assert.True(split.Code == 0, split.Out + split.Error);
        Assert.Contains("from 3 parts", split.Out);
        Assert.Contains("[sound/3] Wrote part sound/3", split.Out); // the sound is its own job, not the last part's

        var (frames, duration) = Picture(whole);
        Assert.Equal((frames, duration), Picture(parts));
        Assert.Equal(180, frames); // 6 s at 30 fps: parts start on the 2 s key-frame grid, at 60 and 120
        // The sound must match exactly, while the picture only has to come close: parts are
        // encoded separately, and lossy encoding may then differ slightly.
        Assert.Equal(SoundHash(whole), SoundHash(parts));
        var ssim = Ssim(whole, parts);
        // The count also guards the indexing below, since unparsed statistics would give a short
        // or empty list.
        Assert.Equal(frames, ssim.Count);
        // Frames 59 and 119 end a part, 60 and 120 start the next one. A frame dropped, repeated
        // or out of order at a join would lower the score here.
        foreach (var boundary in new[] { 59, 60, 119, 120 }) Assert.True(ssim[boundary] >= 0.98, $"frame {boundary}: SSIM {ssim[boundary]}");
    }

    [SkippableFact]
    public void Parts_rendered_by_separate_processes_are_joined_and_parts_of_another_render_are_refused()
    {
        Display.Require();
        var folder = _dir.Combine("chunks");
        // As a job runner would: each part its own process, side by side, and the sound one more (index N of N).
        var runs = new[] { "0/2", "1/2", "2/2" }.Select(part => Task.Run(() => Run(null, Duo("--chunk", part, "--chunk-out", folder)))).ToArray();
        // Result blocks until that process has ended, so all parts exist before the folder is
        // inspected. The runs pass a null environment, so none of them writes to the shared
        // variables while the others start.
        foreach (var run in runs) Assert.True(run.Result.Code == 0, run.Result.Out + run.Result.Error);
        Assert.False(File.Exists(Path.Combine(folder, "chunk-002.mp4")), "the sound job writes no picture");
        var joined = _dir.Combine("joined.mp4");
        // Without the sound the parts are not joined.
        File.Move(Path.Combine(folder, "sound.m4a"), _dir.Combine("sound.m4a"));
        var silent = Run(null, "join", folder, "--out", joined);
        Assert.Equal(1, silent.Code);
        Assert.Contains("sound/2", silent.Error);
        Assert.False(File.Exists(joined));
        // Joining the same folder again also shows that the refused join left the picture parts
        // usable.
        File.Move(_dir.Combine("sound.m4a"), Path.Combine(folder, "sound.m4a"));
        var join = Run(null, "join", folder, "--out", joined);
        Assert.True(join.Code == 0, join.Out + join.Error);
        Assert.Equal(180, Picture(joined).Frames);
        Assert.Equal("aac", MediaTool.Run("ffprobe", "-v", "error", "-select_streams", "a:0", "-show_entries", "stream=codec_name", "-of", "csv=p=0", joined).Trim());

        // Part 1 of a render at another frame rate does not join with part 0 of this one.
        var other = _dir.Combine("other");
        var odd = Run(null, Duo("--fps", "25", "--chunk", "1/2", "--chunk-out", other));
        Assert.True(odd.Code == 0, odd.Out + odd.Error);
        // The sound is absent from this folder too, yet the error expected below is about the
        // settings, so that mismatch has to be reported regardless.
        foreach (var name in new[] { "chunk-000.mp4", "chunk-000.json" }) File.Copy(Path.Combine(folder, name), Path.Combine(other, name));
        var refused = Run(null, "join", other, "--out", _dir.Combine("mixed.mp4"));
        Assert.Equal(1, refused.Code);
        Assert.Contains("different settings", refused.Error);
        Assert.False(File.Exists(_dir.Combine("mixed.mp4")));
    }

    [SkippableFact]
    public void A_part_whose_worker_fails_fails_the_whole_render_with_a_message_and_leaves_nothing()
    {
        Display.Require();
        // The first picture encode of the run fails (as a full disk would); the others work.
        var ffmpeg = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "ffmpeg")).First(File.Exists);
        var tools = _dir.Combine("failing-tools");
        Directory.CreateDirectory(tools);
        var once = _dir.Combine("failed-once");
        // mkdir succeeds for just one caller, even with several workers at once, so one matroska
        // encode fails and later ones run normally. The script calls the real ffmpeg by the full
        // path found before PATH changes; otherwise it would start itself.
        File.WriteAllText(Path.Combine(tools, "ffmpeg"),
            $"#!/bin/sh\ncase \"$*\" in *matroska*) if mkdir {once} 2>/dev/null; then echo 'No space left on device' >&2; exit 1; fi;; esac\nexec {ffmpeg} \"$@\"\n");
        File.SetUnixFileMode(Path.Combine(tools, "ffmpeg"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var temp = _dir.Combine("tmp");
        Directory.CreateDirectory(temp);
        var output = _dir.Combine("failed.mp4");
        // The script's folder comes first in PATH so that it is found before the real tool. TMPDIR
        // points to an empty folder, so any work folder found there at the end belongs to this
        // run.
        var env = new Dictionary<string, string> { ["PATH"] = tools + ":" + Environment.GetEnvironmentVariable("PATH"), ["TMPDIR"] = temp };

        var (code, stdout, stderr) = Run(env, Duo("--jobs", "3", "--out", output));

        Assert.True(code == 1, stdout + stderr);
        Assert.Contains("failed", stderr);
        Assert.Contains("nothing was written", stderr);
        Assert.False(File.Exists(output));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.part", SearchOption.TopDirectoryOnly));
        Assert.Empty(Directory.GetDirectories(temp, "pulsereel-parts-*"));
    }
}
