using NWaves.Transforms;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Tells kick, snare and hi-hat hits apart in a stream of mono samples: <see cref="Feed"/> takes one sample at a time
/// and returns the kinds of the hits whose spectrum that sample completed.
/// </summary>
/// <remarks>
/// A 2048-sample Hann spectrum every four hops of about 5.3 ms. Magnitudes are taken relative to the level of the
/// last two seconds, then log-compressed; per band (kick 40-130 Hz, snare 180-4000 Hz, hi-hat 6-16 kHz) the spectral
/// flux is the mean rise of the log magnitudes since the previous spectrum. A hit is a flux peak (higher than the
/// spectrum before and not lower than the one after) above 1.5 times the band's mean flux over the last second plus
/// a margin, at least 100 ms after the previous one. DC is taken out first and samples that are not finite count
/// as 0, so neither can hold the level up for good.
/// </remarks>
public sealed class DrumHitDetector
{
    private const double HopAt48k = 256;
    private const float MaxSample = 4f;
    private const int HopsPerSpectrum = 4;
    private const int FftSize = 2048;
    private const double SlowSeconds = 2.0;
    private const double LevelFloor = 1e-4;
    private const double NormalLevel = 0.2;
    private const float FluxFactor = 1.5f;
    private const float FluxMargin = 0.08f;
    private const double BandGapSeconds = 0.1;

    private static readonly (BeatKind Kind, float Low, float High)[] Bands =
        [(BeatKind.Kick, 40, 130), (BeatKind.Snare, 180, 4000), (BeatKind.HiHat, 6000, 16000)];

    private readonly int _hop;
    private readonly double _dcPole;
    private double _dcIn, _dcOut;
    private double _hopSum;
    private int _hopFill;
    private long _hopCount;
    private readonly double[] _slowHops;
    private double _slowSum;
    private double _slowEnergy;

    private readonly float[] _band = new float[FftSize];
    private long _bandWritten;
    private readonly RealFft _fft = new(FftSize);
    private readonly float[] _windowed = new float[FftSize];
    private readonly float[] _re = new float[FftSize / 2 + 1];
    private readonly float[] _im = new float[FftSize / 2 + 1];
    private float[] _logMagnitudes = new float[FftSize / 2];
    private float[] _previousLog = new float[FftSize / 2];
    private bool _hasPrevious;
    private readonly (int From, int To)[] _bandBins;
    private readonly float[][] _fluxHistory;
    private readonly float[] _fluxMean;
    private long _spectrumCount;
    private readonly long[] _lastHit;

    public DrumHitDetector(int rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        Rate = rate;
        _hop = Math.Max(32, (int)Math.Round(HopAt48k * rate / 48000.0));
        _dcPole = Math.Exp(-2 * Math.PI * 20 / rate);
        _slowHops = new double[Math.Max(1, (int)(SlowSeconds * rate / _hop))];
        var binHz = (float)rate / FftSize;
        _bandBins = Bands.Select(b => (Math.Max(1, (int)MathF.Round(b.Low / binHz)),
            Math.Min(FftSize / 2 - 1, (int)MathF.Round(Math.Min(b.High, rate * 0.48f) / binHz)))).ToArray();
        var historySpectra = Math.Max(4, rate / (_hop * HopsPerSpectrum));
        _fluxHistory = Bands.Select(_ => new float[historySpectra]).ToArray();
        _fluxMean = new float[Bands.Length];
        _lastHit = Bands.Select(_ => long.MinValue / 2).ToArray();
    }

    public int Rate { get; }

    /// <summary>One sample in; the kinds of hits found in the spectrum it completed (none most of the time).</summary>
    public BeatKind Feed(float sample)
    {
        // Far past full scale is as loud as it gets: running sums of huge values would never recover their precision.
        var x = float.IsFinite(sample) ? Math.Clamp(sample, -MaxSample, MaxSample) : 0f;
        _dcOut = x - _dcIn + _dcPole * _dcOut;
        _dcIn = x;
        var y = (float)_dcOut;
        _band[(int)(_bandWritten++ & (FftSize - 1))] = y;
        _hopSum += (double)y * y;
        if (++_hopFill < _hop) return BeatKind.None;
        var energy = _hopSum / _hop;
        _hopSum = 0;
        _hopFill = 0;
        var hop = _hopCount++;
        var slot = (int)(hop % _slowHops.Length);
        _slowSum += energy - _slowHops[slot];
        _slowHops[slot] = energy;
        _slowEnergy = Math.Max(0, _slowSum) / Math.Min(hop + 1, _slowHops.Length);
        return hop % HopsPerSpectrum == 0 && _bandWritten >= FftSize ? Spectrum() : BeatKind.None;
    }

    private BeatKind Spectrum()
    {
        var found = BeatKind.None;
        var (w, sum) = SpectrumAnalyzer.WindowOf(FftWindow.Hann, FftSize);
        RingWindow.Apply(_band, _bandWritten, w, _windowed);
        _fft.Direct(_windowed, _re, _im);
        // Relative to the music's level, so a quiet passage has the same flux as a loud one.
        var level = Math.Max(LevelFloor, Math.Sqrt(_slowEnergy));
        var scale = (float)(1000 * NormalLevel / level / sum);
        // Only the bins of the bands are ever compared.
        foreach (var (from, to) in _bandBins)
        {
            var k = from;
            if (System.Numerics.Vector.IsHardwareAccelerated)
            {
                var width = System.Numerics.Vector<float>.Count;
                var s = new System.Numerics.Vector<float>(scale);
                for (; k + width <= to + 1; k += width)
                {
                    var re = new System.Numerics.Vector<float>(_re, k);
                    var im = new System.Numerics.Vector<float>(_im, k);
                    System.Numerics.Vector.Log(System.Numerics.Vector<float>.One + s * System.Numerics.Vector.SquareRoot(re * re + im * im)).CopyTo(_logMagnitudes, k);
                }
            }
            for (; k <= to; k++) _logMagnitudes[k] = MathF.Log(1 + scale * MathF.Sqrt(_re[k] * _re[k] + _im[k] * _im[k]));
        }
        var step = _spectrumCount++;
        var gap = (long)Math.Ceiling(BandGapSeconds * Rate / (_hop * HopsPerSpectrum));
        for (var b = 0; b < Bands.Length; b++)
        {
            var (from, to) = _bandBins[b];
            float flux = 0;
            if (_hasPrevious)
                for (var k = from; k <= to; k++) flux += MathF.Max(0, _logMagnitudes[k] - _previousLog[k]);
            flux /= Math.Max(1, to - from + 1);
            var history = _fluxHistory[b];
            var len = history.Length;
            // history[(step - 1) % len] is the candidate peak, (step - 2) the one before it.
            var candidate = step >= 1 ? history[(int)((step - 1) % len)] : 0;
            var before = step >= 2 ? history[(int)((step - 2) % len)] : 0;
            var threshold = FluxFactor * _fluxMean[b] + FluxMargin;
            if (step >= 2 && candidate > threshold && candidate > before && candidate >= flux && step - _lastHit[b] >= gap)
            {
                _lastHit[b] = step;
                found |= Bands[b].Kind;
            }
            var dropped = history[(int)(step % len)];
            history[(int)(step % len)] = flux;
            _fluxMean[b] += (flux - (step >= len ? dropped : 0)) / len;
        }
        (_previousLog, _logMagnitudes) = (_logMagnitudes, _previousLog);
        _hasPrevious = true;
        return found;
    }
}
