using NWaves.Transforms;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Finds the energy beats of music in a stream of mono samples, as they are heard: <see cref="Feed"/> takes one sample
/// at a time and answers true for the sample that completes a hop holding a beat.
/// </summary>
/// <remarks>
/// <para>Onsets: the sound is cleared of DC (a 20 Hz high-pass), then every hop (about 5.3 ms) a 1024-sample Hann
/// spectrum gives the high-frequency content (each bin's magnitude weighted by its frequency), taken relative to the
/// music's level over the last second and log-compressed, so a passage at −50 dB gives the same onsets as one at
/// −5 dB and a fade keeps its beats. The onset strength is its rise since the last hop; an onset is a strength above
/// <see cref="Sensitivity"/> times its mean over the last half second plus a margin. Sound below −70 dBFS is silence
/// and never holds a beat.</para>
/// <para>Beats: from two seconds on, every 32 hops, the autocorrelation of the onset strength over the last eight
/// seconds, summed over a lag's multiples, gives the tempo (60–200 BPM, leaning towards 115), and a comb of the last
/// eight beats at that period gives the phase. While the tempo is clear, onsets within 10 % of a period of the grid
/// are the beats; an onset off the grid counts only when it is loud (its two hops 1.5 times the level of the last
/// second) and either surges (2.5 times the 128 ms before it) or is much stronger than the onsets before it; and a
/// beat the music leaves out (a quiet bar, a break in the drums) is answered 30 ms after its time as long as onsets
/// came in the last three seconds and the grid's last four beats were there (up to four filled in a row after a run of
/// eight). The grid follows the onsets that land on it and takes the comb's phase only when
/// the comb clearly prefers it, so off-beat accents do not pull it between the beats. Without a tempo, every loud
/// onset is a beat. Beats are at least <see cref="MinGapSeconds"/> apart.</para>
/// <para>Cost: one 1024-point transform a hop and a tempo estimate every 32 hops, about 20 µs for a 60 fps frame.</para>
/// </remarks>
public sealed class EnergyBeatTracker
{
    /// <summary>How far above its recent mean the onset strength must rise.</summary>
    public float Sensitivity { get; init; } = 1.5f;

    /// <summary>Shortest time between two beats, in seconds.</summary>
    public float MinGapSeconds { get; init; } = 0.2f;

    /// <summary>Whether the tempo grid selects and fills beats; without it every onset is a beat.</summary>
    public bool FollowTempo { get; init; } = true;

    private const double HopAt48k = 256;
    private const float MaxSample = 4f;
    private const double SilenceEnergy = 1e-7; // −70 dBFS
    private const double LevelSeconds = 1.0;
    private const double ThresholdSeconds = 0.5;
    private const double TempoSeconds = 8.0;
    private const int TempoEveryHops = 32;
    private const float Compression = 10f;
    private const double MinBpm = 60, MaxBpm = 200;
    private const double PreferredBpm = 115, TempoSpreadOctaves = 0.8;
    private const double ClearCorrelation = 0.1;
    private const int CombBeats = 8;
    private const double WindowShare = 0.1;
    private const double FillSeconds = 0.03;
    private const double PhaseSwitch = 2.0;
    private const int AttackHops = 4; // one attack spreads its rise over a few hops
    private const double LoudFactor = 1.5;
    private const double FirstTempoSeconds = 2;
    private const float Margin = 0.05f;
    private const float OffGridFactor = 2.5f;
    private const double RecentOnsetSeconds = 3.0;
    private const int MinStreak = 4, MaxStreak = 8;
    private const int SurgeHops = 24;
    private const double SurgeRatio = 2.5;

    private readonly int _rate;
    private readonly int _hop;
    private readonly int _size;
    private readonly RealFft _fft;
    private readonly float[] _window;
    private readonly float[] _ring;
    private readonly float[] _frame;
    private readonly float[] _re;
    private readonly float[] _im;
    private readonly float[] _binIndex;
    private readonly double _dcPole;
    private double _dcIn, _dcOut;
    private double _previousEnergy, _olderEnergy; // the last two hops' energies
    private readonly double[] _surgeHops = new double[SurgeHops];
    private double _surgeSum;
    private int _surgeAt;
    private readonly int _firstTempoHops;
    private float _lastContent;
    private long _written;
    private int _hopFill;
    private double _hopEnergy;
    private long _hopIndex;

    private readonly double[] _levelHops;
    private double _levelSum;

    private readonly float[] _strength; // onset strength per hop, ring over the tempo span
    private double _thresholdSum;
    private readonly int _thresholdHops;
    private readonly int _gapHops;

