/*
 * Feeds known tones through the decoders, the resampler and the mixer, then measures what comes
 * out. Most checks go through SignalMeasure.Sine, which gives the tone's amplitude and the
 * strongest other component for one channel of interleaved stereo. CollectingTap gathers what a
 * source hands to its taps, so playback can be measured like a decoded file. The clamp test
 * instead drives a mixer directly and compares its output with the taps sample by sample.
 */
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Scene;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Audio;

/// <summary>What is heard and recorded keeps the sound: band-limited rate conversion, every channel layout, taps after the clamp.</summary>
public sealed class FidelityTests
{
    /// <summary>
    /// Given to the loader as its ffmpeg path, this leaves it only the decoding it can do without
    /// ffmpeg.
    /// </summary>
    private const string NoFfmpeg = "/nonexistent/ffmpeg";

    /// <summary>
    /// Four paths times four frequencies give 16 cases; each path name selects a branch of the
    /// switch in the test, and an unknown name would run the block-wise one.
    /// </summary>
    public static TheoryData<string, double> ConversionPaths()
    {
        var data = new TheoryData<string, double>();
        foreach (var path in new[] { "decode", "ffmpeg", "playback", "blocks" })
        foreach (var f in new[] { 1000.0, 10000, 16000, 18000 })
            data.Add(path, f);
        return data;
    }

    /// <summary>
    /// The amplitude of 0.5 is the 0 dB reference in the flatness check, so the two must change
    /// together.
    /// </summary>
    private static float[] StereoSine(double frequency, double seconds, int rate) => AudioFixtures.Sine(frequency, seconds, rate, channels: 2, amplitude: 0.5f);

    [Theory]
    [MemberData(nameof(ConversionPaths))]
    public void Converting_44100_to_48000_is_flat_to_18kHz_with_aliases_below_minus_80dB(string path, double frequency)
    {
        var input = StereoSine(frequency, 2, 44100);
        float[] output;
        switch (path)
        {
            case "decode":
                output = Resampler.Convert(input, 2, 44100, 48000);
                // Two seconds at 48000 frames of two channels must give exactly 192000 floats.
                Assert.Equal(2 * 48000 * 2, output.Length);
                break;
            case "ffmpeg":
            {
                Skip.IfNot(MediaTool.HasFfmpeg, "ffmpeg is not installed");
                using var dir = new TempFolder();
                var wav = Path.Combine(dir.Path, "sine.wav");
                // 32-bit float samples keep the fixture free of 16-bit rounding noise, which would
                // count against the alias limit.
                AudioFixtures.WriteWav(wav, input, 2, 44100, 32, isFloat: true);
                output = FfmpegDecoder.Decode("ffmpeg", wav, 48000, default).Samples!;
                break;
            }
            case "playback":
            {
                // A clip at another rate than the mix, converted while it plays; a tap hears the result.
                var (host, source) = AudioFixtures.Player(new AudioClip("sine", input, 2, 44100), 48000);
                var tap = new CollectingTap();
                source.AddTap(tap);
                // Stopping at 1.9 s keeps the end of the 2 s clip out of the measurement, where a
                // cut-off tone would spread into other frequencies.
                host.RunFor(1.9);
                output = tap.Samples.ToArray();
                break;
            }
            default:
            {
                // A live stream in 10 ms blocks with the state carried over converts as the whole does.
                var r = new Resampler(2, 44100, 48000);
                // One resampler serves all the blocks, because its state has to carry over each
                // block boundary.
                var collected = new List<float>();
                var buffer = new float[2048 * 2];
                // A block is 441 frames, or 882 floats, which is 10 ms at 44100 Hz and becomes
                // about 480 frames at 48000 Hz, well within the 2048-frame buffer.
                for (var at = 0; at < input.Length; at += 441 * 2)
                {
                    // The return value counts frames, so it is doubled below to take both channels
                    // from the buffer.
                    var n = r.ProcessAll(input.AsSpan(at, Math.Min(441 * 2, input.Length - at)), buffer);
                    collected.AddRange(buffer.AsSpan(0, n * 2));
                }
                var whole = Resampler.Convert(input, 2, 44100, 48000);
                // The loop covers what the stream has delivered, so its output may be shorter than
                // the whole conversion but must match it to five decimals.
                for (var i = 0; i < collected.Count; i++) Assert.Equal(whole[i], collected[i], 5);
                output = collected.ToArray();
                break;
            }
        }
        foreach (var channel in new[] { 0, 1 })
        {
            var (amplitude, strongestOther) = SignalMeasure.Sine(output, frequency, 48000, stride: 2, offset: channel);
            // Half a decibel either way allows amplitudes from about 0.472 to 0.530 for the
            // input's 0.5.
            Assert.InRange(20 * Math.Log10(amplitude / 0.5), -0.5, 0.5);
            Assert.True(strongestOther < -80, $"strongest alias {strongestOther:F1} dB at {frequency} Hz");
        }
    }

