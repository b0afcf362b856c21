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
/// seconds gives the tempo (60–200 BPM, leaning towards 115): a lag scores by its peaks at one to four times itself
/// and at its half, and the period is pinned down between hops by where those multiples peak. An unclear stretch
/// keeps the last clear tempo for up to eight seconds. A comb of the last twelve beats at that period gives the phase;
/// the grid takes it when it is off by more than a tenth of a period and otherwise leans a fifth of the way towards
/// each onset that lands on it. While the tempo is clear, onsets within 10 % of a period of the grid are the beats (on
/// the grid a lighter rise will do); an onset half-way between two beats counts when it is as strong as the beats
/// themselves (the phase a listener counts is not in the onsets when off-beats are accented alike); an onset
/// elsewhere counts only when it is loud (its two hops 1.5 times the level of the last second) and either surges
/// (2.5 times the 128 ms before it) or is much stronger than the onsets before it; and a beat the music leaves out (a
/// quiet bar, a break in the drums) is answered 30 ms after its time, after a run of four beats on the grid and as
/// long as sound goes on and onsets came in the last three seconds (or no beat came for 1.5 s). Without a tempo, every
/// loud onset is a beat, and so is a surge of the bass (below 200 Hz, twice its level of the 128 ms before and a good
/// part of the sound); after 1.5 s without a beat, a lighter rise that swells the sound is one too.
/// Beats are at least <see cref="MinGapSeconds"/> apart.</para>
/// <para>Cost: one 1024-point transform a hop and a tempo estimate every 32 hops, about 25 µs for a 60 fps frame.</para>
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
    private const double MinStrengthSpread = 0.004;
    private const int CombBeats = 12;
    private const double CombDecay = 0.9;
    private const double PhaseGain = 0.2;
    private const double HalfWeight = 0.5;
    private const float GridSensitivity = 1.0f, GridMargin = 0.02f;
    private const float WeakShare = 0.15f; // of the beats' strength: a steady tone's ripple is no beat
    private const float HalfShare = 1.0f; // of the beats' strength: an off-beat hi-hat under the kicks is no beat
    private const double TempoMemorySeconds = 8;
    private const double WindowShare = 0.1;
    private const double FillSeconds = 0.03;
    private const int AttackHops = 4; // one attack spreads its rise over a few hops
    private const double LoudFactor = 1.5;
    private const double FirstTempoSeconds = 2;
    private const float Margin = 0.05f;
    private const float OffGridFactor = 2.5f;
    private const double RecentOnsetSeconds = 3.0;
    private const double DroughtSeconds = 1.5; // without a beat this long, a lighter sign of one is answered
    private const double DroughtShare = 0.25; // of the level at the last beat: a hum left after the music is no soft passage
    private const int MinStreak = 4, MaxStreak = 8;
    private const int SurgeHops = 24;
    private const double SurgeRatio = 2.5;
    private const double BassHz = 200, BassSurgeRatio = 2, BassShare = 0.3;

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
    private double _level, _beatLevel; // the sound's level now and when the grid last found a beat
    private long _gridOnsetHop = long.MinValue / 2; // when the grid last found a beat in the sound
    private readonly int _recentHops;
    private readonly int _droughtHops;
    private readonly int _memoryHops;
    private long _clearAt; // the last hop whose tempo estimate was clear
    private float _beatStrength;
    private readonly int _bassTop; // the last bin below 200 Hz
    private readonly double[] _bassHops = new double[SurgeHops];
    private double _bassSum, _lastBass;
    private int _bassAt;
    private bool _bassSurge; // mean onset strength of the beats on the grid

    private double _period; // hops; 0 while no tempo is clear
    private double _nextBeat; // hop index of the next beat the grid expects
    private float _onsetMean;
    private int _streak; // beats of the grid answered in a row (a filled one keeps it, a missed one costs two)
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
        _bassTop = Math.Max(2, (int)Math.Round(BassHz * _size / rate));
        _binIndex = Enumerable.Range(0, _size / 2 + 1).Select(k => (float)k).ToArray();
        _dcPole = Math.Exp(-2 * Math.PI * 20 / rate);
        _levelHops = new double[Math.Max(1, (int)(LevelSeconds * rate / _hop))];
        _strength = new float[Math.Max(64, (int)(TempoSeconds * rate / _hop))];
        _thresholdHops = Math.Max(4, (int)(ThresholdSeconds * rate / _hop));
        _gapHops = (int)Math.Ceiling(MinGapSeconds * rate / _hop);
        _recentHops = (int)(RecentOnsetSeconds * rate / _hop);
        _droughtHops = (int)(DroughtSeconds * rate / _hop);
        _memoryHops = (int)(TempoMemorySeconds * rate / _hop);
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
        var level = _level = Math.Sqrt(Math.Max(0, _levelSum) / Math.Min(hop + 1, _levelHops.Length));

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
        // On the grid a beat is expected, so a lighter rise will do (a soft passage keeps its beats).
        var weak = sounding && strength > GridSensitivity * mean + GridMargin && hop - _lastOnset >= AttackHops;
        // An attack spreads its rise over a few hops; a quiet first hop does not use up the loud one after it.
        if (onset && (loud || _period > 0)) _lastOnset = hop;
        _thresholdSum += strength - dropped;

        if (FollowTempo && hop % TempoEveryHops == 0) EstimateTempo(hop);
        return Decide(hop, onset, weak, loud, surge, strength, sounding);
    }

    /// <summary>Whether this hop answers a beat: every onset without a tempo, the grid's choice with one.</summary>
    private bool Decide(long hop, bool onset, bool weak, bool loud, bool surge, float strength, bool sounding)
    {
        if (onset)
        {
            _onsetMean += 0.1f * (strength - _onsetMean);
            _lastOnsetHop = hop;
        }
        if (hop - _lastBeat < _gapHops) return false;
        if (!FollowTempo || _period <= 0)
        {
            // A loud onset, or a surge of the bass: a bass line carries the beat of some passages while their
            // high-frequency content hardly moves. After a long stretch without a beat a lighter rise will do if the
            // sound swells with it: a soft passage without a clear tempo still has its notes, steady noise has none.
            var drought = hop - _lastBeat >= _droughtHops;
            if (!(onset && loud) && !(sounding && _bassSurge) && !(weak && loud && drought)) return false;
            _lastBeat = hop;
            return true;
        }
        var window = Math.Max(3, WindowShare * _period);
        // A beat of the grid already answered moves the expectation on by one period.
        while (_nextBeat + window < hop - _period) _nextBeat += _period;
        var distance = hop - _nextBeat;
        if ((onset || (weak && strength > WeakShare * _beatStrength)) && Math.Abs(distance) <= window)
        {
            _beatStrength = _beatStrength > 0 ? _beatStrength + 0.2f * (strength - _beatStrength) : strength;
            _beatLevel = _level;
            _gridOnsetHop = hop;
            _lastBeat = hop;
            // The grid leans a little towards the onset: one early or late hit (a flam, a pushed note) does not
            // carry it off the beat, a steady drift still moves it.
            _nextBeat += _period + PhaseGain * distance;
            _streak = Math.Min(_streak + 1, MaxStreak);
            return true;
        }
        if (onset && _streak >= MinStreak && strength >= HalfShare * _beatStrength && _period * _hop >= 2 * MinGapSeconds * _rate && Math.Abs(hop - (_nextBeat - 0.5 * _period)) <= window)
        {
            // Half-way between two beats of the grid: the off-beat. Music often accents both alike (a backbeat, an
            // off-beat bass), and which one the listener counts as the beat is not in the onsets; answering an
            // onset there keeps a grid that sits on the off-beat answering the beat too.
            _lastBeat = hop;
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
            // a moment late and keep the grid going while onsets keep coming. A pattern that skips beats all along
            // has no run, but after a long stretch without any beat the tempo still answers while sound goes on.
            var run = _streak >= MinStreak && hop - _lastOnsetHop <= _recentHops;
            if (sounding && (run || (hop - _lastBeat >= _droughtHops && _beatLevel > 0 && _level >= DroughtShare * _beatLevel)))
            {
                _lastBeat = hop;
                _nextBeat += _period;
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
        // A steady tone's onset strength only ripples (a spread of a few thousandths against a hundredth or more in
        // the softest music); normalised, that ripple's pattern would pass for a tempo.
        if (zero <= MinStrengthSpread * MinStrengthSpread * span)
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
            // The lag and its multiples strong together: a beat period rather than a sub-division; and its half
            // strong too, as the beats of most music are divided in two (five sixteenths have no such half).
            double score = 0;
            for (var m = 1; m <= 4; m++)
            {
                var l = m * lag;
                if (l + m >= Math.Min(_correlation.Length, span)) break;
                double peak = 0;
                for (var j = l - m + 1; j <= l + m - 1; j++) peak = Math.Max(peak, _correlation[j]);
                score += peak / m;
            }
            double half = 0;
            for (var j = lag / 2; j <= (lag + 1) / 2; j++) half = Math.Max(half, _correlation[j]);
            score += HalfWeight * Math.Max(0, half);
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
            // An unclear stretch keeps the tempo it had for a while: a break or a held chord is not a new tempo.
            if (_period > 0 && hop >= 2 * n && hop - _clearAt <= _memoryHops) return;
            _period = 0;
            return;
        }
        _clearAt = hop;
        var period = RefinedPeriod(bestLag, span);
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
        // The grid moves to the comb's phase when it is off by more than its window; within it the onsets that land
        // on the grid keep it in phase.
        var window = Math.Max(3, WindowShare * period);
        var next = _nextBeat;
        while (next < hop - window) next += period;
        var shift = expected - next;
        shift -= period * Math.Round(shift / period);
        if (Math.Abs(shift) > window) _nextBeat = expected;
    }

    /// <summary>The peak of the correlation near a lag, between hops, from a parabola through it.</summary>
    private double ParabolicPeak(int lag, int low)
    {
        var period = (double)lag;
        if (lag > low && lag + 1 < _correlation.Length)
        {
            double a = _correlation[lag - 1], b = _correlation[lag], c = _correlation[lag + 1];
            var d = a - 2 * b + c;
            if (d < 0) period += Math.Clamp(0.5 * (a - c) / d, -0.5, 0.5);
        }
        return period;
    }

    /// <summary>
    /// The beat period from the peaks at the lag's multiples as well: the m-th peak sits at m periods, so the later
    /// ones pin the period down m times more finely than the first.
    /// </summary>
    private double RefinedPeriod(int lag, int span)
    {
        double sumMp = 0, sumM2 = 0;
        var limit = Math.Min(_correlation.Length - 1, span - 1);
        for (var m = 1; m <= 4; m++)
        {
            var centre = (int)Math.Round(m * (sumM2 > 0 ? sumMp / sumM2 : lag));
            if (centre + m + 1 > limit) break;
            var at = centre;
            for (var j = centre - m; j <= centre + m; j++)
                if (_correlation[j] > _correlation[at]) at = j;
            if (at == centre - m || at == centre + m) break; // no peak there: an edge of the window
            sumMp += m * ParabolicPeak(at, 1);
            sumM2 += m * m;
        }
        return sumM2 > 0 ? sumMp / sumM2 : lag;
    }

    private double CombScore(int phase, double period, int beats, int span)
    {
        double score = 0, weight = 1;
        for (var k = 0; k < beats; k++, weight *= CombDecay)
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
        RingWindow.Apply(_ring, _written, _window, _frame);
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
        // The bass (below 200 Hz): a surge is its energy rising past twice its mean over the 128 ms before while it
        // makes up a good part of the sound.
        double bass = 0;
        for (var k = 1; k <= _bassTop; k++) bass += _re[k] * _re[k] + _im[k] * _im[k];
        bass /= (double)_size * _size / 4;
        var bassBefore = _bassSum / SurgeHops;
        _bassSurge = bass > BassSurgeRatio * bassBefore && bass > BassShare * level * level && _lastBass <= BassSurgeRatio * bassBefore;
        _lastBass = bass;
        _bassSum += bass - _bassHops[_bassAt];
        _bassHops[_bassAt] = bass;
        _bassAt = (_bassAt + 1) % SurgeHops;
        return rise;
    }
}
