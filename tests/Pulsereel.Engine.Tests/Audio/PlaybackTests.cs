/*
 * Checks how an AudioSource plays, with no sound hardware involved: its position against the audio
 * clock, looping, activation, volume, mute and taps. Most tests get a host and a source from
 * AudioFixtures.Player, move time on with RunFor or Step, and compare the source with
 * host.Audio.Clock. The volume test builds its own AudioMixer and calls Render directly, because
 * it measures the rendered samples themselves. RecordingTap keeps what a source hands to its taps,
 * so that the signal there can be compared with the mix.
 */
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Tests.Audio;

public sealed class PlaybackTests
{
    private static AudioClip Tone(double seconds, int rate = 48000) => new("tone", AudioFixtures.Sine(440, seconds, rate, 2, 0.5f), 2, rate);

    /// <summary>
    /// Each frame length is a whole number of samples at its rate: 800 and 2000 at 48 kHz, 4410 at
    /// 44.1 kHz.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 48000)]
    [InlineData(1.0 / 24, 48000)]
    [InlineData(0.1, 44100)]
    public void Playback_time_follows_the_audio_clock_on_the_null_output(double frameSeconds, int rate)
    {
        var (host, source) = AudioFixtures.Player(Tone(2, rate), rate);
        host.FrameSeconds = frameSeconds;
        host.RunFor(0.5);
        Assert.True(source.IsPlaying);
        Assert.Equal(host.Scene.Time.TimeSinceStart, host.Audio.Clock, 3);
        Assert.Equal(host.Audio.Clock, source.Time, 4);
        source.Time = 1.5f;
        // The audio clock runs on through a seek, so the later position is the seek target plus
        // only what the clock gained since. After 0.25 s that is about 1.75 s, still inside the 2
        // s clip.
        var seekClock = host.Audio.Clock;
        host.RunFor(0.25);
        Assert.Equal(1.5 + host.Audio.Clock - seekClock, source.Time, 4);
    }

