/*
 * Synthesises audio into separate left and right buffers, then scales and interleaves them into a
 * DrumTrack. The options overload does the work: one loop steps through the beats, records each
 * time, and calls the voice methods, which add their samples to what is already in the buffers.
 * Each voice turns its start time into a sample index and stops at its own length or at the
 * buffer's end, so a late note is cut short.
 */
namespace Pulsereel.TestSupport;

/// <summary>
/// Makes music for tests and benchmarks: a 4/4 drum pattern (kick on beats 1 and 3, snare on 2 and 4, hi-hats on eighths)
/// with a bass note on every beat and a chord per bar, as stereo float samples, with the known beat times.
/// Deterministic for a given set of options.
/// </summary>
public static class DrumTrackGenerator
{
    // A minor-key loop (i - VI - III - VII), roots in Hz around A1, chord tones as semitones above the root.
    private static readonly double[] Roots = [55.0, 43.65, 65.41, 49.0];
    /// <summary>
    /// Shares its index with Roots, so the two arrays must stay in step. The first shape has a
    /// minor third (15, an octave and three semitones), the others a major third (16).
    /// </summary>
    private static readonly int[][] ChordShapes = [[12, 15, 19], [12, 16, 19], [12, 16, 19], [12, 16, 19]];

    public static DrumTrack Generate(double bpm, double seconds, int sampleRate = 48000, int seed = 1) =>
        Generate(new DrumTrackOptions { Bpm = bpm, Seconds = seconds, SampleRate = sampleRate, Seed = seed });

