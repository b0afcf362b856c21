using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pulsereel.App.Audio;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.Desktop.Tests;

/// <summary>The render command run as a user would from a terminal, on a small content folder of one template.</summary>
public sealed class RenderCommandTests : IDisposable
{
    private readonly TempFolder _dir = new("pulsereel-render-test");

    public RenderCommandTests()
    {
        var content = _dir.Combine("content");
        Directory.CreateDirectory(Path.Combine(content, "catalogue"));
        Directory.CreateDirectory(Path.Combine(content, "templates"));
        File.WriteAllBytes(Path.Combine(content, "templates", "Duo.prpk"), Package());
        File.WriteAllBytes(Path.Combine(content, "templates", "Duo.png"), Pictures.Png(9, 16, 30, 30, 30));
        var record = new JsonObject
        {
            ["id"] = 1, ["name"] = "Duo", ["thumb_image"] = "templates/Duo.png", ["asset"] = "templates/Duo.prpk",
            ["noofimages"] = 2, ["issound"] = 1, ["istext"] = 0, ["isvideo"] = 0, ["video_url"] = "", ["videosource"] = "",
        };
        var fixedSound = record.DeepClone();
        fixedSound["id"] = 2;
        fixedSound["name"] = "Fixed";
        fixedSound["issound"] = 0;
        File.WriteAllText(Path.Combine(content, "catalogue", "templates.json"), new JsonObject { ["data"] = new JsonArray(record, fixedSound) }.ToJsonString());
        File.WriteAllText(Path.Combine(content, "catalogue", "effects.json"), "{\"effect\":[]}");
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "color=c=red:s=400x300", "-frames:v", "1", _dir.Combine("red.png"));
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "color=c=lime:s=300x600", "-frames:v", "1", _dir.Combine("green.png"));
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:duration=1.5", "-ac", "2", _dir.Combine("song.wav"));
    }

    /// <summary>A blue template with two photo slots, left and right of the middle, and a 3 s silent clip.</summary>
    private static byte[] Package()
    {
        var root = new SceneObject("Visualizer", isUi: true);
        root.Rect!.Stretch();
        root.AddComponent<Visualizer>();
        root.AddComponent<AudioSource>().Clip = new AudioClip("quiet", new float[48000 * 3 * 2], 2, 48000);
        var background = root.Add(new SceneObject("Background", isUi: true));
        background.Rect!.Stretch();
        background.AddComponent<Image>().Color = Color.FromHex("#0000ff");
        root.Add(new SceneObject("ParticleEffectHolder", isUi: true));
        var picture = Sprite.Whole(new Texture(4, 4, Enumerable.Repeat((byte)128, 64).ToArray(), "slot"));
        for (var j = 0; j < 2; j++)
        {
            var slot = root.Add(new SceneObject("Photo" + j, isUi: true));
            slot.Tag = "Image" + j;
            slot.Rect!.SizeDelta = new Vector2(300, 400);
            slot.Rect.AnchoredPosition = new Vector2(j == 0 ? -180 : 180, 0);
            slot.AddComponent<Image>().Sprite = picture;
        }
        var writer = new AssetPackageWriter(AppComponents.Registry);
        writer.AddBlueprint("Visualizer", root);
        return writer.ToArray();
    }

    private (int Code, string Out, string Error) Render(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pulsereel.dll"));
        info.ArgumentList.Add("render");
        info.ArgumentList.Add("--content");
        info.ArgumentList.Add(_dir.Combine("content"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill();
            throw new TimeoutException("the render did not end");
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    [SkippableFact]
    public void A_template_with_photos_and_a_song_renders_to_the_file()
    {
        Display.Require();
        Directory.CreateDirectory(_dir.Combine("out"));
        var output = _dir.Combine("out", "duo.mp4");
        var (code, stdout, stderr) = Render("--template", "Duo", "--photo", "0=" + _dir.Combine("red.png"), "--photo", "1=" + _dir.Combine("green.png"),
            "--song", _dir.Combine("song.wav"), "--fps", "25", "--out", output);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("%", stdout);
        Assert.Contains("Wrote", stdout);

        var probe = MediaTool.Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_name,width,height,r_frame_rate", "-of", "compact", output);
        Assert.Contains("h264|width=720|height=1280|r_frame_rate=25/1", probe);
        Assert.Contains("stream|codec_name=aac", probe);
        var duration = double.Parse(MediaTool.Run("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", output).Trim(), CultureInfo.InvariantCulture);
        Assert.InRange(duration, 1.5 - 0.04, 1.5 + 0.04); // the song's length: the template has no animation

        // The pictures fill their slots, cropped to the slots' shape; the song is the sound.
        var frame = MediaTool.RunBytes("ffmpeg", "-v", "error", "-ss", "0.8", "-i", output, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-");
        (int R, int G, int B) Pixel(int x, int y) { var i = (y * 720 + x) * 3; return (frame[i], frame[i + 1], frame[i + 2]); }
        Assert.True(Pixel(180, 640) is { R: > 200, G: < 60, B: < 60 }, $"left slot {Pixel(180, 640)}");
        Assert.True(Pixel(540, 640) is { R: < 60, G: > 200, B: < 60 }, $"right slot {Pixel(540, 640)}");
        Assert.True(Pixel(360, 100) is { R: < 60, G: < 60, B: > 200 }, $"background {Pixel(360, 100)}");
        var pcm = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", output, "-ac", "1", "-f", "f32le", "-");
        var loud = Enumerable.Range(0, pcm.Length / 4).Select(i => Math.Abs(BitConverter.ToSingle(pcm, i * 4))).Max();
        Assert.True(loud > 0.1f, $"peak {loud}"); // the sine is at 1/8 of full scale; the template alone is silent
    }

    [Theory]
    [InlineData("Nope", "", "no template named 'Nope'")]
    [InlineData("Duo", "--photo 0=missing.png", "does not exist")]
    [InlineData("Duo", "--photo zero=red.png", "SLOT=FILE")]
    [InlineData("Duo", "--effect Glow", "no effect named 'Glow'")]
    [InlineData("Duo", "--fps 0.5", "--fps must be between 1 and 300")]
    [InlineData("Duo", "--fps abc", "--fps takes a number of frames per second")]
    [InlineData("Fixed", "--song song.wav", "The template 'Fixed' keeps its own sound: --song cannot replace it.")]
    [InlineData("Duo", "--out missing/dir/x.mp4", "for --out does not exist")]
    [InlineData("Duo", "--out out-folder", "--out names the folder")]
    public void A_command_line_that_cannot_be_done_ends_with_a_clear_message_and_the_usage_code(string template, string extra, string message)
    {
        Directory.CreateDirectory(_dir.Combine("out-folder"));
        var args = new List<string> { "--template", template };
        if (!extra.Contains("--out")) args.AddRange(["--out", _dir.Combine("x.mp4")]);
        args.AddRange(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.EndsWith(".wav") || a.StartsWith("missing") || a == "out-folder" ? _dir.Combine(a) : a));
        var (code, _, stderr) = Render([.. args]);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.False(File.Exists(_dir.Combine("x.mp4")));
        Assert.False(Directory.Exists(_dir.Combine("missing")), "--out's folders are not made");
    }

    [SkippableTheory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public void A_signal_stops_the_render_removes_its_partial_files_and_ends_with_the_signal_code(string signal, int exitCode)
    {
        Display.Require();
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:duration=300", "-ar", "8000", "-ac", "1", _dir.Combine("long.wav"));
        var temp = _dir.Combine("tmp");
        Directory.CreateDirectory(temp);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["TMPDIR"] = temp;
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "pulsereel.dll"), "render", "--content", _dir.Combine("content"), "--template", "Duo",
                     "--song", _dir.Combine("long.wav"), "--out", _dir.Combine("long.mp4") })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // The signal comes while the recording runs: its encoder is writing the partial file.
        var watch = Stopwatch.StartNew();
        while (!p.HasExited && watch.Elapsed < TimeSpan.FromMinutes(2)
               && !Directory.EnumerateFiles(temp, "*.part", SearchOption.AllDirectories).Any())
            Thread.Sleep(100);
        if (p.HasExited) Assert.Fail("the render ended before it recorded: " + error.Result);
        using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "the render went on after the signal");
        Assert.True(exitCode == p.ExitCode, $"exit code {p.ExitCode}: {output.Result} {error.Result}");
        Assert.Contains("no video was written", error.Result);
        Assert.DoesNotContain("Wrote", output.Result);
        Assert.False(File.Exists(_dir.Combine("long.mp4")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir.Combine()).Where(f => Path.GetFileName(f).StartsWith(".long.mp4")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp));
    }

    public void Dispose() => _dir.Dispose();
}
