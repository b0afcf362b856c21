using NWaves.Transforms;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Finds beats in the sound of the <see cref="AudioSource"/> on its own object. <see cref="IsBeat"/> returns the set
/// of <see cref="BeatKind"/>s found in the sound rendered since the previous frame; it is worked out once per frame,
/// so every query in a frame gets the same answer.
/// </summary>
/// <remarks>
/// The analysis reads channel 0 of the source's output as it is rendered and has two independent stages.
/// <para>Energy (broadband onsets): the signal is cut into 5 ms slices and the mean square of each is taken. An
/// onset is a slice pair (10 ms) whose energy is at least <see cref="EnergyRatio"/> times the mean of the
/// 135 ms before it, above a quarter of the slow (2 s) average energy and above an absolute floor (about
/// -50 dBFS), with at least <see cref="EnergyGapSeconds"/> since the last one. It fires within 10 ms of an attack.</para>
/// <para>Kick, snare and hi-hat (band onsets): a 2048-sample Hann spectrum every 1024 samples. Per band
/// (kick 40-130 Hz, snare 180-4000 Hz, hi-hat 6-16 kHz) the spectral flux is the mean rise of the log magnitudes
/// since the previous spectrum. A band onset is a flux peak (higher than the spectrum before and not lower than the
/// one after) above 1.5 times the band's mean flux over the last second plus a fixed margin, at least 100 ms after
/// the previous one. Low bands need that long window to be told apart, and a peak is confirmed one spectrum later,
/// so band kinds arrive one to two frames after the energy onset of the same hit: a drum hit is usually reported
/// first as an energy beat alone (8), then as its band kind.</para>
/// Silence never gives a beat: both stages need sound above their floors.
/// </remarks>
public sealed class BeatDetector : Component
{
    /// <summary>Energy jump over the recent past that counts as an energy onset.</summary>
    public float EnergyRatio = 2.5f;

    /// <summary>Shortest time between two energy onsets, in seconds.</summary>
    public float EnergyGapSeconds = 0.2f;

    private const int FftSize = 2048;
    private const int Hop = 1024;
    private const int SlicesPerSecond = 200;
    private const int ReferenceSlices = 27;
    private const float EnergyFloor = 1e-5f;
    private const float FluxFactor = 1.5f;
    private const float FluxMargin = 0.08f;
    private const double BandGapSeconds = 0.1;

    private static readonly (BeatKind Kind, float Low, float High)[] Bands =
        [(BeatKind.Kick, 40, 130), (BeatKind.Snare, 180, 4000), (BeatKind.HiHat, 6000, 16000)];

    [NotCopied] private AudioSource? _source;
    [NotCopied] private long _analysedFrame = -1;
    [NotCopied] private BeatKind _current;
    [NotCopied] private long _consumed;
    [NotCopied] private float[] _read = new float[AudioSource.HistoryLength];
    [NotCopied] private int _rate;
    [NotCopied] private bool _warned;

    // Energy stage.
    [NotCopied] private int _sliceLength;
    [NotCopied] private int _sliceFill;
    [NotCopied] private double _sliceSum;
    [NotCopied] private float[] _slices = new float[ReferenceSlices + 2];
    [NotCopied] private long _sliceCount;
    [NotCopied] private double _slowEnergy;
    [NotCopied] private long _lastEnergyOnset = long.MinValue / 2;

    // Band stage.
    [NotCopied] private float[] _frame = new float[FftSize];
    [NotCopied] private int _frameFill;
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
    [NotCopied] private long _hopCount;
    [NotCopied] private long[] _lastBandOnset = [];

