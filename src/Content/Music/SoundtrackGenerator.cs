/*
 * Synthesises a soundtrack on a grid of sixteenth notes. For each step Generate reads the style's
 * patterns, section letter and chord, and the instrument methods add their samples to shared left
 * and right buffers, which are finally limited, faded and interleaved. HitTimes walks the same
 * grid without making sound, so its timing and its kick and snare conditions must stay equal to
 * Generate's. One seeded Random serves all noise and variation in Generate, so adding or
 * reordering draws changes everything after them. Kick and snare patterns need at least 16
 * characters, and the progression at least one chord.
 */
using Pulsereel.Engine.Audio;

namespace Pulsereel.Content.Music;

/// <summary>
/// Makes a stereo 48 kHz soundtrack by synthesis: a drum pattern with punchy kicks and snares and off-beat hi-hats,
/// a bass line on the chord roots in eighths, pad chords and, in loud bars, a bright arpeggio, arranged in quiet,
/// building, full and loud bars, so the app ships music nobody else owns.
/// </summary>
public static class SoundtrackGenerator
{
    public const int Frequency = 48000;

    /// <summary>The times of the soundtrack's kicks and snares (fills included), as <see cref="Generate"/> plays them.</summary>
    public static double[] HitTimes(SoundtrackStyle style)
    {
        // At 120 BPM a sixteenth lasts 0.125 s, so 40 s hold 320 steps, or 20 bars.
        var sixteenth = 60.0 / style.Bpm / 4;
        var steps = (int)(style.Seconds / sixteenth);
        var hits = new List<double>();
        for (var step = 0; step < steps; step++)
        {
            var inBar = step % 16;
            var bar = step / 16;
            // The last beat of every eighth bar is a fill, adding snares on steps 13 and 15.
            var fill = bar % 8 == 7 && inBar >= 12;
            var section = style.SectionOf(bar);
            var kick = style.Kicks[inBar] == '1' && section is 'f' or 'l' or 'b';
            var snare = (style.Snares[inBar] == '1' || (fill && inBar % 2 == 1)) && section is 'f' or 'l';
            // Rounding down to a whole frame matches the start Generate uses: at 110 BPM step 1
            // falls on frame 6545. A kick and a snare on the same step give one entry.
            if (kick || snare) hits.Add((int)(step * sixteenth * Frequency) / (double)Frequency);
        }
        return hits.ToArray();
    }

    public static AudioClip Generate(string name, SoundtrackStyle style)
    {
        if (style.Bpm is < 90 or > 140) throw new ArgumentOutOfRangeException(nameof(style), "tempo must be 90 to 140 BPM");
        if (style.Seconds is < 30 or > 60) throw new ArgumentOutOfRangeException(nameof(style), "length must be 30 to 60 s");
        if (style.Sections.Any(c => c is not ('q' or 'b' or 'f' or 'l'))) throw new ArgumentOutOfRangeException(nameof(style), "sections are the letters q, b, f and l");
        var frames = (int)(style.Seconds * Frequency);
        var left = new float[frames];
        var right = new float[frames];
        var random = new Random(style.Seed);
        var sixteenth = 60.0 / style.Bpm / 4;
        var steps = (int)(style.Seconds / sixteenth);
        // Semitones above the root for the seven scale degrees; Note relies on there being seven.
        int[] scale = style.Minor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];

