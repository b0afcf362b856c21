namespace Pulsereel.Engine.Audio;

/// <summary>
/// Estimates the true (inter-sample) peak of a channel by interpolating three points between each pair of samples
/// with a windowed-sinc kernel (four times oversampling, 16 taps per phase), as loudness meters do. The estimate for
/// sample n needs the samples up to n + <see cref="Reach"/>.
/// </summary>
public static class TruePeakInterpolator
{
    /// <summary>Samples on each side of the point that the kernel reads.</summary>
    public const int Reach = 8;

    private const int Phases = 4;

    private static readonly float[][] Kernels = MakeKernels();

    /// <summary>
    /// The largest magnitude of the signal between sample n (included) and sample n + 1, where
    /// <paramref name="around"/> holds samples n − 7 … n + 8 (16 values, index 7 is sample n).
    /// </summary>
    public static float PeakAfter(ReadOnlySpan<float> around)
    {
        var peak = Math.Abs(around[Reach - 1]);
        for (var phase = 1; phase < Phases; phase++)
        {
            var k = Kernels[phase];
            var v = 0f;
            for (var t = 0; t < k.Length; t++) v += k[t] * around[t];
            peak = Math.Max(peak, Math.Abs(v));
        }
        return peak;
    }

    /// <summary>Kernel of phase p: the weights of samples n − 7 … n + 8 for the point n + p/4.</summary>
    private static float[][] MakeKernels()
    {
        var kernels = new float[Phases][];
        for (var phase = 0; phase < Phases; phase++)
        {
            var k = new float[2 * Reach];
            var at = (double)phase / Phases;
            for (var t = 0; t < k.Length; t++)
            {
                var x = t - (Reach - 1) - at;
                var sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                // A Hann window over the kernel's span keeps the ripple of the cut-off small.
                var w = 0.5 + 0.5 * Math.Cos(Math.PI * x / (Reach + 0.5));
                k[t] = (float)(sinc * w);
            }
            kernels[phase] = k;
        }
        return kernels;
    }
}
