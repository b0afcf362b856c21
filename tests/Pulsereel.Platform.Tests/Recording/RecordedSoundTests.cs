using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Recording;
using Pulsereel.TestSupport;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Tests.Recording;

/// <summary>The recorded sound is the heard sound: converted without artefacts, never louder than the mix.</summary>
public class RecordedSoundTests
{
    private const int W = 160, H = 288;

    private static (Mp4Recorder Recorder, SimulatedClock Clock) Recorder(string folder, int rate) =>
        (new Mp4Recorder(W, H, 30, rate, 2, null, options: new Mp4RecorderOptions { Tools = new FfmpegTools(), OutputFolder = folder, MainThread = a => a(), NormalizeLoudness = false }), new SimulatedClock());

    private static string Finish(Mp4Recorder recorder, SimulatedClock clock, double seconds)
    {
        var frame = new byte[W * H * 4];
        for (var t = 0.0; t <= seconds; t += 0.1)
        {
            clock.Timestamp = t;
            recorder.CommitFrame(frame, t);
        }
        recorder.Dispose();
        return recorder.Completion.Result!;
    }

    /// <summary>The left channel of a recording, as floats at its rate.</summary>
    private static float[] Left(string file)
    {
        var raw = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", file, "-vn", "-f", "f32le", "-ac", "2", "pipe:1");
        var stereo = new float[raw.Length / 4];
        Buffer.BlockCopy(raw, 0, stereo, 0, stereo.Length * 4);
        return stereo.Where((_, i) => i % 2 == 0).ToArray();
    }