        for (var step = 0; step < steps; step++)
        {
            // Computed from the step number rather than summed up, so rounding errors do not
            // accumulate.
            var start = (int)(step * sixteenth * Frequency);
            var inBar = step % 16;
            var bar = step / 16;
            var fill = bar % 8 == 7 && inBar >= 12;
            var section = style.SectionOf(bar);
            var drums = section is 'f' or 'l' ? 1f : section == 'b' ? 0.6f : 0f;
            if (style.Kicks[inBar] == '1' && drums > 0) Kick(left, right, start, drums);
            // During a fill the pattern's own snares are softened to 0.6 as well.
            if ((style.Snares[inBar] == '1' || (fill && inBar % 2 == 1)) && section is 'f' or 'l') Snare(left, right, start, random, fill ? 0.6f : 1f);
            // Hi-hats on the off-beats (steps 2, 6, 10 and 14) are twice as loud as those on the
            // beats.
            if (inBar % 2 == 0) HiHat(left, right, start, random, (inBar % 4 == 2 ? 0.5f : 0.25f) * (section == 'q' ? 0.5f : 1f));

            var degree = style.Progression[bar % style.Progression.Length];
            var root = style.RootNote + Note(scale, degree);
            // Off-beat eighths play outside quiet bars, while those on the beat are left out about
            // one time in ten. The section is tested last, so quiet bars use up the same random
            // draws here. Step 14 jumps an octave to lead into the next bar.
            if (inBar % 2 == 0 && (inBar % 4 != 0 || random.NextDouble() < 0.9) && section != 'q')
                Bass(left, right, start, sixteenth * 1.8, Hz(root + (inBar == 14 ? 12 : 0)));
            if (section == 'l')
            {
                // Up and down through the chord over two octaves, one note per sixteenth.
                int[] walk = [0, 2, 4, 7, 9, 11, 14, 11, 9, 7, 4, 2, 0, 4, 7, 11];
                // The walk counts in scale degrees, not semitones, so the arpeggio stays in key on
                // any chord.
                Lead(left, right, start, sixteenth * 0.9, Hz(style.RootNote + 24 + Note(scale, degree + walk[inBar])));
            }
            if (inBar == 0)
            {
                // Every other scale degree makes a triad: in minor with root 45, degree 5 gives
                // the notes 65, 69 and 72.
                var chord = new[] { degree, degree + 2, degree + 4 }.Select(d => style.RootNote + 12 + Note(scale, d)).ToArray();
                Pad(left, right, start, sixteenth * 16, chord);
            }
        }

        // Soft limiting, a short fade at both ends, then interleave.
        var fade = Frequency / 2;
        var samples = new float[frames * 2];
        // The tiny starting value avoids a division by zero when the buffers are silent.
        var peak = 1e-6f;
        for (var i = 0; i < frames; i++) peak = Math.Max(peak, Math.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        // The loudest sample is driven to 1.6, where tanh gives about 0.92; quieter samples pass
        // more nearly in proportion, which raises the overall loudness.
        var drive = 1.6f / peak;
        for (var i = 0; i < frames; i++)
        {
            // The distance to the nearer end sets the fade: silence at the first and last frame,
            // full level after half a second.
            var g = Math.Min(1f, Math.Min(i, frames - 1 - i) / (float)fade) * 0.89f;
            samples[2 * i] = MathF.Tanh(left[i] * drive) * g;
            samples[2 * i + 1] = MathF.Tanh(right[i] * drive) * g;
        }
        return new AudioClip(name, samples, 2, Frequency);
    }

    /// <summary>
    /// Degrees outside 0 to 6 move by octaves: 7 gives 12 semitones, and -1 in minor gives 10 - 12
    /// = -2. Floor and the double remainder are what make negative degrees work.
    /// </summary>
    private static int Note(int[] scale, int degree) => scale[((degree % 7) + 7) % 7] + 12 * (int)Math.Floor(degree / 7.0);