    [Fact]
    public void A_clip_without_loop_ends_and_one_with_loop_wraps()
    {
        var (host, once) = AudioFixtures.Player(Tone(1));
        var looping = host.Scene.CreateObject("looping").AddComponent<AudioSource>();
        looping.Clip = once.Clip;
        looping.Loop = true;
        looping.Play();
        // In 2.5 s the looping 1 s clip wraps twice and stands near 0.5 s, while the other source
        // has ended and gone back to 0.
        host.RunFor(2.5);
        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.Time);
        Assert.True(looping.IsPlaying);
        Assert.InRange(looping.Time, 0.48, 0.51);
        looping.Stop();
        Assert.False(looping.IsPlaying);
        Assert.Equal(0, looping.Time);
        looping.Play();
        host.RunFor(0.2);
        Assert.InRange(looping.Time, 0.18, 0.21);
    }

    [Fact]
    public void Play_on_awake_a_new_clip_and_disabling_control_playback()
    {
        var (host, source) = AudioFixtures.Player(Tone(3), play: false);
        host.Step();
        Assert.False(source.IsPlaying);
        var blueprint = new SceneObject("blueprint");
        var design = blueprint.AddComponent<AudioSource>();
        design.Clip = source.Clip;
        design.PlayOnAwake = true;
        // PlayOnAwake is set on the blueprint, which is built outside the scene, so it is the
        // instantiated copy that has to start by itself.
        var copy = host.Scene.Instantiate(blueprint).GetComponent<AudioSource>()!;
        host.RunFor(0.5);
        Assert.True(copy.IsPlaying);
        copy.Clip = Tone(3);
        host.Step();
        Assert.False(copy.IsPlaying); // another clip stops the source until it is played again
        copy.Play();
        host.Step();
        copy.SceneObject.SetActive(false);
        Assert.False(copy.IsPlaying);
        Assert.Equal(1, host.Audio.SourceCount); // the first source only
    }

    [Fact]
    public void A_source_built_before_the_host_added_the_mixer_plays_once_it_runs()
    {
        var scene = new GameScene();
        scene.Log.WriteToConsole = false;
        var source = scene.CreateObject("early").AddComponent<AudioSource>();
        source.Clip = Tone(2);
        source.PlayOnAwake = true;
        // Switching the object off and on makes it active again while the scene has no mixer yet.
        // The wish to play on awake must outlast that and take effect once the host runs.
        source.SceneObject.SetActive(false);
        source.SceneObject.SetActive(true);
        var host = new Pulsereel.Engine.Hosting.HeadlessHost(scene);
        host.RunFor(0.5);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.45, 0.5);
    }

    [Fact]
    public void Volume_scales_the_mix_and_mute_silences_only_the_mix()
    {
        var scene = new GameScene();
        scene.Log.WriteToConsole = false;
        var mixer = new AudioMixer();
        scene.Services.Add(mixer);
        var source = scene.CreateObject("s").AddComponent<AudioSource>();
        var tap = new RecordingTap();
        source.AddTap(tap);
        source.Clip = Tone(1);
        source.Volume = 0.5f;
        source.Play();
        var buffer = new float[4800 * 2];
        mixer.Render(buffer);
        Assert.InRange(AudioFixtures.Rms(buffer), 0.175, 0.179); // 0.5 x 0.5 / sqrt 2
        source.Mute = true;
        mixer.Render(buffer);
        Assert.Equal(0, AudioFixtures.Rms(buffer));
        // Each render adds 9600 floats to the tap, so the slice from 9600 on is the muted render.
        // It still has the level with volume applied: taps hear the source after its volume but
        // before its mute.
        Assert.InRange(AudioFixtures.Rms(tap.Samples.ToArray().AsSpan(9600)), 0.175, 0.179);
        var spectrum = new float[256];
        source.GetSpectrumData(spectrum, 0, FftWindow.Hann);
        // With 256 bins at 48 kHz a bin is 93.75 Hz wide, so 440 Hz falls at bin 4.69 and the Hann
        // window reads about 0.117 there, hence the lower bound.
        Assert.InRange(spectrum.Max(), 0.1, 0.126); // a quarter-scale sine reads 0.125
    }

    [Fact]
    public void A_tap_gets_every_block_with_audio_clock_stamps_and_silence_while_stopped()
    {
        var (host, source) = AudioFixtures.Player(Tone(0.5));
        var tap = new RecordingTap();
        source.AddTap(tap);
        host.RunFor(1.0);
        Assert.Equal(48000 * 2, tap.Samples.Count);
        Assert.All(tap.Calls, c => Assert.Equal((2, 48000), (c.Channels, c.Rate)));
        var expected = 0.0;
        foreach (var c in tap.Calls)
        {
            // A block's stamp must equal the summed length of the blocks before it, starting from
            // 0, which rules out gaps and overlaps.
            Assert.Equal(expected, c.Clock, 9);
            expected += c.Frames / 48000.0;
        }
        var played = tap.Samples.ToArray();
        Assert.True(AudioFixtures.Rms(played.AsSpan(0, 48000)) > 0.3); // the clip
        // The clip fills 48000 floats (0.5 s of stereo); 200 more, or 100 frames, are left out as
        // a margin around its end.
        Assert.Equal(0, AudioFixtures.Rms(played.AsSpan(48000 + 200))); // after its end
        source.RemoveTap(tap);
        host.RunFor(0.1);
        Assert.Equal(48000 * 2, tap.Samples.Count);
    }

    private sealed class RecordingTap : IAudioTap
    {
        public readonly List<float> Samples = new();
        public readonly List<(int Channels, int Rate, double Clock, int Frames)> Calls = new();

        public void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate, double clockTime)
        {
            lock (Samples)
            {
                // A span cannot be stored for later, so the samples are copied out during the
                // call.
                Samples.AddRange(interleaved);
                Calls.Add((channels, sampleRate, clockTime, interleaved.Length / channels));
            }
        }
    }
}
