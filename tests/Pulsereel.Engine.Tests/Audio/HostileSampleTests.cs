/*
 * Builds click and drum signals, damages or rescales them, and checks that beats are still found.
 * Listen plays mono samples through a mixer, a source and a detector frame by frame, and returns
 * the beat times together with whether every spectrum and tapped sample was finite. Clicks and
 * Spoil make the damaged input, with the spoiling applied after the clicks are written. Two tests
 * skip playback: one inspects a clip just after it is made, the other feeds an EnergyBeatTracker
 * sample by sample.
 */
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Audio;

/// <summary>
/// Samples no real song should hold, and levels real songs do: energy beats come before and after them, and nothing
/// downstream of the mixer (the spectrum, the history the detector reads, what a tap hears) is ever not a number.
/// </summary>
public sealed class HostileSampleTests
{
    private const int Rate = 48000;
    private const double Fps = 60;
    private const double Beat = 0.5;

    private sealed class Recorder : IAudioTap
    {
        /// <summary>
        /// Once a value that is not finite has cleared this flag, later good blocks cannot set it
        /// again.
        /// </summary>
        public bool AllFinite = true;

        public void Write(ReadOnlySpan<float> block, int channels, int rate, double clock)
        {
            foreach (var v in block) AllFinite &= float.IsFinite(v);
        }
    }

    /// <summary>Mono clicks every half second from 0.25 s, with <paramref name="spoil"/> applied to the samples from 8 s to 12 s.</summary>
    private static float[] Clicks(double seconds, Action<float[], int, int> spoil)
    {
        var samples = new float[(int)(seconds * Rate)];
        // The limit leaves room for the last click inside the array: for 20 s the clicks run from
        // 0.25 to 19.75 s, 40 in all.
        for (var t = 0.25; t < seconds - 0.2; t += Beat)
        {
            var start = (int)(t * Rate);
            // A click is 144 samples long and decays with a constant of 48 samples, so it has
            // faded to about 5% when it ends.
            for (var i = 0; i < Rate * 3 / 1000; i++)
                samples[start + i] = (float)(0.4 * Math.Sin(2 * Math.PI * 2000 * i / Rate) * Math.Exp(-i / (0.001 * Rate)));
        }
        spoil(samples, 8 * Rate, 12 * Rate);
        return samples;
    }

    private static (List<double> Beats, bool Finite) Listen(float[] samples)
    {
        var scene = new GameScene();
        scene.Log.WriteToConsole = false;
        scene.Services.Add(new AudioMixer(Rate, scene.Log));
        var host = new HeadlessHost(scene) { FrameSeconds = 1 / Fps };
        var o = scene.CreateObject("player");
        var source = o.AddComponent<AudioSource>();
        var detector = o.AddComponent<BeatDetector>();
        var tap = new Recorder();
        source.AddTap(tap);
        source.Clip = new AudioClip("hostile", samples, 1, Rate);
        source.Play();
        var beats = new List<double>();
        var spectrum = new float[1024];
        var finite = true;
        long before = 0;
        for (var f = 0; f < (int)(samples.Length / (double)Rate * Fps); f++)
        {
            host.Step();
            var played = host.Audio.PlayedFrames;
            // A beat is dated by the played count before the step, the start of the sound this
            // frame added. The count must therefore be updated only after this line. At 60 frames
            // per second the date can lie up to 800 samples, or 16.7 ms, ahead of the click
            // itself.
            if (detector.IsBeat() == 8) beats.Add((double)before / Rate);
            before = played;
            source.GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
            finite &= spectrum.All(float.IsFinite);
        }
        return (beats, finite && tap.AllFinite);
    }

    public static TheoryData<string> Spoils() => new() { "NaN", "+Inf", "-Inf", "DC 0.1", "DC 0.3", "DC 0.5", "DC -0.5", "huge" };

