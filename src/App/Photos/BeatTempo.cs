namespace Pulsereel.App.Photos;

/// <summary>
/// The tempo of the beats heard so far: the median gap between recent beats, folded into one octave of tempi
/// (80–160 BPM), so off-beat or skipped onsets move it little.
/// </summary>
public sealed class BeatTempo
{
    public const double SlowestBeat = 0.75;
    public const double FastestBeat = 0.375;
    private const int Kept = 24;
    private const int Needed = 4;

    private readonly List<double> _gaps = new();
    private double _last = double.NaN;

    /// <summary>Seconds per beat, or null until enough beats have been heard.</summary>
    public double? BeatSeconds { get; private set; }

    public void Clear()
    {
        _gaps.Clear();
        _last = double.NaN;
        BeatSeconds = null;
    }

    /// <summary>A beat heard at this time (seconds, rising).</summary>
    public void Add(double time)
    {
        if (!double.IsNaN(_last) && time > _last)
        {
            var gap = time - _last;
            // Onsets closer than a sixteenth at the fastest tempo are ornaments, not beats.
            if (gap >= FastestBeat / 4)
            {
                while (gap > SlowestBeat) gap /= 2;
                while (gap < FastestBeat) gap *= 2;
                _gaps.Add(gap);
                if (_gaps.Count > Kept) _gaps.RemoveAt(0);
            }
        }
        _last = time;
        if (_gaps.Count < Needed) return;
        var sorted = _gaps.Order().ToArray();
        BeatSeconds = sorted[sorted.Length / 2];
    }
}