    private sealed class CollectingTap : IAudioTap
    {
        public readonly List<float> Samples = new();
        public readonly List<float> Peaks = new();

        public void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate, double clockTime)
        {
            // The span is valid only during the call, so its samples are copied; the lock keeps
            // blocks written from different threads from mixing.
            lock (Samples) Samples.AddRange(interleaved);
        }
    }

    /// <summary>A 5.1 file with a 1 kHz tone (amplitude 0.5) in its centre channel only.</summary>
    private static string CentreToneFile(string dir, string extension, params string[] codec)
    {
        var path = Path.Combine(dir, "centre." + extension);
        // ffmpeg's sine source peaks at 1/8, so volume=4 brings it to 0.5. The pan filter names
        // all six channels, five with zero gain, to make a real 5.1 layout. The codec options
        // stand before the path because ffmpeg applies options to the output that follows them.
        MediaTool.Ffmpeg(["-f", "lavfi", "-i", "sine=frequency=1000:sample_rate=48000:duration=1.5", "-af",
            "volume=4,pan=5.1|FL=0*c0|FR=0*c0|FC=c0|LFE=0*c0|BL=0*c0|BR=0*c0", .. codec, path]);
        return path;
    }

    [SkippableTheory]
    [InlineData("wav", true, new[] { "-c:a", "pcm_f32le" })]
    [InlineData("wav", false, new[] { "-c:a", "pcm_f32le" })]
    [InlineData("flac", false, new[] { "-c:a", "flac" })]
    [InlineData("ogg", false, new[] { "-c:a", "libvorbis", "-q:a", "6" })]
    public void A_centre_channel_is_heard_on_both_stereo_channels(string extension, bool managed, string[] codec)
    {
        Skip.IfNot(MediaTool.HasFfmpeg, "ffmpeg is not installed: no fixture can be made.");
        using var dir = new TempFolder();
        var file = CentreToneFile(dir.Path, extension, codec);
        var warnings = new List<string>();
        var log = new Log { WriteToConsole = false };
        log.AddSink((level, m) => { if (level != LogLevel.Info) warnings.Add(m); });
        // Three routes are covered: the loader without ffmpeg, the ffmpeg decoder called directly
        // for the other WAV case, and the loader with its default ffmpeg for FLAC and Ogg.
        var clip = managed
            ? AudioClipLoader.Load(file, 48000, log, NoFfmpeg, default)
            : extension == "wav"
                ? new AudioClip("c", FfmpegDecoder.Decode("ffmpeg", file, 48000, default).Samples!, 2, 48000)
                : AudioClipLoader.Load(file, 48000, log);
        Assert.Empty(warnings);
        Assert.Equal(2, clip.Channels);
        // The standard down-mix puts the centre into both sides at -3 dB.
        foreach (var channel in new[] { 0, 1 })
        {
            var (amplitude, other) = SignalMeasure.Sine(clip.Samples, 1000, 48000, stride: 2, offset: channel);
            // The expected 0.5 * 0.7071 is about 0.354; 3% either way gives 0.343 to 0.364.
            Assert.InRange(amplitude, 0.5 * 0.7071 * 0.97, 0.5 * 0.7071 * 1.03);
            Assert.True(other < -40, $"channel {channel}: {other:F1} dB of something else");
        }
    }

    [SkippableFact]
    public void A_surround_vorbis_file_goes_to_ffmpeg_and_never_plays_as_noise()
    {
        Skip.IfNot(MediaTool.HasFfmpeg, "ffmpeg is not installed: no fixture can be made.");
        using var dir = new TempFolder();
        var file = CentreToneFile(dir.Path, "ogg", "-c:a", "libvorbis");
        var warnings = new List<string>();
        var log = new Log { WriteToConsole = false };
        log.AddSink((level, m) => { if (level != LogLevel.Info) warnings.Add(m); });
        var clip = AudioClipLoader.Load(file, 48000, log, NoFfmpeg, default);
        Assert.True(clip.IsEmpty, "without ffmpeg there is nothing to decode it with");
        // Assert.Single also fails on a second warning, so the missing decoder must be reported
        // exactly once.
        Assert.Contains("ffmpeg is not available", Assert.Single(warnings));
    }

    [Fact]
    public void A_surround_clip_made_in_code_plays_its_centre_on_both_sides()
    {
        var frames = 48000;
        var samples = new float[frames * 6];
        var tone = AudioFixtures.Sine(1000, 1, 48000, amplitude: 0.5f);
        // Index 2 of each six-sample frame is the centre channel; the other five stay at zero, so
        // whatever reaches left or right came from the centre.
        for (var i = 0; i < frames; i++) samples[i * 6 + 2] = tone[i];
        var (host, source) = AudioFixtures.Player(new AudioClip("5.1", samples, 6, 48000));
        var tap = new CollectingTap();
        source.AddTap(tap);
        host.RunFor(0.95);
        foreach (var channel in new[] { 0, 1 })
            Assert.InRange(SignalMeasure.Sine(tap.Samples.ToArray(), 1000, 48000, 2, channel).Amplitude, 0.35, 0.357);
    }

    [Fact]
    public void Taps_get_the_sound_after_the_mix_clamp_so_a_recording_peaks_where_the_mix_does()
    {
        var scene = new GameScene();
        scene.Log.WriteToConsole = false;
        // No host is used here: each Render call pulls the next block directly, so the mix and the
        // taps cover the same samples.
        var mixer = new AudioMixer();
        scene.Services.Add(mixer);
        var loud = scene.CreateObject("loud").AddComponent<AudioSource>();
        loud.Clip = new AudioClip("tone", AudioFixtures.Sine(440, 1, 48000, 2, 0.9f), 2, 48000);
        // A peak of 0.9 at volume 2 reaches 1.8, well past full scale, so the clamp must act.
        loud.Volume = 2;
        var tap = new CollectingTap();
        loud.AddTap(tap);
        loud.Play();
        var mix = new float[4800 * 2];
        mixer.Render(mix);
        Assert.Equal(1f, mix.Max());
        Assert.Equal(1f, tap.Samples.Max(), 6);
        for (var i = 0; i < mix.Length; i++) Assert.Equal(mix[i], tap.Samples[i], 6);

        // With a second source the taps share out the clamp: together they hold the mix (where neither share had
        // to be cut to full scale itself).
        var other = scene.CreateObject("other").AddComponent<AudioSource>();
        other.Clip = new AudioClip("tone", AudioFixtures.Sine(660, 1, 48000, 2, 0.5f), 2, 48000);
        var otherTap = new CollectingTap();
        other.AddTap(otherTap);
        other.Play();
        loud.Volume = 1;
        // Dropping the first block makes index i mean the same sample in the tap and in the new
        // mix.
        tap.Samples.Clear();
        mixer.Render(mix);
        Assert.True(tap.Samples.Max() <= 1.000001f && otherTap.Samples.Max() <= 1.000001f);
        var shared = 0;
        for (var i = 0; i < mix.Length; i++)
        {
            // A share that was itself cut to full scale no longer adds up to the mix, so such
            // samples are left out.
            if (Math.Abs(tap.Samples[i]) >= 0.99999f || Math.Abs(otherTap.Samples[i]) >= 0.99999f) continue;
            Assert.Equal(mix[i], tap.Samples[i] + otherTap.Samples[i], 5);
            shared++;
        }
        // Over half of the 9600 samples must have been compared, or the skip above could leave the
        // sum check with nothing to prove.
        Assert.True(shared > mix.Length / 2, $"{shared} of {mix.Length}");
        Assert.True(mix.Max() == 1f, "the two together were clamped");

        // A muted source, outside the mix, is clamped on its own.
        other.Mute = true;
        otherTap.Samples.Clear();
        // 0.5 at volume 4 would peak at 2, so a tap maximum of 1 shows that the muted source's own
        // signal was clamped.
        other.Volume = 4;
        mixer.Render(mix);
        Assert.Equal(1f, otherTap.Samples.Max(), 6);
    }
}