    private static void Spoil(string kind, float[] s, int from, int to)
    {
        switch (kind)
        {
            case "NaN":
            case "+Inf":
            case "-Inf":
                var bad = kind == "NaN" ? float.NaN : kind == "+Inf" ? float.PositiveInfinity : float.NegativeInfinity;
                // Steps of 997 over the 192000 samples spoil 193 of them, spread over the full
                // four seconds.
                for (var i = from; i < to; i += 997) s[i] = bad;
                break;
            case "huge":
                // These values are finite, but squaring them overflows a float, so they test
                // arithmetic that a check for finite input would not protect.
                s[from] = 3e38f;
                s[from + 1] = -3e38f;
                break;
            default:
                // The number starts after the three characters of "DC ", so "DC -0.5" gives -0.5;
                // the invariant culture makes the point a decimal separator on every machine.
                var dc = float.Parse(kind[3..], System.Globalization.CultureInfo.InvariantCulture);
                // From the spoiled part on, the whole rest of the song sits on the offset.
                for (var i = from; i < s.Length; i++) s[i] += dc;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Spoils))]
    public void Beats_go_on_through_and_after_hostile_samples_and_nothing_downstream_is_not_a_number(string kind)
    {
        var (beats, finite) = Listen(Clicks(20, (s, from, to) => Spoil(kind, s, from, to)));
        Assert.True(finite, "a spectrum or a tap saw a sample that is not finite");
        var clicks = Enumerable.Range(0, 40).Select(k => 0.25 + k * Beat).Where(t => t < 19.8).ToList();
        // A click counts as found if a beat is dated from 20 ms before it to 70 ms after it; the
        // early side covers beats dated by the start of their frame.
        int Found(double from, double to) => clicks.Count(c => c >= from && c < to && beats.Any(b => b >= c - 0.02 && b < c + 0.07));
        int Expected(double from, double to) => clicks.Count(c => c >= from && c < to);
        // 16 clicks fall before 8 s, so at least 15 must be found.
        Assert.True(Found(0, 8) >= Expected(0, 8) - 1, $"{kind}: {Found(0, 8)} of {Expected(0, 8)} clicks before");
        // The spoiled part and what follows: the clicks are still answered (the step into an offset may cost one).
        Assert.True(Found(8, 20) >= Expected(8, 20) - 2, $"{kind}: {Found(8, 20)} of {Expected(8, 20)} clicks during and after");
        // Found cannot see surplus beats, so the total is limited as well, to 42 for 40 clicks.
        Assert.True(beats.Count <= clicks.Count + 2, $"{kind}: {beats.Count} beats for {clicks.Count} clicks");
    }

    [Fact]
    public void Samples_that_are_not_finite_are_silence_from_the_moment_a_clip_is_made()
    {
        var samples = new float[] { 0.5f, float.NaN, float.PositiveInfinity, -0.25f, float.NegativeInfinity };
        var clip = new AudioClip("bad", samples, 1, Rate);
        Assert.Equal(3, clip.NonFiniteSamples);
        // Bad samples become 0 in place, so the length and the position of the good ones stay the
        // same.
        Assert.Equal([0.5f, 0, 0, -0.25f, 0], clip.Samples);
    }

    [Fact]
    public void The_tracker_fed_any_value_recovers()
    {
        var tracker = new EnergyBeatTracker(Rate);
        var answers = 0;
        // Each value is held for a full second, so the same tracker goes through six seconds of
        // extremes before the clicks.
        foreach (var v in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.MinValue, float.Epsilon })
            for (var i = 0; i < Rate; i++)
                answers += tracker.Feed(v) ? 1 : 0;
        // Then ten seconds of clicks: they are answered as if nothing had happened.
        var clicks = Clicks(10, (_, _, _) => { });
        var after = 0;
        foreach (var x in clicks) after += tracker.Feed(x) ? 1 : 0;
        // Ten seconds hold 20 clicks, so up to three may be missed, or one extra beat given.
        Assert.InRange(after, 17, 21);
    }

    [Fact]
    public void A_fade_to_minus_60_dB_keeps_its_beats_and_silence_after_it_has_none()
    {
        // 10 s of a drum track, then 20 s fading from -22 dB to -60 dB, then 5 s of silence.
        var track = DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = 120, Seconds = 30, LeadIn = 0.25 });
        // The loop below fills 30 of the 35 seconds; the rest stays zero and is the closing
        // silence.
        var mono = new float[35 * Rate];
        var rms = AudioFixtures.Rms(track.Samples);
        for (var i = 0; i < 30 * Rate; i++)
        {
            var t = (double)i / Rate;
            // The level falls by 38 dB over 20 s: at 20 s it is -41 dB, and it nears -60 dB at 30
            // s.
            var db = t < 10 ? -22 : -22 - 38 * (t - 10) / 20;
            // Dividing by the track's RMS first makes the decibel figure the level of the result
            // rather than a change to an unknown one.
            mono[i] = (float)(track.Samples[2 * i] / rms * Math.Pow(10, db / 20));
        }
        var (beats, finite) = Listen(mono);
        Assert.True(finite);
        for (var w = 0.0; w < 30; w += 2)
            Assert.True(beats.Any(b => b >= w && b < w + 2), $"no beat from {w} s to {w + 2} s (fading)");
        // The 0.2 s after the music ends leave room for an answer to its last sounds.
        Assert.DoesNotContain(beats, b => b > 30.2);
    }

    [Fact]
    public void After_a_loud_passage_a_quiet_one_gets_its_first_beat_at_once()
    {
        var loud = DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = 120, Seconds = 10, LeadIn = 0.25 }).Samples;
        var quiet = DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = 120, Seconds = 10, LeadIn = 0.25, Seed = 3 }).Samples;
        var mono = new float[20 * Rate];
        for (var i = 0; i < 10 * Rate; i++)
        {
            // Tanh drives the first part towards full scale but keeps it within ±1, while the
            // factor 0.03 lowers the second part by about 30 dB.
            mono[i] = MathF.Tanh(4 * loud[2 * i]);
            mono[10 * Rate + i] = quiet[2 * i] * 0.03f;
        }
        var (beats, _) = Listen(mono);
        // First throws if no beat follows the change at 10 s, which fails the test too.
        var first = beats.First(b => b >= 10);
        Assert.True(first < 10.8, $"the first beat of the quiet part came at {first:F2} s");
    }
}