    /// <summary>The set of beat kinds of the current moment (kick 1, snare 2, hi-hat 4, energy 8; 0 for none).</summary>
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
        Reset();
    }

    protected internal override void Update() => Analyse();

    private void Reset()
    {
        _rate = _source?.OutputSampleRate ?? AudioMixer.DefaultSampleRate;
        _consumed = _source?.HistoryWritten ?? 0;
        _current = BeatKind.None;
        _analysedFrame = -1;
        _sliceLength = Math.Max(1, _rate / SlicesPerSecond);
        _sliceFill = 0;
        _sliceSum = 0;
        _sliceCount = 0;
        _slowEnergy = 0;
        Array.Clear(_slices);
        _lastEnergyOnset = long.MinValue / 2;
        _frameFill = 0;
        _hasPrevious = false;
        _hopCount = 0;
        var binHz = (float)_rate / FftSize;
        _bandBins = Bands.Select(b => (Math.Max(1, (int)MathF.Round(b.Low / binHz)),
            Math.Min(FftSize / 2 - 1, (int)MathF.Round(Math.Min(b.High, _rate * 0.48f) / binHz)))).ToArray();
        var historyHops = Math.Max(4, _rate / Hop);
        _fluxHistory = Bands.Select(_ => new float[historyHops]).ToArray();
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
        if (_source.OutputSampleRate != _rate) Reset();
        var (start, count) = _source.ReadHistorySince(_consumed, _read);
        _consumed = start + count;
        for (var i = 0; i < count; i++)
        {
            var x = _read[i];
            FeedEnergy(x);
            FeedBands(x);
        }
    }

    private void FeedEnergy(float x)
    {
        _sliceSum += x * x;
        if (++_sliceFill < _sliceLength) return;
        var energy = (float)(_sliceSum / _sliceLength);
        _sliceSum = 0;
        _sliceFill = 0;
        var n = _slices.Length;
        _slices[(int)(_sliceCount % n)] = energy;
        _sliceCount++;
        // Slow average over about two seconds, updated after the test so an onset does not raise its own bar.
        var now = 0.5f * (energy + _slices[(int)((_sliceCount - 2 + n) % n)]);
        if (_sliceCount > n)
        {
            double reference = 0;
            for (var k = 2; k < n; k++) reference += _slices[(int)((_sliceCount - 1 - k + n * 4) % n)];
            reference /= n - 2;
            var gapSlices = (long)(EnergyGapSeconds * SlicesPerSecond);
            if (now > EnergyFloor && now > EnergyRatio * reference && now > 0.25 * _slowEnergy
                && _sliceCount - _lastEnergyOnset >= gapSlices)
            {
                _lastEnergyOnset = _sliceCount;
                _current |= BeatKind.Energy;
            }
        }
        _slowEnergy += (energy - _slowEnergy) / (2.0 * SlicesPerSecond);
    }

    private void FeedBands(float x)
    {
        _frame[_frameFill++] = x;
        if (_frameFill < FftSize) return;
        BandStep();
        Array.Copy(_frame, Hop, _frame, 0, FftSize - Hop);
        _frameFill = FftSize - Hop;
    }

    private void BandStep()
    {
        var (w, sum) = SpectrumAnalyzer.WindowOf(FftWindow.Hann, FftSize);
        for (var i = 0; i < FftSize; i++) _windowed[i] = _frame[i] * w[i];
        _fft.Direct(_windowed, _re, _im);
        var scale = (float)(1000 / sum);
        for (var k = 0; k < _logMagnitudes.Length; k++)
            _logMagnitudes[k] = MathF.Log(1 + scale * MathF.Sqrt(_re[k] * _re[k] + _im[k] * _im[k]));
        var hop = _hopCount++;
        var gapHops = (long)Math.Ceiling(BandGapSeconds * _rate / Hop);
        for (var b = 0; b < Bands.Length; b++)
        {
            var (from, to) = _bandBins[b];
            float flux = 0;
            if (_hasPrevious)
                for (var k = from; k <= to; k++) flux += MathF.Max(0, _logMagnitudes[k] - _previousLog[k]);
            flux /= Math.Max(1, to - from + 1);
            var history = _fluxHistory[b];
            var len = history.Length;
            // history[(hop - 1) % len] is the candidate peak, (hop - 2) the one before it.
            var candidate = hop >= 1 ? history[(int)((hop - 1) % len)] : 0;
            var before = hop >= 2 ? history[(int)((hop - 2) % len)] : 0;
            var threshold = FluxFactor * _fluxMean[b] + FluxMargin;
            if (hop >= 2 && candidate > threshold && candidate > before && candidate >= flux && hop - _lastBandOnset[b] >= gapHops)
            {
                _lastBandOnset[b] = hop;
                _current |= Bands[b].Kind;
            }
            var oldest = history[(int)(hop % len)];
            history[(int)(hop % len)] = flux;
            _fluxMean[b] += (flux - (hop >= len ? oldest : 0)) / len;
        }
        (_previousLog, _logMagnitudes) = (_logMagnitudes, _previousLog);
        _hasPrevious = true;
    }
}
