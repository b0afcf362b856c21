using NWaves.Transforms;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Finds beats in the sound of the <see cref="AudioSource"/> on its own object. <see cref="IsBeat"/> returns the set
/// of <see cref="BeatKind"/>s of the sound heard in the current frame; it is worked out once per frame, so every
/// query in a frame gets the same answer.
/// </summary>
/// <remarks>
/// <para>What is analysed: channel 0 of the source's sound as the listener hears it, up to the mixer's played
/// position (<see cref="AudioMixer.PlayedFrames"/>), never the sound a device output has rendered ahead. The
/// detector steps through it in fixed hops of about 5.3 ms (256 samples at 48 kHz) counted from where it started,
/// so the answers do not depend on how the output cuts the mix into buffers or how long a frame lasts: a beat is
/// reported in the frame in which the hop that holds its attack has been heard, at most one hop after the attack.
/// A long frame (a stall) is worked through hop by hop; the source keeps the history for it.</para>
/// <para>Energy (broadband onsets, <see cref="BeatKind.Energy"/>): the mean square of each hop is compared in two
/// spans, the last two hops (10.7 ms) against the 24 hops before them (128 ms). An onset is a rise of at least
/// <see cref="EnergyRatio"/> times that is also loud for the music: above 1.5 times the mean energy of the last
/// two seconds, which keeps the lighter onsets between the hits (a bass note with an off-beat hi-hat) out. Both tests are ratios, so the thresholds follow the music's level and a passage at −33 dB gives the
/// same beats as one at −3 dB; a floor far below any music (−70 dBFS) keeps silence and hiss out. Onsets are at
/// least <see cref="EnergyGapSeconds"/> apart, which keeps the rate musical (no more than five a second) however
/// busy a loud passage is.</para>
/// <para>Kick, snare and hi-hat (band onsets): a 2048-sample Hann spectrum every four hops. Magnitudes are taken
/// relative to the slow average level, then log-compressed; per band (kick 40-130 Hz, snare 180-4000 Hz, hi-hat
/// 6-16 kHz) the spectral flux is the mean rise of the log magnitudes since the previous spectrum. A band onset is a
/// flux peak (higher than the spectrum before and not lower than the one after) above 1.5 times the band's mean flux
/// over the last second plus a margin, at least 100 ms after the previous one.</para>
/// <para>One answer per frame: a frame with an energy beat answers <see cref="BeatKind.Energy"/> alone, and band
/// kinds found in that frame are answered in the next frame without one. So a drum hit gives one answer 8 (the
/// energy beat) and its kind a frame later, whatever the output's buffers. When samples were lost (a stall longer
/// than the history) the analysis starts again and stays quiet until its spans have filled: no false beats.</para>
/// </remarks>
public sealed class BeatDetector : Component
{
    /// <summary>Energy jump over the recent past that counts as an energy onset.</summary>
    public float EnergyRatio = 2.5f;

    /// <summary>Shortest time between two energy onsets, in seconds.</summary>
    public float EnergyGapSeconds = 0.2f;

    private const int HopAt48k = 256;
    private const int NowHops = 2;
    private const int ReferenceHops = 24;
    private const int HopsPerSpectrum = 4;
    private const int FftSize = 2048;
    private const double SlowSeconds = 2.0;
    private const double LoudFactor = 1.5;
    private const double EnergyFloor = 1e-7;
    private const double LevelFloor = 1e-4;
    private const double NormalLevel = 0.2;
    private const float FluxFactor = 1.5f;
    private const float FluxMargin = 0.08f;
    private const double BandGapSeconds = 0.1;
    private const double RestartSeconds = 0.3;

    private static readonly (BeatKind Kind, float Low, float High)[] Bands =
        [(BeatKind.Kick, 40, 130), (BeatKind.Snare, 180, 4000), (BeatKind.HiHat, 6000, 16000)];

    [NotCopied] private AudioSource? _source;
    [NotCopied] private long _analysedFrame = -1;
    [NotCopied] private BeatKind _current;
    [NotCopied] private BeatKind _deferred;
    [NotCopied] private BeatKind _found;
    [NotCopied] private long _consumed;
    [NotCopied] private float[] _read = [];
    [NotCopied] private int _rate;
    [NotCopied] private int _hop;
    [NotCopied] private bool _warned;

