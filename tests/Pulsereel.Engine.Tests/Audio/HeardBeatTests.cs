using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Audio;

/// <summary>
/// Beats and spectra follow the sound that is heard: the same answers in the same frames on the null output and on
/// device-like outputs that render whole buffers ahead.
/// </summary>
public sealed class HeardBeatTests
{
    private const int Rate = 48000;
    private const double Fps = 60;

    /// <summary>0 stands for the null output (one frame of samples each frame); others are buffer sizes in frames.</summary>
    public static TheoryData<int> Outputs() => new() { 0, 512, 2048, 4096 };

    private sealed record Run(List<int> Answers, List<long> Played, Dictionary<int, float[]> Spectra);

    private static (HeadlessHost Host, AudioSource Source, BeatDetector Detector) Make(AudioClip clip, int bufferFrames)
    {
        var scene = new GameScene();
        scene.Log.WriteToConsole = false;
        var mixer = new AudioMixer(Rate, scene.Log);
        if (bufferFrames > 0) mixer.SetOutput(new BufferedOutput(bufferFrames));
        scene.Services.Add(mixer);
        var host = new HeadlessHost(scene) { FrameSeconds = 1 / Fps };
        var o = scene.CreateObject("player");
        var source = o.AddComponent<AudioSource>();
        var detector = o.AddComponent<BeatDetector>();
        source.Clip = clip;
        source.Play();
        return (host, source, detector);
    }

    private static Run Listen(AudioClip clip, int bufferFrames, int[]? spectrumFrames = null)
    {
        var (host, source, detector) = Make(clip, bufferFrames);
        var run = new Run([], [], []);
        var frames = (int)(clip.Length * Fps);
        for (var f = 0; f < frames; f++)
        {
            host.Step();
            run.Answers.Add(detector.IsBeat());
            run.Played.Add(host.Audio.PlayedFrames);
            if (spectrumFrames?.Contains(f) == true)
            {
                var a = new float[8192];
                var b = new float[64];
                source.GetSpectrumData(a, 0, FftWindow.BlackmanHarris);
                source.GetSpectrumData(b, 0, FftWindow.BlackmanHarris);
                run.Spectra[f] = [.. a, .. b];
            }
        }
        return run;
    }

    /// <summary>A 120 BPM metronome: 3 ms clicks of 2 kHz, starting a little after the beginning.</summary>
    private static (AudioClip Clip, double[] Times) Clicks(double seconds, float amplitude = 0.5f)
    {
        var samples = new float[(int)(seconds * Rate) * 2];
        var times = new List<double>();
        for (var t = 0.2371; t < seconds - 0.3; t += 0.5)
        {
            times.Add(t);
            var start = (int)Math.Round(t * Rate);
            for (var i = 0; i < Rate * 3 / 1000; i++)
            {
                var v = (float)(amplitude * Math.Sin(2 * Math.PI * 2000 * i / Rate) * Math.Exp(-i / (0.001 * Rate)));
                samples[2 * (start + i)] = samples[2 * (start + i) + 1] = v;
            }
        }
        return (new AudioClip("clicks", samples, 2, Rate), times.ToArray());
    }

    private static AudioClip Scaled(DrumTrack track, double rmsDb)
    {
        var samples = (float[])track.Samples.Clone();
        var gain = (float)(Math.Pow(10, rmsDb / 20) / AudioFixtures.Rms(samples));
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
        return new AudioClip("scaled", samples, 2, Rate);
    }

