/*
 * Checks generated soundtracks by measuring their samples instead of comparing them with a stored
 * recording. The rhythm test derives a low and a high band from the clip and counts how many
 * pattern hits are followed by a jump in energy. The arrangement test compares the loudness of
 * whole bars. Samples are interleaved, so frame i holds its channels at 2 * i and 2 * i + 1.
 */
using Pulsereel.Content.Music;

namespace Pulsereel.Content.Tests;

public class SoundtrackGeneratorTests
{
    [Theory]
    [InlineData(90, 30)]
    [InlineData(140, 33)]
    public void Soundtracks_are_stereo_48k_within_range_with_clear_kicks_and_snares(double bpm, double seconds)
    {
        var style = new SoundtrackStyle { Bpm = bpm, Seconds = seconds, Seed = 4 };
        var clip = SoundtrackGenerator.Generate("t", style);
        Assert.Equal((2, 48000), (clip.Channels, clip.Frequency));
        Assert.Equal(seconds, clip.Length, 2);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // One differing frame is enough to pass; a mono signal copied to both channels would fail
        // here.
        Assert.Contains(Enumerable.Range(0, clip.FrameCount), i => clip.Samples[2 * i] != clip.Samples[2 * i + 1]);

        // Low band (kicks) and high band (snares) energy right after each hit beats the 40 ms just before it.
        var frames = clip.FrameCount;
        var low = new float[frames];
        var high = new float[frames];
        float lp = 0, prev = 0;
        for (var i = 0; i < frames; i++)
        {
            var mono = (clip.Samples[2 * i] + clip.Samples[2 * i + 1]) / 2;
            // One-pole low-pass: each step moves lp 1.2% of the way to the input, a cutoff near 92
            // Hz at 48 kHz, which keeps the kicks and drops most of the rest.
            lp += (mono - lp) * 0.012f;
            low[i] = lp;
            // The difference between neighbouring samples acts as a simple high-pass, so sharp
            // noise such as a snare stands out.
            high[i] = mono - prev;
            prev = mono;
        }
        // Start and end are clamped to the clip, so a window that runs over either edge sums fewer
        // samples instead of throwing.
        double Energy(float[] x, int from, int n) => Enumerable.Range(Math.Max(0, from), n).Where(i => i < frames).Sum(i => (double)x[i] * x[i]);
        // Frames in a sixteenth note: at 90 BPM 60 / 90 / 4 * 48000 = 8000. It stays a double,
        // because 140 BPM gives 5142.86 and rounding would drift over the clip.
        var step = 60 / bpm / 4 * 48000;
        var window = 48000 / 25;
        // Skips the first and last four steps, where fades could hide a hit. At 90 BPM and 30 s
        // there are 180 steps, and 4 to 175 are tested.
        int Hits(string pattern, float[] band) => Enumerable.Range(4, (int)(frames / step) - 8)
            .Where(s => pattern[s % 16] == '1')
            .Count(s => Energy(band, (int)(s * step), window) > 2 * Energy(band, (int)(s * step) - window, window));
        int Onsets(string pattern) => Enumerable.Range(4, (int)(frames / step) - 8).Count(s => pattern[s % 16] == '1');
        Assert.True(Hits(style.Kicks, low) >= 0.9 * Onsets(style.Kicks), "kicks stand out");
        Assert.True(Hits(style.Snares, high) >= 0.9 * Onsets(style.Snares), "snares stand out");
        // The same name and style must give identical samples.
        Assert.Equal(clip.Samples, SoundtrackGenerator.Generate("t", style).Samples);
    }

    [Fact]
    public void Sections_arrange_quiet_and_loud_bars_and_unknown_letters_are_refused()
    {
        var clip = SoundtrackGenerator.Generate("t", new SoundtrackStyle { Bpm = 120, Seconds = 30, Sections = "qbfl" });
        // The 30 s clip holds 15 bars, so the four-letter arrangement repeats and bars 4 to 7 read
        // q, b, f, l again.
        var bar = 2 * 48000; // 120 BPM: two seconds a bar
        double Rms(int index)
        {
            var sum = 0.0;
            for (var i = index * bar; i < (index + 1) * bar; i++) sum += (double)clip.Samples[2 * i] * clip.Samples[2 * i];
            return Math.Sqrt(sum / bar);
        }
        // The second round of the arrangement (bars 4 to 7), away from the fade-in.
        var (quiet, build, full, loud) = (Rms(4), Rms(5), Rms(6), Rms(7));
        Assert.True(quiet * 3 < build, $"quiet {quiet}, build {build}");
        Assert.True(build < full && full < loud, $"build {build}, full {full}, loud {loud}");
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundtrackGenerator.Generate("t", new SoundtrackStyle { Sections = "qx" }));
    }

    [Theory]
    [InlineData(80, 40)]
    [InlineData(120, 61)]
    public void Tempo_and_length_outside_the_ranges_are_refused(double bpm, double seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundtrackGenerator.Generate("t", new SoundtrackStyle { Bpm = bpm, Seconds = seconds }));
}