    // Energy stage: hop energies in a ring, the hop being filled, the slow level.
    [NotCopied] private readonly double[] _hopEnergy = new double[NowHops + ReferenceHops];
    [NotCopied] private double _hopSum;
    [NotCopied] private int _hopFill;
    [NotCopied] private long _hopCount;
    [NotCopied] private double[] _slowHops = [];
    [NotCopied] private double _slowSum;
    [NotCopied] private double _slowEnergy;
    [NotCopied] private long _lastEnergyOnset;

    // Band stage.
    [NotCopied] private readonly float[] _band = new float[FftSize];
    [NotCopied] private long _bandWritten;
    [NotCopied] private readonly RealFft _fft = new(FftSize);
    [NotCopied] private readonly float[] _windowed = new float[FftSize];
    [NotCopied] private readonly float[] _re = new float[FftSize / 2 + 1];
    [NotCopied] private readonly float[] _im = new float[FftSize / 2 + 1];
    [NotCopied] private float[] _logMagnitudes = new float[FftSize / 2];
    [NotCopied] private float[] _previousLog = new float[FftSize / 2];
    [NotCopied] private bool _hasPrevious;
    [NotCopied] private (int From, int To)[] _bandBins = [];
    [NotCopied] private float[][] _fluxHistory = [];
    [NotCopied] private float[] _fluxMean = [];
    [NotCopied] private long _spectrumCount;
    [NotCopied] private long[] _lastBandOnset = [];

    /// <summary>The set of beat kinds of the current frame (kick 1, snare 2, hi-hat 4, energy 8; 0 for none).</summary>
    public int IsBeat() => (int)Current;

    /// <summary>The same set as <see cref="IsBeat"/>, typed.</summary>
    public BeatKind Current
    {
        get
        {
            Analyse();
            return _current;
        }
    }

    protected internal override void OnEnable()
    {
        _source = GetComponent<AudioSource>();
        if (_source is null && !_warned)
        {
            _warned = true;
            Log.Warning($"BeatDetector on '{SceneObject.Name}' has no AudioSource on its object; it reports no beats.");
        }
        _rate = 0;
        _current = BeatKind.None;
        _deferred = BeatKind.None;
        _analysedFrame = -1;
    }

    protected internal override void Update() => Analyse();

    /// <summary>Starts the analysis afresh at a sample index: spans empty, so nothing is reported until they fill.</summary>
    private void Restart(long at)
    {
        _consumed = at;
        _hop = Math.Max(32, (int)Math.Round(HopAt48k * _rate / 48000.0));
        _slowHops = new double[Math.Max(1, (int)(SlowSeconds * _rate / _hop))];
        _slowSum = 0;
        Array.Clear(_hopEnergy);
        _hopSum = 0;
        _hopFill = 0;
        _hopCount = 0;
        _slowEnergy = 0;
        _lastEnergyOnset = long.MinValue / 2;
        _bandWritten = 0;
        _hasPrevious = false;
        _spectrumCount = 0;
        var binHz = (float)_rate / FftSize;
        _bandBins = Bands.Select(b => (Math.Max(1, (int)MathF.Round(b.Low / binHz)),
            Math.Min(FftSize / 2 - 1, (int)MathF.Round(Math.Min(b.High, _rate * 0.48f) / binHz)))).ToArray();
        var historySpectra = Math.Max(4, _rate / (_hop * HopsPerSpectrum));
        _fluxHistory = Bands.Select(_ => new float[historySpectra]).ToArray();
        _fluxMean = new float[Bands.Length];
        _lastBandOnset = Bands.Select(_ => long.MinValue / 2).ToArray();
    }

