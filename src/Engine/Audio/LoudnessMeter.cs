namespace Pulsereel.Engine.Audio;

/// <summary>
/// Measures integrated loudness (LUFS: K-weighting, 400 ms blocks every 100 ms, the absolute gate at −70 LUFS and
/// the relative gate 10 LU below) and the true peak (dBTP, four times oversampled) of interleaved sound fed in blocks.
/// </summary>
public sealed class LoudnessMeter
{
    private readonly int _channels;
    private readonly Biquad[] _shelf;
    private readonly Biquad[] _highPass;
    private readonly int _stepFrames;
    private readonly List<double> _steps = new();
    private readonly float[][] _history;
    private double _stepEnergy;
    private int _stepFill;
    private long _frames;
    private float _peak;

    public LoudnessMeter(int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        _channels = channels;
        _stepFrames = sampleRate / 10;
        _shelf = Enumerable.Range(0, channels).Select(_ => Biquad.Shelf(sampleRate)).ToArray();
        _highPass = Enumerable.Range(0, channels).Select(_ => Biquad.HighPass(sampleRate)).ToArray();
        _history = Enumerable.Range(0, channels).Select(_ => new float[2 * TruePeakInterpolator.Reach]).ToArray();
    }

    public void Add(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / _channels;
        for (var i = 0; i < frames; i++)
        {
            var energy = 0.0;
            for (var c = 0; c < _channels; c++)
            {
                var x = interleaved[i * _channels + c];
                var y = _highPass[c].Next(_shelf[c].Next(x));
                energy += y * y;
                var h = _history[c];
                Array.Copy(h, 1, h, 0, h.Length - 1);
                h[^1] = x;
                if (_frames >= TruePeakInterpolator.Reach) _peak = Math.Max(_peak, TruePeakInterpolator.PeakAfter(h));
            }
            _stepEnergy += energy;
            _frames++;
            if (++_stepFill == _stepFrames)
            {
                _steps.Add(_stepEnergy / _stepFrames);
                _stepEnergy = 0;
                _stepFill = 0;
            }
        }
    }

    /// <summary>Integrated loudness in LUFS; negative infinity for silence or less than 400 ms of sound.</summary>
    public double IntegratedLufs
    {
        get
        {
            var blocks = new List<double>();
            for (var i = 0; i + 4 <= _steps.Count; i++) blocks.Add((_steps[i] + _steps[i + 1] + _steps[i + 2] + _steps[i + 3]) / 4);
            var absolute = blocks.Where(z => Lufs(z) > -70).ToList();
            if (absolute.Count == 0) return double.NegativeInfinity;
            var relative = Lufs(absolute.Average()) - 10;
            var gated = absolute.Where(z => Lufs(z) > relative).ToList();
            return gated.Count == 0 ? double.NegativeInfinity : Lufs(gated.Average());
        }
    }

    /// <summary>The true peak in dBTP (the tail's last samples included); negative infinity for silence.</summary>
    public double TruePeakDb
    {
        get
        {
            var peak = _peak;
            // The last few samples have not had their look-ahead yet: they count at their sample value.
            foreach (var h in _history)
                for (var i = TruePeakInterpolator.Reach; i < h.Length; i++) peak = Math.Max(peak, Math.Abs(h[i]));
            return peak > 0 ? 20 * Math.Log10(peak) : double.NegativeInfinity;
        }
    }

    private static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;

    /// <summary>One second-order section of the K-weighting filter.</summary>
    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        /// <summary>The head's high shelf (+4 dB above about 1.7 kHz), designed for the sample rate.</summary>
        public static Biquad Shelf(int rate)
        {
            const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
            var k = Math.Tan(Math.PI * f0 / rate);
            var vh = Math.Pow(10, gain / 20);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1 + k / q + k * k;
            return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        /// <summary>The weighting's high pass at about 38 Hz.</summary>
        public static Biquad HighPass(int rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            var k = Math.Tan(Math.PI * f0 / rate);
            var a0 = 1 + k / q + k * k;
            return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public double Next(double x)
        {
            var y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
