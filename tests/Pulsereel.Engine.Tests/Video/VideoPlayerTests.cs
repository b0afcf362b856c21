/*
 * Generates a clip whose red level encodes the frame index, then checks that VideoPlayer shows the
 * right frame when seeking, playing, ending and looping, and reports an unusable ffmpeg. The
 * CountingVideo fixture is shared by the tests of the class, while Make gives each test its own
 * headless host and player. Decoding runs in the background, so the tests wait with Until for a
 * state to appear before they assert on it.
 */
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Video;

/// <summary>A 10 fps video whose red level tells the frame: red = 8 x frame index.</summary>
public sealed class CountingVideo : IDisposable
{
    private readonly TempFolder _folder = new("pulsereel-video");

    /// <summary>
    /// Three seconds at 10 fps give frames 0 to 29, so red runs from 0 to 29 x 8 = 232 and fits in
    /// a byte. Quantiser 0 and unsubsampled chroma keep the level close enough to read the index
    /// back.
    /// </summary>
    public CountingVideo() =>
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "nullsrc=s=64x36:r=10:d=3", "-vf", "geq=r='N*8':g=0:b=0",
            "-c:v", "libx264", "-qp", "0", "-pix_fmt", "yuv444p", Path);

    public string Folder => _folder.Path;

    public string Path => _folder.Combine("count.mp4");

    public void Dispose() => _folder.Dispose();
}

public class VideoPlayerTests(CountingVideo video) : IClassFixture<CountingVideo>
{
    private static int Red(VideoPlayer p) => p.Texture!.Pixels![0];

    private static (HeadlessHost Host, VideoPlayer Player, RawImage Image) Make(string url, bool playOnAwake = true, FfmpegTools? tools = null, Log? log = null)
    {
        var host = new HeadlessHost(new Pulsereel.Engine.Scene.GameScene(log: log));
        host.Scene.Services.Add(tools ?? new FfmpegTools());
        var o = host.Scene.CreateObject("Video", isUi: true);
        // Inactive while it is set up, so that the url, PlayOnAwake and the target are in place
        // before activation can start playback.
        o.SetActive(false);
        var image = o.AddComponent<RawImage>();
        var player = o.AddComponent<VideoPlayer>();
        player.Url = url;
        player.PlayOnAwake = playOnAwake;
        player.TargetRawImage = image;
        o.SetActive(true);
        return (host, player, image);
    }

    /// <summary>Steps frames in real time so the background decoder keeps its real pace.</summary>
    private static bool Until(HeadlessHost host, Func<bool> condition) => host.StepUntil(condition);

    [Fact]
    public void Seeking_shows_the_frame_for_that_time_from_a_file_url()
    {
        var (host, player, image) = Make(new Uri(video.Path).AbsoluteUri, playOnAwake: false);
        player.Play();
        player.Pause();
        // At 10 fps, 1.5 s is frame 15, whose red is 120; the check takes 117 to 123 to allow for
        // rounding in the colour conversion.
        player.Seek(1.5);
        Assert.True(Until(host, () => player.FrameIndex >= 0));
        Assert.Equal(15, player.FrameIndex);
        Assert.InRange(Red(player), 15 * 8 - 3, 15 * 8 + 3);
        Assert.Same(player.Texture, image.Texture);
        Assert.Equal((64, 36), (player.Texture!.Width, player.Texture.Height));
    }

    [Fact]
    public void Playing_shows_the_frame_of_the_current_time_and_restarts_when_enabled_again()
    {
        var (host, player, _) = Make(video.Path);
        host.FrameSeconds = 1.0 / 60;
        Assert.True(Until(host, () => player.PlaybackTime >= 1.0));
        // The frame shown is the one whose time has come, within one frame of 0.1 s.
        Assert.InRange(player.PlaybackTime - player.ShownFrameTime, -0.001, 0.1 + 1e-6);
        Assert.InRange(Red(player), player.FrameIndex * 8 - 3, player.FrameIndex * 8 + 3);

        player.PlaybackSpeed = 0;
        var held = player.PlaybackTime;
        host.Step(10);
        Assert.Equal(held, player.PlaybackTime);
        player.PlaybackSpeed = 1;

        player.SceneObject.SetActive(false);
        player.SceneObject.SetActive(true);
        // Playback had passed 1 s, so a time under 0.2 s shows that enabling started it over
        // instead of resuming.
        Assert.True(player.PlaybackTime < 0.2);
        Assert.True(Until(host, () => player.FrameIndex == 0 || player.PlaybackTime > 0.05));
        Assert.InRange(player.FrameIndex, 0, 1);
    }

    [Fact]
    public void A_video_that_ends_stops_and_a_looping_one_goes_on()
    {
        var (host, player, _) = Make(video.Path);
        var ended = 0;
        player.LoopPointReached += _ => ended++;
        host.FrameSeconds = 1.0 / 20;
        Assert.True(Until(host, () => ended == 1));
        Assert.False(player.IsPlaying);
        Assert.Equal(29, player.FrameIndex);

        player.IsLooping = true;
        player.Play();
        // A shown time past the 3 s length needs a second pass: the time keeps counting over the
        // loop while FrameIndex starts again, so 3.3 s is frame 3.
        Assert.True(Until(host, () => player.ShownFrameTime > 3.2));
        // The first ending raised LoopPointReached once; going round while looping must not raise
        // it again.
        Assert.Equal(0, ended - 1);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.FrameIndex, 0, 10);
    }

    public static TheoryData<string> BrokenTools => new() { "missing", "exits 1" };

    [Theory]
    [MemberData(nameof(BrokenTools))]
    public void Missing_or_broken_ffmpeg_is_reported_and_nothing_breaks(string kind)
    {
        var dir = Path.Combine(video.Folder, kind.Replace(' ', '_'));
        Directory.CreateDirectory(dir);
        var tool = Path.Combine(dir, "ffmpeg");
        if (kind == "exits 1")
        {
            File.WriteAllText(tool, "#!/bin/sh\necho broken >&2\nexit 1\n");
            // Without the execute bit the script could not start, and the exit code case would not
            // be reached.
            File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var tools = new FfmpegTools(tool, tool);
        Assert.False(tools.IsAvailable);
        Assert.Contains(kind == "missing" ? "not found" : "exit code 1", tools.Problem);

        var lines = new List<string>();
        var log = new Log { WriteToConsole = false };
        log.AddSink((level, m) => lines.Add($"{level}: {m}"));
        var (host, player, _) = Make(video.Path, tools: tools, log: log);
        string? error = null;
        // Attached after Make has activated the player, so the test counts on the error being
        // raised during later steps.
        player.ErrorReceived += (_, e) => error = e;
        Assert.True(Until(host, () => error is not null));
        Assert.False(player.IsPlaying);
        Assert.Contains(lines, l => l.StartsWith("Error") && l.Contains("ffmpeg"));
    }
}
