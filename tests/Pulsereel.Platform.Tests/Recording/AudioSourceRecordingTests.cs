/*
 * Records an engine AudioSource through AudioInput into an MP4 and measures the finished file. A
 * generated click track is the clip, and for each frame the loop sets the simulated clock, commits
 * a black picture and steps the host. The input is disposed before the recorder, whose completion
 * then gives the path to probe. The test runs with and without muting, and the recorded sound must
 * be the same either way.
 */
using Pulsereel.TestSupport;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Recording;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Tests.Recording;

/// <summary>An engine audio source recorded through the audio input, headless on a simulated clock.</summary>
public class AudioSourceRecordingTests
{
    private const int W = 160, H = 288, Fps = 30, Rate = 48000;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_playing_audio_source_is_recorded_with_its_clicks_in_place(bool mute)
    {
        using var dir = new TempFolder();
        var lines = new List<string>();
        var log = new Log { WriteToConsole = false };
        log.AddSink((level, m) => lines.Add($"{level}: {m}"));
        var host = new HeadlessHost(new GameScene(log: log)) { FrameSeconds = 1.0 / Fps };
        // Clicks on frames 15, 45 and 75 at 30 frames a second fall at 0.5, 1.5 and 2.5 seconds.
        var track = new ClickTrack(Fps, Rate, 2, [15, 45, 75]);
        var source = host.Scene.CreateObject("Music").AddComponent<AudioSource>();
        // Ninety chunks of 1600 samples per channel are joined into one clip of exactly three
        // seconds, as long as the recorded picture.
        source.Clip = new AudioClip("clicks", Enumerable.Range(0, 90).SelectMany(track.Chunk).ToArray(), 2, Rate);

        var recorder = new Mp4Recorder(W, H, 30, Rate, 2, null, options: new Mp4RecorderOptions { Tools = new FfmpegTools(), OutputFolder = dir.Path, Log = log, MainThread = a => a() });
        var clock = new SimulatedClock();
        var input = new AudioInput(recorder, clock, source, mute);
        // AudioInput passes its mute argument on to the source: the player goes silent while the
        // recording still gets the sound.
        Assert.Equal(mute, source.Mute);
        source.Play();
        var frame = new byte[W * H * 4];
        for (var f = 0; f < 90; f++)
        {
            // The clock is set before the step, so the sound taken during the step is stamped with
            // the time of the frame just committed.
            clock.Timestamp = (double)f / Fps;
            recorder.CommitFrame(frame, clock.Timestamp);
            host.Step();
        }
        input.Dispose();
        // Disposing the input has to lift the mute again, or the app's music would stay silent
        // after a recording.
        Assert.False(source.Mute);
        recorder.Dispose();
        var path = recorder.Completion.Result;

        Assert.NotNull(path);
        var a = MediaProbe.Streams(path!, "a:0");
        Assert.Equal("aac", a.GetProperty("codec_name").GetString());
        Assert.Equal(Rate.ToString(), a.GetProperty("sample_rate").GetString());
        Assert.Equal(2, a.GetProperty("channels").GetInt32());
        // The length may be off by one video frame either way, about 33 ms.
        Assert.InRange(MediaProbe.D(a, "duration"), 3.0 - 1.0 / Fps, 3.0 + 1.0 / Fps);
        var clicks = MediaProbe.Onsets(MediaProbe.Mono(path!, Rate), Rate);
        Assert.Equal(3, clicks.Count);
        // Each click must lie within 5 ms of its place, which is also the length of the burst
        // itself.
        for (var i = 0; i < 3; i++) Assert.InRange(clicks[i], track.ClickTime(i) - 0.005, track.ClickTime(i) + 0.005);
        Assert.DoesNotContain(lines, l => l.StartsWith("Error") || l.StartsWith("Warning"));
    }
}
