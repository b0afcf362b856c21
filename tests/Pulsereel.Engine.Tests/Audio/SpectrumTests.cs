/*
 * Checks GetSpectrumData against values worked out without the engine's own transform.
 * WindowsAndRates feeds both theories with each window at 48 and 44.1 kHz, and Spectrum plays a
 * looping sine through a host and reads channel 0. For a tone between two bins, ExpectedPeak sums
 * the weights from Window to get the reading to expect. The last test covers stopped sources and
 * refused arguments.
 */
using System.Numerics;
using Pulsereel.Engine.Audio;

namespace Pulsereel.Engine.Tests.Audio;

public sealed class SpectrumTests
{
    public static TheoryData<FftWindow, int> WindowsAndRates()
    {
        var data = new TheoryData<FftWindow, int>();
        // A value added to FftWindow joins the theories by itself, but Window gives it the formula
        // of its last arm until it has an arm of its own.
        foreach (var w in Enum.GetValues<FftWindow>())
        foreach (var rate in new[] { 48000, 44100 })
            data.Add(w, rate);
        return data;
    }

    /// <summary>The window as textbooks define it (periodic form), written out independently of the engine.</summary>
    private static double Window(FftWindow kind, int i, int n)
    {
        // Dividing by n, not n - 1, is what makes the window periodic. At i = n / 2 each formula
        // gives 1, for example 0.42 + 0.5 + 0.08 for Blackman.
        var x = 2 * Math.PI * i / n;
        return kind switch
        {
            FftWindow.Rectangular => 1,
            FftWindow.Triangle => 1 - Math.Abs(2.0 * i / n - 1),
            FftWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
            FftWindow.Hann => 0.5 * (1 - Math.Cos(x)),
            FftWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
            _ => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
        };
    }

    /// <summary>What a full-scale sine a fraction of a bin off centre reads: 0.5 times the window's response there.</summary>
    private static double ExpectedPeak(FftWindow kind, int size, double offsetBins)
    {
        // This is one Fourier term, taken offsetBins away from the tone. Dividing by the sum of
        // the weights makes an offset of 0 read exactly 0.5 with any window; half a bin off, the
        // rectangular one reads about 0.32.
        Complex sum = 0;
        double gain = 0;
        for (var i = 0; i < size; i++)
        {
            var w = Window(kind, i, size);
            sum += w * Complex.FromPolarCoordinates(1, -2 * Math.PI * offsetBins * i / size);
            gain += w;
        }
        return 0.5 * sum.Magnitude / gain;
    }

    private static float[] Spectrum(double frequency, int rate, FftWindow window, int bins = 8192)
    {
        var clip = new AudioClip("sine", AudioFixtures.Sine(frequency, 1.0, rate), 1, rate);
        var (host, source) = AudioFixtures.Player(clip, rate, loop: true);
        host.RunFor(0.5); // more than 2 x 8192 samples rendered
        var spectrum = new float[bins];
        source.GetSpectrumData(spectrum, 0, window);
        return spectrum;
    }

    [Theory]
    [MemberData(nameof(WindowsAndRates))]
    public void A_1kHz_sine_peaks_in_its_bin_at_about_half(FftWindow window, int rate)
    {
        var spectrum = Spectrum(1000, rate, window);
        var binHz = rate / 2.0 / spectrum.Length;
        // At 48 kHz a bin is 2.93 Hz wide, so 1000 Hz lies at 341.33 and peaks in bin 341. At 44.1
        // kHz it lies at 371.52 and peaks in bin 372, nearly half a bin off centre.
        var exact = 1000 / binHz;
        var peak = Array.IndexOf(spectrum, spectrum.Max());
        Assert.Equal((int)Math.Round(exact), peak);
        // Between bins the reading is the window's response off centre (scalloping), within 2%.
        var expected = ExpectedPeak(window, 2 * spectrum.Length, exact - peak);
        Assert.InRange(spectrum[peak], expected * 0.98, expected * 1.02);
        Assert.InRange(spectrum[peak], 0.3, 0.5);
        // Far from the tone there is almost nothing.
        Assert.True(spectrum[peak / 4] < 0.01);
    }

    [Theory]
    [MemberData(nameof(WindowsAndRates))]
    public void A_full_scale_sine_on_a_bin_reads_one_half_with_every_window(FftWindow window, int rate)
    {
        foreach (var bins in new[] { 64, 8192 })
        {
            // The tone is rate / 16 for both sizes: 3000 Hz at 48 kHz, which is bin 8 of 64 and
            // bin 1024 of 8192. Being exactly on a bin, it loses nothing to scalloping.
            var k = bins / 8;
            var spectrum = Spectrum(k * (rate / 2.0) / bins, rate, window, bins);
            Assert.Equal(k, Array.IndexOf(spectrum, spectrum.Max()));
            Assert.InRange(spectrum[k], 0.495, 0.505);
        }
    }

    [Fact]
    public void A_stopped_source_gives_zeros_and_sizes_are_checked()
    {
        var (host, source) = AudioFixtures.Player(new AudioClip("sine", AudioFixtures.Sine(440, 1, 48000), 1, 48000), loop: true);
        host.RunFor(0.5);
        var spectrum = new float[1024];
        source.GetSpectrumData(spectrum, 0, FftWindow.Hann);
        Assert.True(spectrum.Max() > 0.4);
        source.Stop();
        // These 24000 frames are far more than the 2048 that a reading of 1024 bins spans, so no
        // sound from before the stop remains in it.
        host.RunFor(0.5);
        source.GetSpectrumData(spectrum, 0, FftWindow.Hann);
        Assert.All(spectrum, v => Assert.Equal(0, v));
        // One size is too small, one is not a power of two and one is too large; 64 and 8192 are
        // accepted above.
        foreach (var bad in new[] { 32, 100, 16384 })
            Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[bad], 0, FftWindow.Hann));
        Assert.Throws<ArgumentOutOfRangeException>(() => source.GetSpectrumData(new float[64], 1, FftWindow.Hann));
    }
}