    /// <summary>
    /// Every beat gives one answer of exactly 8 in the frame its sound is first heard (±1 frame), and no other answer
    /// holds an energy beat.
    /// </summary>
    private static void AssertOneEnergyAnswerPerBeat(Run run, IReadOnlyList<double> beatTimes, double minRecall = 1.0)
    {
        var matched = new HashSet<int>();
        var missed = new List<string>();
        var found = 0;
        var heardBeats = beatTimes.Where(t => t * Rate < run.Played[^1]).ToList();
        foreach (var t in heardBeats)
        {
            var sample = (long)Math.Round(t * Rate);
            var heard = run.Played.FindIndex(p => p > sample);
            var hits = Enumerable.Range(Math.Max(0, heard - 1), 3).Where(f => f < run.Answers.Count && run.Answers[f] == 8).ToList();
            Assert.True(hits.Count <= 1, $"beat at {t:F3} s answered {hits.Count} times");
            if (hits.Count == 0) missed.Add($"{t:F3} s (frame {heard}: {string.Join(",", run.Answers.Skip(Math.Max(0, heard - 3)).Take(7))})");
            if (hits.Count == 1)
            {
                found++;
                matched.Add(hits[0]);
            }
        }
        Assert.True(found >= minRecall * heardBeats.Count, $"{found} of {heardBeats.Count} beats answered 8 in their frame; missed {string.Join("; ", missed)}");
        var stray = Enumerable.Range(0, run.Answers.Count).Where(f => (run.Answers[f] & 8) != 0 && !matched.Contains(f)).ToList();
        Assert.True(stray.Count == 0, $"energy answers off the beat in frames {string.Join(", ", stray.Take(10))}: {string.Join(", ", stray.Take(10).Select(f => run.Answers[f]))}");
    }

    [Theory]
    [MemberData(nameof(Outputs))]
    public void A_click_track_gives_one_energy_answer_per_click_in_the_frame_it_is_heard(int bufferFrames)
    {
        var (clip, times) = Clicks(20);
        var run = Listen(clip, bufferFrames, [300, 777, 1111]);
        AssertOneEnergyAnswerPerBeat(run, times);
        Assert.All(run.Answers, a => Assert.True(a is 0 or 8 || (a & 8) == 0, $"answer {a}"));
        // The spectra are those of the heard samples: the same on every output.
        var reference = bufferFrames == 0 ? run : Listen(clip, 0, [300, 777, 1111]);
        foreach (var (frame, spectrum) in run.Spectra) Assert.Equal(reference.Spectra[frame], spectrum);
    }