    private long _lastBeat = long.MinValue / 2;
    private long _lastOnset = long.MinValue / 2;
    private long _lastOnsetHop = long.MinValue / 2;
    private readonly int _recentHops;
    private double _period; // hops; 0 while no tempo is clear
    private double _nextBeat; // hop index of the next beat the grid expects
    private float _onsetMean;
    private int _streak; // beats of the grid answered in a row, less the ones filled in
    private float[] _centred = [];
    private readonly RealFft _acf;
    private readonly float[] _acfInput, _acfRe, _acfIm;
    private double[] _correlation = [];

    public EnergyBeatTracker(int rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        _rate = rate;
        _hop = Math.Max(32, (int)Math.Round(HopAt48k * rate / 48000.0));
        _size = rate >= 32000 ? 1024 : 512;
        _fft = new RealFft(_size);
        _window = SpectrumAnalyzer.WindowOf(FftWindow.Hann, _size).Coefficients;
        _ring = new float[_size];
        _frame = new float[_size];
        _re = new float[_size / 2 + 1];
        _im = new float[_size / 2 + 1];
        _binIndex = Enumerable.Range(0, _size / 2 + 1).Select(k => (float)k).ToArray();
        _dcPole = Math.Exp(-2 * Math.PI * 20 / rate);
        _levelHops = new double[Math.Max(1, (int)(LevelSeconds * rate / _hop))];
        _strength = new float[Math.Max(64, (int)(TempoSeconds * rate / _hop))];
        _thresholdHops = Math.Max(4, (int)(ThresholdSeconds * rate / _hop));
        _gapHops = (int)Math.Ceiling(MinGapSeconds * rate / _hop);
        _recentHops = (int)(RecentOnsetSeconds * rate / _hop);
        _firstTempoHops = (int)(FirstTempoSeconds * rate / _hop);
        var acfSize = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(2 * _strength.Length));
        _acf = new RealFft(acfSize);
        _acfInput = new float[acfSize];
        _acfRe = new float[acfSize / 2 + 1];
        _acfIm = new float[acfSize / 2 + 1];
    }

    /// <summary>Samples in one hop: the resolution of the answers.</summary>
    public int HopSamples => _hop;

    /// <summary>The tempo the grid follows, in beats a minute (0 while none is clear).</summary>
    public double TempoBpm => _period > 0 ? 60.0 * _rate / (_hop * _period) : 0;

    /// <summary>One sample in; true when it completed a hop that holds a beat. Samples that are not finite count as 0.</summary>
    public bool Feed(float sample)
    {
        // Far past full scale is as loud as it gets: running sums of huge values would never recover their precision.
        var x = float.IsFinite(sample) ? Math.Clamp(sample, -MaxSample, MaxSample) : 0f;
        // DC blocker: a one-pole high-pass, so an offset neither hides onsets nor counts as level.
        _dcOut = x - _dcIn + _dcPole * _dcOut;
        _dcIn = x;
        var y = (float)_dcOut;
        _ring[(int)(_written++ & (_size - 1))] = y;
        _hopEnergy += (double)y * y;
        if (++_hopFill < _hop) return false;
        var energy = _hopEnergy / _hop;
        _hopEnergy = 0;
        _hopFill = 0;
        return Hop(energy);
    }

    private bool Hop(double energy)
    {
        var hop = _hopIndex++;
        var slot = (int)(hop % _levelHops.Length);
        _levelSum += energy - _levelHops[slot];
        _levelHops[slot] = energy;
        var level = Math.Sqrt(Math.Max(0, _levelSum) / Math.Min(hop + 1, _levelHops.Length));

        var strength = _written >= _size ? Strength(level) : 0f;
        var n = _strength.Length;
        var dropped = hop >= _thresholdHops ? _strength[(int)((hop - _thresholdHops) % n)] : 0f;
        var mean = (float)(_thresholdSum / Math.Min(hop + 1, _thresholdHops));
        _strength[(int)(hop % n)] = strength;

        var sounding = energy > SilenceEnergy;
        // Loud for the music: the last two hops well above the level of the last second. Without a tempo this keeps
        // the lighter onsets between the hits (an off-beat hi-hat) out; with one, the grid does.
        var recent = (energy + _previousEnergy) / 2;
        var loud = recent > LoudFactor * level * level;
        // A surge: the last two hops far above the 128 ms before them, the attack of a hit that stands out.
        var before = _surgeSum / SurgeHops;
        var surge = loud && recent > SurgeRatio * before;
        _surgeSum += _olderEnergy - _surgeHops[_surgeAt];
        _surgeHops[_surgeAt] = _olderEnergy;
        _surgeAt = (_surgeAt + 1) % SurgeHops;
        _olderEnergy = _previousEnergy;
        _previousEnergy = energy;
        var onset = sounding && strength > Sensitivity * mean + Margin && hop - _lastOnset >= AttackHops;
        // An attack spreads its rise over a few hops; a quiet first hop does not use up the loud one after it.
        if (onset && (loud || _period > 0)) _lastOnset = hop;
        _thresholdSum += strength - dropped;

        if (FollowTempo && hop % TempoEveryHops == 0) EstimateTempo(hop);
        return Decide(hop, onset, loud, surge, strength, sounding);
    }

    /// <summary>Whether this hop answers a beat: every onset without a tempo, the grid's choice with one.</summary>
    private bool Decide(long hop, bool onset, bool loud, bool surge, float strength, bool sounding)
    {
        if (onset)
        {
            _onsetMean += 0.1f * (strength - _onsetMean);
            _lastOnsetHop = hop;
        }
        if (hop - _lastBeat < _gapHops) return false;
        if (!FollowTempo || _period <= 0)
        {
            if (!onset || !loud) return false;
            _lastBeat = hop;
            return true;
        }
        var window = Math.Max(3, WindowShare * _period);
        // A beat of the grid already answered moves the expectation on by one period.
        while (_nextBeat + window < hop - _period) _nextBeat += _period;
        var distance = hop - _nextBeat;
        if (onset && Math.Abs(distance) <= window)
        {
            _lastBeat = hop;
            _nextBeat = hop + _period;
            _streak = Math.Min(_streak + 1, MaxStreak);
            return true;
        }
        if (onset && (surge || (loud && strength > OffGridFactor * _onsetMean)))
        {
            // Off the grid: only an accent that stands out from the onsets around it.
            _lastBeat = hop;
            return true;
        }
        var fillAfter = Math.Min(0.5 * window, FillSeconds * _rate / _hop);
        if (distance >= fillAfter && distance <= window)
        {
            // The music left this beat out after a steady run of beats on the grid (a quiet bar, a break): answer it
            // a moment late and keep the grid going, for a while. A pattern that skips beats all along has no run.
            if (sounding && _streak >= MinStreak && hop - _lastOnsetHop <= _recentHops)
            {
                _lastBeat = hop;
                _nextBeat += _period;
                _streak--;
                return true;
            }
        }
        if (distance > window)
        {
            _nextBeat += _period;
            _streak = Math.Max(0, _streak - 2);
        }
        return false;
    }

    /// <summary>
    /// The autocorrelation of the onset strength over the tempo span picks the beat period; a comb over the last
    /// beats at that period picks the phase, so the grid sits on the beats rather than between them.
    /// </summary>
    private void EstimateTempo(long hop)
    {
        var n = _strength.Length;
        if (hop < _firstTempoHops)
        {
            _period = 0;
            return;
        }
        var span = (int)Math.Min(hop, n - 1);
        var minLag = (int)(60.0 / MaxBpm * _rate / _hop);
        var maxLag = Math.Min(span / 3, (int)Math.Ceiling(60.0 / MinBpm * _rate / _hop));
        // Mean removed, so a steady level does not favour the longest lags.
        double mean = 0;
        for (var i = 0; i < span; i++) mean += _strength[(int)((hop - i) % n)];
        mean /= span;
        if (_centred.Length < span) _centred = new float[span];
        double zero = 0;
        for (var i = 0; i < span; i++)
        {
            var v = _centred[i] = (float)(_strength[(int)((hop - i) % n)] - mean);
            zero += v * v;
        }
        if (zero <= 1e-12)
        {
            _period = 0;
            return;
        }
        // The autocorrelation of every lag at once through a transform twice the span (no wrap-around).
        if (_correlation.Length < 4 * maxLag + 4) _correlation = new double[4 * maxLag + 4];
        Array.Clear(_acfInput);
        _centred.AsSpan(0, span).CopyTo(_acfInput);
        _acf.Direct(_acfInput, _acfRe, _acfIm);
        for (var k = 0; k < _acfRe.Length; k++)
        {
            _acfRe[k] = _acfRe[k] * _acfRe[k] + _acfIm[k] * _acfIm[k];
            _acfIm[k] = 0;
        }
        _acf.Inverse(_acfRe, _acfIm, _acfInput);
        var zeroLag = _acfInput[0];
        for (var lag = minLag / 2; lag <= Math.Min(4 * maxLag + 3, span - 1); lag++)
            _correlation[lag] = zeroLag > 0 ? (double)_acfInput[lag] / (span - lag) / (zeroLag / span) : 0;
        double best = 0;
        var bestLag = 0;
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            // The lag and its double both strong: a beat period rather than a sub-division.
            // The lag and its multiples strong together: a beat period rather than a sub-division.
            double score = 0;
            for (var m = 1; m <= 4; m++)
            {
                var l = m * lag;
                if (l + m >= Math.Min(_correlation.Length, span)) break;
                double peak = 0;
                for (var j = l - m + 1; j <= l + m - 1; j++) peak = Math.Max(peak, _correlation[j]);
                score += peak / m;
            }
            var bpm = 60.0 * _rate / (_hop * lag);
            score *= Math.Exp(-0.5 * Math.Pow(Math.Log2(bpm / PreferredBpm) / TempoSpreadOctaves, 2));
            if (score > best)
            {
                best = score;
                bestLag = lag;
            }
        }
        if (bestLag == 0 || _correlation[bestLag] < ClearCorrelation)
        {
            _period = 0;
            return;
        }
        // Sub-hop period from a parabola through the peak.
        var period = (double)bestLag;
        if (bestLag > minLag && bestLag + 1 < _correlation.Length)
        {
            double a = _correlation[bestLag - 1], b = _correlation[bestLag], c = _correlation[bestLag + 1];
            var d = a - 2 * b + c;
            if (d < 0) period += Math.Clamp(0.5 * (a - c) / d, -0.5, 0.5);
        }
        _period = period;
        // Phase: the offset whose comb of past beats holds the most onset strength.
        var beats = Math.Max(2, Math.Min(CombBeats, (int)(span / period) - 1));
        double bestPhase = -1, bestScore = double.MinValue;
        for (var phase = 0; phase < (int)Math.Ceiling(period); phase++)
        {
            var score = CombScore(phase, period, beats, span);
            if (score > bestScore)
            {
                bestScore = score;
                bestPhase = phase;
            }
        }
        // The next beat by the comb: a period after the last one it found.
        var expected = hop - bestPhase + period;
        // The grid moves only when the comb clearly prefers another phase: between estimates the onsets keep it in phase.
        var window = Math.Max(3, WindowShare * period);
        var next = _nextBeat;
        while (next < hop - window) next += period;
        var shift = expected - next;
        shift -= period * Math.Round(shift / period);
        if (Math.Abs(shift) <= window) return;
        var stale = _nextBeat < hop - 4 * period;
        var currentPhase = ((hop - (next - period)) % period + period) % period;
        if (stale || bestScore > PhaseSwitch * CombScore((int)Math.Round(currentPhase), period, beats, span)) _nextBeat = expected;
    }

    private double CombScore(int phase, double period, int beats, int span)
    {
        double score = 0, weight = 1;
        for (var k = 0; k < beats; k++, weight *= 0.85)
        {
            var at = (int)Math.Round(phase + k * period);
            float peak = 0;
            for (var j = Math.Max(0, at - 2); j <= Math.Min(span - 1, at + 2); j++) peak = MathF.Max(peak, _centred[j]);
            score += weight * peak;
        }
        return score;
    }

    /// <summary>The rise of the log-compressed high-frequency content since the last hop.</summary>
    private float Strength(double level)
    {
        for (var i = 0; i < _size; i++) _frame[i] = _ring[(int)((_written - _size + i) & (_size - 1))] * _window[i];
        _fft.Direct(_frame, _re, _im);
        double content = 0;
        var half = _size / 2;
        var at = 1;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var width = System.Numerics.Vector<float>.Count;
            var sum = System.Numerics.Vector<float>.Zero;
            for (; at + width <= half; at += width)
            {
                var re = new System.Numerics.Vector<float>(_re, at);
                var im = new System.Numerics.Vector<float>(_im, at);
                sum += System.Numerics.Vector.SquareRoot(re * re + im * im) * new System.Numerics.Vector<float>(_binIndex, at);
            }
            content = System.Numerics.Vector.Sum(sum);
        }
        for (var k = at; k < half; k++) content += k * Math.Sqrt(_re[k] * _re[k] + _im[k] * _im[k]);
        var scale = Compression / Math.Max(1e-4, level) / _size / (_size / 2);
        var value = (float)Math.Log(1 + content * scale);
        var rise = MathF.Max(0, value - _lastContent);
        _lastContent = value;
        return rise;
    }
}
