using NWaves.Transforms;

namespace Pulsereel.TestSupport;

/// <summary>Level of a sine in a signal and the strongest other component, for resampling checks.</summary>
public static class SignalMeasure
{
    // Seven-term Blackman-Harris: side lobes near -180 dB, far below anything measured here.
    private static readonly double[] Window7 =
        [0.27105140069342, -0.43329793923448, 0.21812299954311, -0.06592544638803, 0.01081174209837, -0.00077658482522, 0.00001388721735];

    /// <summary>
    /// Fits a sine of the frequency to 32768 samples from the middle of <paramref name="samples"/> (every
    /// <paramref name="stride"/>-th one, from <paramref name="offset"/>) and returns its amplitude and the strongest
    /// component of what is left, in dB relative to that amplitude.
    /// </summary>
    public static (double Amplitude, double StrongestOtherDb) Sine(ReadOnlySpan<float> samples, double frequency, int rate, int stride = 1, int offset = 0)
    {
        const int n = 32768;
        var frames = samples.Length / stride;
        if (frames < n + 2000) throw new ArgumentException("too short to measure");
        var start = (frames - n) / 2;
        var y = new double[n];
        for (var i = 0; i < n; i++) y[i] = samples[(start + i) * stride + offset];
        // Least squares on cos and sin of the exact frequency.
        double yc = 0, ys = 0, cc = 0, cs = 0, ss = 0;
        for (var i = 0; i < n; i++)
        {
            var t = 2 * Math.PI * frequency * (start + i) / rate;
            var (si, co) = Math.SinCos(t);
            yc += y[i] * co;
            ys += y[i] * si;
            cc += co * co;
            cs += co * si;
            ss += si * si;
        }
        var det = cc * ss - cs * cs;
        var a = (yc * ss - ys * cs) / det;
        var b = (ys * cc - yc * cs) / det;
        var amplitude = Math.Sqrt(a * a + b * b);
        var re = new double[n];
        var im = new double[n];
        double sum = 0;
        for (var i = 0; i < n; i++)
        {
            var (si, co) = Math.SinCos(2 * Math.PI * frequency * (start + i) / rate);
            double w = 0;
            for (var k = 0; k < Window7.Length; k++) w += Window7[k] * Math.Cos(2 * Math.PI * k * i / n);
            re[i] = (y[i] - a * co - b * si) * w;
            sum += w;
        }
        new Fft64(n).Direct(re, im);
        double strongest = 0;
        for (var k = 1; k < n / 2; k++) strongest = Math.Max(strongest, Math.Sqrt(re[k] * re[k] + im[k] * im[k]) * 2 / sum);
        return (amplitude, 20 * Math.Log10(Math.Max(strongest, 1e-12) / amplitude));
    }
}