    private void Analyse()
    {
        if (SceneObject.Scene is null) return;
        var frame = Time.FrameCount;
        if (frame == _analysedFrame) return;
        _analysedFrame = frame;
        _current = BeatKind.None;
        if (!IsActiveAndEnabled || _source is null || Component.IsAlive(_source) is false) return;
        var played = _source.PlayedPosition;
        if (_source.OutputSampleRate != _rate)
        {
            _rate = _source.OutputSampleRate;
            Restart(played);
        }
        _found = BeatKind.None;
        var energy = false;
        if (_read.Length < 4096) _read = new float[4096];
        while (_consumed < played)
        {
            var (start, count) = _source.ReadHistory(_consumed, played, _read);
            if (count == 0) break;
            if (start > _consumed)
            {
                // Sound older than the history was dropped: start again close to the present.
                Restart(Math.Max(start, played - (long)(RestartSeconds * _rate)));
                continue;
            }
            for (var i = 0; i < count; i++) energy |= Feed(_read[i]);
            _consumed = start + count;
        }
        if (energy)
        {
            _current = BeatKind.Energy;
            _deferred |= _found;
        }
        else
        {
            _current = _found | _deferred;
            _deferred = BeatKind.None;
        }
    }

    /// <summary>One sample into both stages; true when it completed a hop with an energy onset.</summary>
    private bool Feed(float x)
    {
        _band[(int)(_bandWritten++ & (FftSize - 1))] = x;
        _hopSum += (double)x * x;
        if (++_hopFill < _hop) return false;
        var onset = EnergyStep(_hopSum / _hop);
        _hopSum = 0;
        _hopFill = 0;
        // A spectrum every four hops, once a whole transform's worth of samples is there.
        if (_hopCount % HopsPerSpectrum == 0 && _bandWritten >= FftSize) BandStep();
        return onset;
    }

    private bool EnergyStep(double energy)
    {
        var n = _hopEnergy.Length;
        var hop = _hopCount++;
        _hopEnergy[(int)(hop % n)] = energy;
        var onset = false;
        if (hop >= n)
        {
            double now = 0, reference = 0;
            for (var k = 0; k < NowHops; k++) now += _hopEnergy[(int)((hop - k) % n)];
            for (var k = NowHops; k < n; k++) reference += _hopEnergy[(int)((hop - k) % n)];
            now /= NowHops;
            reference /= ReferenceHops;
            var gapHops = (long)(EnergyGapSeconds * _rate / _hop);
            if (now > EnergyFloor && now > EnergyRatio * reference && now > LoudFactor * _slowEnergy
                && hop - _lastEnergyOnset >= gapHops)
            {
                _lastEnergyOnset = hop;
                onset = true;
            }
        }
        // The slow level is the plain mean of the last two seconds (so it forgets a loud passage in two seconds),
        // moved after the test so an onset does not raise its own bar.
        var slot = (int)(hop % _slowHops.Length);
        _slowSum += energy - _slowHops[slot];
        _slowHops[slot] = energy;
        _slowEnergy = Math.Max(0, _slowSum) / Math.Min(hop + 1, _slowHops.Length);
        return onset;
    }

    private void BandStep()
    {
        var (w, sum) = SpectrumAnalyzer.WindowOf(FftWindow.Hann, FftSize);
        var oldest = _bandWritten - FftSize;
        for (var i = 0; i < FftSize; i++) _windowed[i] = _band[(int)((oldest + i) & (FftSize - 1))] * w[i];
        _fft.Direct(_windowed, _re, _im);
        // Relative to the music's level, so a quiet passage has the same flux as a loud one.
        var level = Math.Max(LevelFloor, Math.Sqrt(_slowEnergy));
        var scale = (float)(1000 * NormalLevel / level / sum);
        for (var k = 0; k < _logMagnitudes.Length; k++)
            _logMagnitudes[k] = MathF.Log(1 + scale * MathF.Sqrt(_re[k] * _re[k] + _im[k] * _im[k]));
        var step = _spectrumCount++;
        var gap = (long)Math.Ceiling(BandGapSeconds * _rate / (_hop * HopsPerSpectrum));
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
            if (step >= 2 && candidate > threshold && candidate > before && candidate >= flux && step - _lastBandOnset[b] >= gap)
            {
                _lastBandOnset[b] = step;
                _found |= Bands[b].Kind;
            }
            var dropped = history[(int)(step % len)];
            history[(int)(step % len)] = flux;
            _fluxMean[b] += (flux - (step >= len ? dropped : 0)) / len;
        }
        (_previousLog, _logMagnitudes) = (_logMagnitudes, _previousLog);
        _hasPrevious = true;
    }
}
