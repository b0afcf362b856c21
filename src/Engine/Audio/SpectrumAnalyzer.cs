using System.Collections.Concurrent;
using System.Numerics;
using NWaves.Transforms;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Magnitude spectra of a block of samples. <c>bins</c> magnitudes come from a transform of 2 × <c>bins</c> samples,
/// so they span 0 Hz to half the sample rate. Each magnitude is divided by the sum of the window, which makes a
/// full-scale sine centred on a bin read 0.5 in that bin whatever the window (a sine between two bins reads a little
/// less: the window's scalloping loss). Buffers are reused; one analyser serves one thread.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    private static readonly ConcurrentDictionary<(FftWindow, int), (float[] Coefficients, double Sum)> Windows = new();

    private readonly Dictionary<int, RealFft> _transforms = new();
    private float[] _input = [];
    private float[] _re = [];
    private float[] _im = [];

    /// <summary>Fills <paramref name="magnitudes"/> from the 2 × its length most recent samples (oldest first).</summary>
    public void Compute(ReadOnlySpan<float> samples, Span<float> magnitudes, FftWindow window)
    {
        var size = magnitudes.Length * 2;
        if (samples.Length != size) throw new ArgumentException("Twice as many samples as magnitudes are needed.", nameof(samples));
        if (!_transforms.TryGetValue(size, out var fft)) _transforms[size] = fft = new RealFft(size);
        if (_input.Length != size)
        {
            _input = new float[size];
            _re = new float[size / 2 + 1];
            _im = new float[size / 2 + 1];
        }
        var (w, sum) = WindowOf(window, size);
        Multiply(samples, w, _input);
        fft.Direct(_input, _re, _im);
        Magnitudes(_re, _im, (float)(1.0 / sum), magnitudes);
    }

    private static void Multiply(ReadOnlySpan<float> a, ReadOnlySpan<float> b, Span<float> result)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
            for (; i <= a.Length - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(a[i..]) * new Vector<float>(b[i..])).CopyTo(result[i..]);
        for (; i < a.Length; i++) result[i] = a[i] * b[i];
    }

    private static void Magnitudes(ReadOnlySpan<float> re, ReadOnlySpan<float> im, float scale, Span<float> result)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
            for (; i <= result.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var r = new Vector<float>(re[i..]);
                var m = new Vector<float>(im[i..]);
                (Vector.SquareRoot(r * r + m * m) * scale).CopyTo(result[i..]);
            }
        for (; i < result.Length; i++) result[i] = MathF.Sqrt(re[i] * re[i] + im[i] * im[i]) * scale;
    }

    /// <summary>Window coefficients (periodic form, for spectral analysis) and their sum.</summary>
    internal static (float[] Coefficients, double Sum) WindowOf(FftWindow window, int size) =>
        Windows.GetOrAdd((window, size), key =>
        {
            var (kind, n) = key;
            var w = new double[n];
            for (var i = 0; i < n; i++)
            {
                var x = 2 * Math.PI * i / n;
                w[i] = kind switch
                {
                    FftWindow.Rectangular => 1,
                    FftWindow.Triangle => 1 - Math.Abs((i - n / 2.0) / (n / 2.0)),
                    FftWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                    FftWindow.Hann => 0.5 - 0.5 * Math.Cos(x),
                    FftWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                    FftWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
                    _ => throw new ArgumentOutOfRangeException(nameof(window)),
                };
            }
            return (w.Select(v => (float)v).ToArray(), w.Sum());
        });
}