    [Theory]
    [MemberData(nameof(Outputs))]
    public void Kick_and_snare_hits_give_one_energy_answer_each_even_when_a_drum_kind_is_found(int bufferFrames)
    {
        var track = DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = 120, Seconds = 20, HiHats = false, Bass = false, Chords = false, LeadIn = 0.3 });
        var run = Listen(track.ToClip("kick and snare"), bufferFrames);
        AssertOneEnergyAnswerPerBeat(run, track.BeatTimes);
        // The hits are told apart too, in answers of their own.
        Assert.Contains(run.Answers, a => a != 8 && (a & 1) != 0);
        Assert.Contains(run.Answers, a => a != 8 && (a & 2) != 0);
    }

    [Theory]
    [MemberData(nameof(Outputs))]
    public void A_quiet_passage_still_gives_its_beats(int bufferFrames)
    {
        var track = DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = 120, Seconds = 20 });
        var run = Listen(Scaled(track, -33), bufferFrames);
        AssertOneEnergyAnswerPerBeat(run, track.BeatTimes, minRecall: 0.9);
    }

    [Fact]
    public void Beats_follow_the_level_from_quiet_to_loud_and_back_at_a_musical_rate()
    {
        // 10 s at -33 dB, 10 s driven hard into saturation, 10 s at -33 dB again.
        var quiet = Scaled(DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = 128, Seconds = 10 }), -33).Samples;
        var loud = DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = 128, Seconds = 10, Seed = 2 }).Samples.Select(v => MathF.Tanh(6 * v)).ToArray();
        var clip = new AudioClip("levels", [.. quiet, .. loud, .. quiet], 2, Rate);
        var run = Listen(clip, 2048);
        // The level the thresholds follow is that of the last two seconds: from then on every part gives its beats.
        var beat = 60.0 / 128;
        for (var part = 0; part < 3; part++)
        {
            var frames = Enumerable.Range((int)((part * 10 + 2) * Fps), (int)(8 * Fps)).ToList();
            var energy = frames.Count(f => run.Answers[f] == 8);
            var expected = 8 / beat;
            Assert.True(energy >= expected * 0.8 && energy <= expected * 1.1, $"part {part}: {energy} energy beats for {expected:F0} beats");
        }
    }

    [Fact]
    public void A_bass_line_without_highs_gives_its_beats_on_its_notes()
    {
        // Sine bass notes (55–110 Hz) every half second, each with a soft 10 ms attack: next to nothing above 200 Hz.
        var seconds = 12;
        var samples = new float[seconds * Rate * 2];
        var notes = new List<double>();
        double[] pitches = [55, 82.4, 73.4, 110, 65.4, 98];
        for (var n = 0; 0.31 + n * 0.5 < seconds - 0.5; n++)
        {
            var start = 0.31 + n * 0.5;
            notes.Add(start);
            var from = (int)(start * Rate);
            for (var i = 0; i < Rate * 0.45; i++)
            {
                // Faded out over its last 100 ms: a note cut off sharply would be a click of its own.
                var envelope = Math.Min(1, i / (0.01 * Rate)) * Math.Exp(-i / (0.25 * Rate)) * Math.Min(1, (0.45 * Rate - i) / (0.1 * Rate));
                var v = (float)(0.4 * envelope * Math.Sin(2 * Math.PI * pitches[n % pitches.Length] * i / Rate));
                samples[2 * (from + i)] += v;
                samples[2 * (from + i) + 1] += v;
            }
        }
        var run = Listen(new AudioClip("bass line", samples, 2, Rate), 2048);
        var beats = Enumerable.Range(0, run.Answers.Count).Where(f => run.Answers[f] == 8).Select(f => run.Played[f] / (double)Rate).ToList();
        // A beat in every two seconds, each answering a note within its first frames.
        for (var t = 0.0; t + 2 <= seconds; t += 2) Assert.Contains(beats, b => b >= t && b < t + 2);
        Assert.True(beats.All(b => notes.Any(n => b - n >= 0 && b - n <= 0.06)), string.Join(" ", beats.Select(b => b.ToString("0.000"))));
    }

    [Fact]
    public void Soft_notes_over_steady_noise_without_a_tempo_keep_a_beat_in_every_two_seconds()
    {
        // Soft notes with slow attacks at uneven times (no tempo) over steady noise: each note swells the sound a
        // little and its rise is far below an onset's.
        var seconds = 16;
        var samples = new float[seconds * Rate * 2];
        var random = new Random(5);
        for (var i = 0; i < seconds * Rate; i++) samples[2 * i] = samples[2 * i + 1] = (float)(0.1 * (random.NextDouble() * 2 - 1));
        var notes = new List<double>();
        double[] gaps = [1.6, 1.9, 1.7, 1.95, 1.65, 1.85, 1.75];
        double[] pitches = [440, 554.4, 659.3, 493.9];
        for (var (n, start) = (0, 1.3); start < seconds - 0.3; start += gaps[n % gaps.Length], n++)
        {
            notes.Add(start);
            var from = (int)(start * Rate);
            for (var i = 0; i < Rate * 1.2 && from + i < seconds * Rate; i++)
            {
                var envelope = Math.Min(1, i / (0.08 * Rate)) * Math.Exp(-i / (0.4 * Rate));
                var v = (float)(0.1 * envelope * Math.Sin(2 * Math.PI * pitches[n % pitches.Length] * i / Rate));
                samples[2 * (from + i)] += v;
                samples[2 * (from + i) + 1] += v;
            }
        }
        var run = Listen(new AudioClip("soft notes", samples, 2, Rate), 2048);
        var beats = Enumerable.Range(0, run.Answers.Count).Where(f => run.Answers[f] == 8).Select(f => run.Played[f] / (double)Rate).ToList();
        var text = string.Join(" ", beats.Select(b => b.ToString("0.000")));
        for (var t = 2.0; t + 2 <= seconds; t += 2) Assert.True(beats.Any(b => b >= t && b < t + 2), $"no beat in {t}-{t + 2} s: {text}");
        Assert.True(beats.All(b => notes.Any(n => b - n >= 0 && b - n <= 0.15)), text);
    }

    [Fact]
    public void Silence_steady_noise_and_held_tones_give_no_energy_beats()
    {
        var random = new Random(3);
        var noise = new float[Rate * 2 * 10];
        for (var i = 0; i < noise.Length; i++) noise[i] = (float)(0.5 * (random.NextDouble() * 2 - 1));
        var run = Listen(new AudioClip("noise", noise, 2, Rate), 2048);
        Assert.True(run.Answers.Count(a => (a & 8) != 0) <= 1, "steady loud noise is no beat");
        // A held tone and a held fifth, long enough for a tempo to be looked for and for a stretch without beats.
        foreach (double[] tone in new[] { new double[] { 220 }, [220, 330] })
        {
            var held = new float[Rate * 2 * 16];
            for (var i = 0; i < held.Length / 2; i++)
                held[2 * i] = held[2 * i + 1] = (float)(0.4 / tone.Length * tone.Sum(f => Math.Sin(2 * Math.PI * f * i / Rate)));
            run = Listen(new AudioClip("held tone", held, 2, Rate), 2048);
            // Its start is an onset; nothing after it is.
            Assert.True(run.Answers.Skip((int)(0.5 * Fps)).All(a => (a & 8) == 0), $"{tone.Length} held: {run.Answers.Count(a => (a & 8) != 0)} beats");
        }
        run = Listen(new AudioClip("silence", new float[Rate * 2 * 5], 2, Rate), 4096);
        Assert.All(run.Answers, a => Assert.Equal(0, a));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4096)]
    public void A_one_second_frame_loses_nothing_and_reports_no_false_beats(int bufferFrames)
    {
        var (clip, times) = Clicks(10);
        var (host, source, detector) = Make(clip, bufferFrames);
        var run = new Run([], [], []);
        void Frame()
        {
            host.Step();
            run.Answers.Add(detector.IsBeat());
            run.Played.Add(host.Audio.PlayedFrames);
        }
        for (var f = 0; f < 120; f++) Frame();
        host.FrameSeconds = 1.0;
        Frame();
        var stall = run.Answers.Count - 1;
        var afterStall = new float[8192];
        source.GetSpectrumData(afterStall, 0, FftWindow.BlackmanHarris);
        host.FrameSeconds = 1 / Fps;
        while (run.Answers.Count < 480) Frame();

        // The stalled second held two clicks: one answer 8 for it; every other click in its own frame, nothing else.
        Assert.Equal(8, run.Answers[stall]);
        var inStall = times.Where(t => t * Rate >= run.Played[stall - 1] && t * Rate < run.Played[stall]).ToList();
        Assert.Equal(2, inStall.Count);
        var others = times.Except(inStall).ToList();
        var withoutStall = new Run(run.Answers.Select((a, f) => f == stall ? 0 : a).ToList(), run.Played, []);
        AssertOneEnergyAnswerPerBeat(withoutStall, others);
        Assert.True(source.HistoryCapacity >= Rate, "the history grew for the long frame");

        // The spectrum after the stall is that of the heard samples, as on steady frames.
        var (steady, steadySource, _) = Make(clip, 0);
        while (steady.Audio.PlayedFrames < run.Played[stall]) steady.Step();
        Assert.Equal(run.Played[stall], steady.Audio.PlayedFrames);
        var reference = new float[8192];
        steadySource.GetSpectrumData(reference, 0, FftWindow.BlackmanHarris);
        Assert.Equal(reference, afterStall);
    }
}