    public static DrumTrack Generate(DrumTrackOptions o)
    {
        if (o.Bpm <= 0 || o.Seconds <= 0 || o.SampleRate < 8000) throw new ArgumentException("Tempo, length and rate must be positive.");
        var rate = o.SampleRate;
        var frames = (int)Math.Round(o.Seconds * rate);
        var left = new float[frames];
        var right = new float[frames];
        // Snares and hi-hats draw from this one sequence in call order, so turning hi-hats off or
        // reordering the calls changes the snare noise too.
        var random = new Random(o.Seed);
        var beat = 60.0 / o.Bpm;
        var beats = new List<double>();
        var kicks = new List<double>();
        var snares = new List<double>();
        // The seed rotates the four chords: seed 1 gives 0, 1, 2, 3 and seed 2 gives 1, 2, 3, 0.
        var progression = Enumerable.Range(0, 4).Select(i => (i + o.Seed - 1) % 4).ToArray();

        for (var n = 0; ; n++)
        {
            var t = o.LeadIn + n * beat;
            // No beat starts in the last 50 ms. At 120 BPM over 10 s without lead-in, beats fall
            // at 0, 0.5 and so on to 9.5, which makes 20.
            if (t >= o.Seconds - 0.05) break;
            beats.Add(t);
            var bar = n / 4;
            var chord = progression[bar % 4];
            if (n % 2 == 0)
            {
                kicks.Add(t);
                Kick(left, right, t, rate);
            }
            else
            {
                snares.Add(t);
                Snare(left, right, t, rate, random);
            }
            // A note fills 90% of its beat, leaving a gap before the next. The bar's fourth beat
            // plays a fifth above the root: 55 Hz becomes 82.5 Hz.
            if (o.Bass) Bass(left, right, t, beat * 0.9, Roots[chord] * (n % 4 == 3 ? 1.5 : 1), rate);
            if (o.Chords && n % 4 == 0)
                Chord(left, right, t, beat * 4, Roots[chord], ChordShapes[chord], rate);
            if (o.HiHats)
                for (var e = 0; e < 2; e++)
                    HiHat(left, right, t + e * beat / 2, rate, random, e == 0 ? 0.10f : 0.06f);
        }

        // The small floor keeps the division finite when the buffers are silent. One gain for both
        // channels brings the loudest sample to 0.9 and keeps the stereo balance.
        var peak = 1e-9f;
        for (var i = 0; i < frames; i++) peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        var gain = 0.9f / peak;
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            samples[2 * i] = left[i] * gain;
            samples[2 * i + 1] = right[i] * gain;
        }
        return new DrumTrack(samples, rate, beats.ToArray(), kicks.ToArray(), snares.ToArray());
    }

    private static void Kick(float[] l, float[] r, double t, int rate)
    {
        var start = (int)Math.Round(t * rate);
        var length = (int)(0.35 * rate);
        double phase = 0;
        for (var i = 0; i < length && start + i < l.Length; i++)
        {
            var s = (double)i / rate;
            var f = 45 + 95 * Math.Exp(-s / 0.03); // pitch drops from 140 Hz to 45 Hz
            // The pitch changes with each sample, so the phase is summed step by step; a sine of
            // current frequency times elapsed time would sweep wrongly.
            phase += 2 * Math.PI * f / rate;
            var v = (float)(Math.Sin(phase) * Math.Exp(-s / 0.11) * 0.9);
            if (i < rate / 1000) v *= i / (rate / 1000f); // 1 ms fade-in, no click
            l[start + i] += v;
            r[start + i] += v;
        }
    }

    private static void Snare(float[] l, float[] r, double t, int rate, Random random)
    {
        var start = (int)Math.Round(t * rate);
        var length = (int)(0.25 * rate);
        float last = 0;
        for (var i = 0; i < length && start + i < l.Length; i++)
        {
            var s = (double)i / rate;
            var noise = (float)(random.NextDouble() * 2 - 1);
            var bright = noise - last; // first difference: tilts the noise towards highs
            last = noise;
            var v = (float)(0.35 * Math.Sin(2 * Math.PI * 190 * s) * Math.Exp(-s / 0.05) + 0.35 * bright * Math.Exp(-s / 0.07));
            l[start + i] += v;
            r[start + i] += v * 0.9f;
        }
    }

    private static void HiHat(float[] l, float[] r, double t, int rate, Random random, float level)
    {
        var start = (int)Math.Round(t * rate);
        var length = (int)(0.06 * rate);
        float a = 0, b = 0;
        for (var i = 0; i < length && start + i < l.Length; i++)
        {
            var s = (double)i / rate;
            var noise = (float)(random.NextDouble() * 2 - 1);
            var high = noise - 2 * a + b; // second difference: mostly above 6 kHz
            b = a;
            a = noise;
            var v = (float)(level * 0.5 * high * Math.Exp(-s / 0.015));
            l[start + i] += v * 0.7f;
            r[start + i] += v;
        }
    }

    private static void Bass(float[] l, float[] r, double t, double seconds, double frequency, int rate)
    {
        var start = (int)Math.Round(t * rate);
        var length = (int)(seconds * rate);
        for (var i = 0; i < length && start + i < l.Length; i++)
        {
            var s = (double)i / rate;
            // Three factors: a 10 ms attack, a decay with a 0.4 s time constant, and a linear fade
            // over the last 20 ms so that the end makes no click.
            var env = Math.Min(1, s / 0.01) * Math.Exp(-s / 0.4) * Math.Min(1, (length - i) / (0.02 * rate));
            var w = 2 * Math.PI * frequency * s;
            var v = (float)(0.28 * env * (Math.Sin(w) + 0.3 * Math.Sin(2 * w) + 0.15 * Math.Sin(3 * w)));
            l[start + i] += v;
            r[start + i] += v;
        }
    }

    private static void Chord(float[] l, float[] r, double t, double seconds, double root, int[] shape, int rate)
    {
        var start = (int)Math.Round(t * rate);
        var length = (int)(seconds * rate);
        for (var i = 0; i < length && start + i < l.Length; i++)
        {
            var s = (double)i / rate;
            var env = Math.Min(1, s / 0.08) * Math.Min(1, (length - i) / (0.1 * rate)) * (0.7 + 0.3 * Math.Exp(-s / 0.5));
            double left = 0, right = 0;
            for (var k = 0; k < shape.Length; k++)
            {
                // Doubling the root goes up one octave, and each semitone multiplies by the
                // twelfth root of two. For 55 Hz, the shape 12, 15, 19 gives about 220, 261.6 and
                // 329.6 Hz.
                var f = root * 2 * Math.Pow(2, shape[k] / 12.0);
                // The fundamentals are detuned by 0.2% in opposite directions, so 220 Hz becomes
                // 220.44 left and 219.56 right, which makes the channels differ; the octave
                // partial is the same in both.
                left += Math.Sin(2 * Math.PI * f * s * 1.002) + 0.25 * Math.Sin(4 * Math.PI * f * s);
                right += Math.Sin(2 * Math.PI * f * s * 0.998) + 0.25 * Math.Sin(4 * Math.PI * f * s);
            }
            l[start + i] += (float)(0.05 * env * left);
            r[start + i] += (float)(0.05 * env * right);
        }
    }
}