    [Fact]
    public void Sound_at_another_rate_is_converted_in_blocks_without_sidebands()
    {
        using var dir = new TempFolder();
        var (recorder, clock) = Recorder(dir.Path, 48000);
        var source = new FakeTapSource();
        var input = new AudioInput(recorder, clock, source);
        // A 1 kHz tone at 44.1 kHz in 512-frame blocks, as a device-rate tap would give it.
        const int block = 512;
        var frames = 44100 * 3;
        for (var at = 0; at < frames; at += block)
        {
            var chunk = new float[block * 2];
            for (var i = 0; i < block; i++)
                chunk[2 * i] = chunk[2 * i + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * (at + i) / 44100));
            source.Play(chunk, 2, 44100, (double)at / 44100);
        }
        input.Dispose();
        var path = Finish(recorder, clock, 3);
        var sound = Left(path);
        var (amplitude, other) = SignalMeasure.Sine(sound, 1000, 48000);
        Assert.InRange(amplitude, 0.47, 0.53);
        // Restarting the conversion each block put sidebands 30 dB down; what is left is the AAC coder's own floor.
        Assert.True(other < -55, $"strongest other component {other:F1} dB");
    }

    [Fact]
    public void A_recording_at_volume_two_peaks_where_the_mix_does()
    {
        using var dir = new TempFolder();
        var log = new Log { WriteToConsole = false };
        var host = new HeadlessHost(new GameScene(log: log)) { FrameSeconds = 1.0 / 30 };
        var source = host.Scene.CreateObject("Music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", Enumerable.Range(0, 48000 * 2).SelectMany(i => Enumerable.Repeat((float)(0.9 * Math.Sin(2 * Math.PI * 440 * i / 48000)), 2)).ToArray(), 2, 48000);
        source.Volume = 2;
        var (recorder, clock) = Recorder(dir.Path, 48000);
        var input = new AudioInput(recorder, clock, source);
        source.Play();
        var frame = new byte[W * H * 4];
        for (var f = 0; f < 45; f++)
        {
            clock.Timestamp = f / 30.0;
            recorder.CommitFrame(frame, clock.Timestamp);
            host.Step();
        }
        input.Dispose();
        recorder.Dispose();
        var sound = Left(recorder.Completion.Result!);
        var peak = sound.Max(MathF.Abs);
        // The mix is clamped at full scale; the coder may overshoot a little, but nothing near the 1.8 the source made.
        Assert.InRange(peak, 0.95, 1.1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4096)]
    public void Sound_is_placed_where_it_is_heard_when_the_output_renders_ahead(int bufferFrames)
    {
        using var dir = new TempFolder();
        const int fps = 30, rate = 48000;
        var scene = new GameScene(log: new Log { WriteToConsole = false });
        var mixer = new AudioMixer(rate, scene.Log);
        if (bufferFrames > 0) mixer.SetOutput(new BufferedOutput(bufferFrames));
        scene.Services.Add(mixer);
        var host = new HeadlessHost(scene) { FrameSeconds = 1.0 / fps };
        var track = new ClickTrack(fps, rate, 2, [45, 75, 105]);
        var source = scene.CreateObject("Music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("clicks", Enumerable.Range(0, 120).SelectMany(track.Chunk).ToArray(), 2, rate);
        source.Play();
        // The recording starts a second into the song, with the output's buffers full.
        host.Step(fps);
        var (recorder, clock) = Recorder(dir.Path, rate);
        var input = new AudioInput(recorder, clock, source);
        var frame = new byte[W * H * 4];
        for (var f = fps; f < 120; f++)
        {
            // The recording's clock starts with it, a second into the song.
            clock.Timestamp = (double)(f - fps) / fps;
            recorder.CommitFrame(frame, clock.Timestamp);
            host.Step();
        }
        input.Dispose();
        recorder.Dispose();
        var clicks = MediaProbe.Onsets(Left(recorder.Completion.Result!), rate);
        Assert.Equal(3, clicks.Count);
        for (var i = 0; i < 3; i++) Assert.InRange(clicks[i], track.ClickTime(i) - 1 - 0.01, track.ClickTime(i) - 1 + 0.01);
    }

    [Fact]
    public void On_a_wall_clock_sound_that_falls_behind_is_placed_again_where_it_is_heard()
    {
        using var dir = new TempFolder();
        const int rate = 48000;
        var (recorder, clock) = Recorder(dir.Path, rate);
        var source = new FakeTapSource();
        var input = new AudioInput(recorder, clock, source, followClockSeconds: 0.02);
        var track = new ClickTrack(30, rate, 2, [15, 60, 75]);
        var frame = new byte[W * H * 4];
        // 30 fps frames; the audio clock renders each frame's sound but loses 100 ms in a stall at frame 30.
        double audioClock = 0;
        for (var f = 0; f < 90; f++)
        {
            clock.Timestamp = f / 30.0 + (f >= 30 ? 0.1 : 0);
            recorder.CommitFrame(frame, clock.Timestamp);
            source.Play(track.Chunk(f), 2, rate, audioClock);
            audioClock += 1 / 30.0;
        }
        input.Dispose();
        recorder.Dispose();
        var clicks = MediaProbe.Onsets(Left(recorder.Completion.Result!), rate);
        Assert.Equal(3, clicks.Count);
        // The click before the stall where it was; once the drift has lasted half a second, the sound is 100 ms
        // later, with the picture.
        Assert.InRange(clicks[0], 0.5 - 0.002, 0.5 + 0.002);
        Assert.InRange(clicks[1], 2.1 - 0.002, 2.1 + 0.002);
        Assert.InRange(clicks[2], 2.6 - 0.002, 2.6 + 0.002);
    }

    [Fact]
    public void A_recording_that_starts_at_its_first_sound_opens_with_the_songs_first_sample_on_the_grid()
    {
        using var dir = new TempFolder();
        const int rate = 48000;
        var recorder = new Mp4Recorder(W, H, 30, rate, 2, null, options: new Mp4RecorderOptions
        {
            Tools = new FfmpegTools(),
            OutputFolder = dir.Path, MainThread = a => a(), NormalizeLoudness = false, StartsAtFirstSound = true, Length = 2,
        });
        var clock = new SimulatedClock();
        var source = new FakeTapSource();
        var input = new AudioInput(recorder, clock, source);
        var track = new ClickTrack(30, rate, 2, [0, 30]);
        byte[] dark = new byte[W * H * 4], white = Enumerable.Repeat((byte)255, W * H * 4).ToArray();
        // Drawn at 60 Hz from clock 0; the song is first heard three frames later (a device's buffers), a click on its
        // first sample and a second later, and the picture flashes when the second one is heard.
        const double heard = 3 / 60.0;
        var song = 0;
        for (var f = 0; f < 130; f++)
        {
            var t = f / 60.0;
            clock.Timestamp = t;
            while (heard + song / 30.0 <= t + 1e-9)
            {
                source.Play(track.Chunk(song), 2, rate, song / 30.0);
                song++;
            }
            var flash = t >= heard + 1.0 && t < heard + 1.1;
            recorder.CommitFrame(flash ? white : dark, t);
        }
        input.Dispose();
        recorder.Dispose();
        var path = recorder.Completion.Result!;
        Assert.Equal(heard, recorder.Origin, 3);
        var clicks = MediaProbe.Onsets(Left(path), rate);
        Assert.Equal(2, clicks.Count);
        Assert.InRange(clicks[0], 0, 0.001);
        Assert.InRange(clicks[1], 1 - 0.001, 1 + 0.001);
        var frames = MediaProbe.VideoFrames(path);
        Assert.Equal(60, frames.Count);
        var flashAt = Assert.Single(MediaProbe.Flashes(frames, MediaProbe.Brightness(path)));
        Assert.InRange(clicks[1] - flashAt, -1 / 60.0, 1 / 60.0);
    }
}
