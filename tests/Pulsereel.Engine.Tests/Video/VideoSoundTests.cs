/*
 * Checks that a video's audio track plays through the host's mixer in step with the picture, by
 * watching the AudioSource the player exposes as SoundSource. Make builds a host and a configured
 * player and collects log lines, Until steps the host until a condition holds, and Peak tells
 * which frequency is sounding. One test covers whether a source exists at all; the other follows
 * one source through the player's controls until the player is destroyed.
 */
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;

namespace Pulsereel.Engine.Tests.Video;

/// <summary>The video player's sound: into the mixer in output mode, following the picture, silent otherwise.</summary>
public class VideoSoundTests(ToneVideo tone, CountingVideo silent) : IClassFixture<ToneVideo>, IClassFixture<CountingVideo>
{
    private static (HeadlessHost Host, VideoPlayer Player, List<string> Lines) Make(string path, VideoAudioOutputMode mode)
    {
        var lines = new List<string>();
        var log = new Log { WriteToConsole = false };
        log.AddSink((level, m) => lines.Add($"{level}: {m}"));
        var host = new HeadlessHost(new GameScene(log: log));
        host.Scene.Services.Add(new FfmpegTools());
        var o = host.Scene.CreateObject("Video", isUi: true);
        // The tests do not call Play to begin with; activation alone starts playback, so the url
        // and output mode have to be set before it.
        o.SetActive(false);
        var player = o.AddComponent<VideoPlayer>();
        player.TargetRawImage = o.AddComponent<RawImage>();
        player.Url = path;
        player.AudioOutputMode = mode;
        o.SetActive(true);
        return (host, player, lines);
    }

    private static bool Until(HeadlessHost host, Func<bool> condition) => host.StepUntil(condition);

    private static bool Sounding(VideoPlayer p) => p.SoundSource is { IsPlaying: true };

    /// <summary>Index of the strongest bin of the source's recent output and its magnitude.</summary>
    private static (int Bin, float Magnitude) Peak(AudioSource source)
    {
        // The 1024 bins cover 0 Hz up to half the output rate, so at 48000 Hz one bin is about
        // 23.4 Hz wide.
        var spectrum = new float[1024];
        source.GetSpectrumData(spectrum, 0, FftWindow.Hann);
        var bin = Array.IndexOf(spectrum, spectrum.Max());
        return (bin, spectrum[bin]);
    }

    [Theory]
    [InlineData("tone", VideoAudioOutputMode.AudioOutput, true)]
    [InlineData("tone", VideoAudioOutputMode.None, false)]
    [InlineData("silent", VideoAudioOutputMode.AudioOutput, false)]
    public void The_video_sound_reaches_the_mixer_only_in_output_mode(string video, VideoAudioOutputMode mode, bool audible)
    {
        var (host, player, lines) = Make(video == "tone" ? tone.Path : silent.Path, mode);
        // A sounding source is awaited only in the audible case; in the others, a second of
        // playback gives an unwanted source time to show up.
        Assert.True(Until(host, () => player.PlaybackTime >= 1.0 && (!audible || Sounding(player))));
        host.Step(10);

        if (audible)
        {
            var source = player.SoundSource!;
            Assert.Same(player.SceneObject, source.SceneObject);
            Assert.Same(host.Audio, source.Mixer);
            Assert.False(source.Mute);
            Assert.InRange(source.Time - player.PlaybackTime, -VideoPlayer.SoundResyncSeconds, VideoPlayer.SoundResyncSeconds);
            var (bin, magnitude) = Peak(source);
            // With an output rate of 48000 Hz this is 1000 / 24000 x 1024, about 42.7, so bins 41
            // to 44 pass.
            var expected = ToneVideo.Frequency / (host.Audio.OutputSampleRate / 2.0) * 1024;
            Assert.InRange(bin, expected - 2, expected + 2);
            Assert.True(magnitude > 0.02f, $"peak {magnitude}");
        }
        else
        {
            Assert.Null(player.SoundSource);
            Assert.Equal(0, host.Audio.SourceCount);
        }
        Assert.DoesNotContain(lines, l => l.StartsWith("Warning") || l.StartsWith("Error"));
    }

    [Fact]
    public void The_sound_pauses_seeks_loops_restarts_and_ends_with_the_picture()
    {
        var (host, player, _) = Make(tone.Path, VideoAudioOutputMode.AudioOutput);
        Assert.True(Until(host, () => Sounding(player) && player.PlaybackTime > 0.5));
        // This same source is checked to the end, so the player has to keep it through pausing,
        // seeking, looping and disabling rather than create another.
        var source = player.SoundSource!;

        // Speed 0 holds both; speeds other than 1 run the picture silently.
        player.PlaybackSpeed = 0;
        // The speed checks each allow one step for the sound to follow, whereas Pause and
        // disabling below are checked without one.
        host.Step();
        Assert.False(source.IsPlaying);
        player.PlaybackSpeed = 2;
        host.Step();
        Assert.False(source.IsPlaying);
        player.PlaybackSpeed = 1;
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time - player.PlaybackTime, -0.05, 0.05);

        player.Pause();
        Assert.False(source.IsPlaying);
        player.Play();
        player.Seek(2.0);
        Assert.True(Until(host, () => Sounding(player)));
        // The sound may have run on past 2 s between starting and this check, but it must not
        // start before the seek position.
        Assert.InRange(source.Time, 2.0, 2.0 + VideoPlayer.SoundResyncSeconds);

        // Looping from 2 s on, a position under 1 s means the picture went round the loop point; the sound with it.
        player.IsLooping = true;
        Assert.True(Until(host, () => player.PlaybackTime is > 0.2 and < 1.0 && Sounding(player)));
        Assert.True(player.IsPlaying);
        Assert.InRange(source.Time - player.PlaybackTime, -VideoPlayer.SoundResyncSeconds, VideoPlayer.SoundResyncSeconds);

        player.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        player.SceneObject.SetActive(true);
        Assert.True(Until(host, () => Sounding(player)));
        Assert.InRange(player.PlaybackTime, 0, 0.2);
        Assert.InRange(source.Time, 0, 0.2);

        // Destroying only the player component must also destroy the source, which sits on the
        // same scene object, and take it out of the mixer.
        host.Scene.Destroy(player);
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsDestroyed);
        Assert.Equal(0, host.Audio.SourceCount);
    }
}