    /// <summary>
    /// MIDI note 69 is 440 Hz and 12 notes double the frequency, so 45 gives 110 Hz.
    /// </summary>
    private static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    private static void Kick(float[] l, float[] r, int start, float level = 1f)
    {
        var phase = 0.0;
        var n = Math.Min(l.Length - start, (int)(0.35 * Frequency));
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Frequency;
            // The pitch drops from 155 towards 45 Hz. Phase is summed sample by sample because
            // multiplying a changing frequency by the time would bend the pitch wrongly.
            phase += 2 * Math.PI * (45 + 110 * Math.Exp(-t * 30)) / Frequency;
            // The extra term in the first 96 samples (2 ms) is the click of the attack.
            var v = level * (float)(Math.Sin(phase) * Math.Exp(-t * 9) + (i < 96 ? 0.3 * Math.Exp(-i / 20.0) : 0));
            l[start + i] += v;
            r[start + i] += v;
        }
    }

    private static void Snare(float[] l, float[] r, int start, Random random, float level)
    {
        var n = Math.Min(l.Length - start, (int)(0.22 * Frequency));
        var lowpass = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Frequency;
            var noise = (float)(random.NextDouble() * 2 - 1);
            // Subtracting this running average from the noise leaves its bright part, to which a
            // short 185 Hz tone adds body.
            lowpass += (noise - lowpass) * 0.5f;
            var v = level * (float)((noise - lowpass) * 0.8 * Math.Exp(-t * 18) + Math.Sin(2 * Math.PI * 185 * t) * 0.5 * Math.Exp(-t * 30));
            l[start + i] += v * 0.7f;
            r[start + i] += v * 0.7f;
        }
    }

    private static void HiHat(float[] l, float[] r, int start, Random random, float level)
    {
        var n = Math.Min(l.Length - start, (int)(0.05 * Frequency));
        var previous = 0f;
        for (var i = 0; i < n; i++)
        {
            var noise = (float)(random.NextDouble() * 2 - 1);
            // The difference of neighbouring noise samples removes low frequencies, leaving a thin
            // hiss.
            var v = (noise - previous) * level * (float)Math.Exp(-i / (0.012 * Frequency));
            previous = noise;
            l[start + i] += v * 0.35f;
            r[start + i] += v * 0.5f;
        }
    }

    private static void Bass(float[] l, float[] r, int start, double seconds, double hz)
    {
        var n = Math.Min(l.Length - start, (int)(seconds * Frequency));
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Frequency;
            // The 5 ms rise and the ramp over the last 200 samples prevent clicks at the note's
            // ends.
            var env = Math.Min(1, t * 200) * Math.Exp(-t * 3) * Math.Min(1, (n - i) / 200.0);
            var v = (float)(env * (Math.Sin(2 * Math.PI * hz * t) * 0.8 + Math.Sin(4 * Math.PI * hz * t) * 0.25) * 0.55);
            l[start + i] += v;
            r[start + i] += v;
        }
    }

    /// <summary>A plucked, bright note: the first eight harmonics of a saw, the upper ones fading faster.</summary>
    private static void Lead(float[] l, float[] r, int start, double seconds, double hz)
    {
        var n = Math.Min(l.Length - start, (int)(seconds * Frequency));
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Frequency;
            var v = 0.0;
            // Harmonics stop below half the sample rate, since higher ones would fold back as
            // false tones.
            for (var h = 1; h <= 8 && h * hz < Frequency / 2.0; h++) v += Math.Sin(2 * Math.PI * h * hz * t) / h * Math.Exp(-t * (6 + 3 * h));
            v *= Math.Min(1, t * 400) * Math.Min(1, (n - i) / 100.0) * 0.22;
            l[start + i] += (float)(v * 0.8);
            r[start + i] += (float)v;
        }
    }

    private static void Pad(float[] l, float[] r, int start, double seconds, int[] chord)
    {
        var n = Math.Min(l.Length - start, (int)(seconds * Frequency));
        foreach (var note in chord)
        {
            var hz = Hz(note);
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)Frequency;
                // A slow swell of a quarter second and a release of a tenth; the level is low
                // because the chord's notes add up.
                var env = Math.Min(1, t * 4) * Math.Min(1, (n - i) / (0.1 * Frequency)) * 0.07;
                // Slightly detuned voices on each side make the pad wide.
                l[start + i] += (float)(env * Triangle(hz * 0.997 * t));
                r[start + i] += (float)(env * Triangle(hz * 1.003 * t));
            }
        }
    }

    /// <summary>
    /// Takes whole cycles, not radians: 0 gives 1, 0.25 gives 0 and 0.5 gives -1.
    /// </summary>
    private static double Triangle(double cycles)
    {
        var f = cycles - Math.Floor(cycles);
        return 4 * Math.Abs(f - 0.5) - 1;
    }
}
