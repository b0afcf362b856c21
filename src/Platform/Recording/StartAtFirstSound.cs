namespace Pulsereel.Platform.Recording;

/// <summary>
/// Starts a recording's timeline where its sound starts, when asked to: frames that come before the first sound
/// are held (the last two, copied, as only the latest can be nearest to the start) until the first sound's time is
/// known, then given to the frame grid relative to it; later frames and all sound are shifted by it. Without the
/// option, or when no sound comes within a second of frames, the start is clock time 0.
/// </summary>
internal sealed class StartAtFirstSound(bool enabled, FrameTimeline frames)
{
    /// <summary>Frames later than this (clock seconds) without any sound start the file at 0.</summary>
    private const double WaitSeconds = 1.0;

    private readonly List<(byte[] Frame, double Time)> _held = new();
    private bool _known = !enabled;

    /// <summary>The clock time of the file's start (0 until it is known).</summary>
    public double Origin { get; private set; }

    public void Video(byte[] frame, double time)
    {
        if (!_known && time > WaitSeconds) Decide(0);
        if (_known)
        {
            frames.Video(frame, time - Origin);
            return;
        }
        byte[] copy;
        if (_held.Count == 2)
        {
            copy = _held[0].Frame;
            _held.RemoveAt(0);
        }
        else copy = new byte[frame.Length];
        frame.CopyTo(copy, 0);
        _held.Add((copy, time));
    }

    /// <summary>A block of sound at the clock time; true when it fixed the start.</summary>
    public bool Sound(double time)
    {
        if (_known) return false;
        Decide(Math.Max(0, time));
        return true;
    }

    /// <summary>Gives held frames to the grid (the end came before any sound).</summary>
    public void Release()
    {
        if (!_known) Decide(0);
    }

    private void Decide(double origin)
    {
        Origin = origin;
        _known = true;
        foreach (var (frame, time) in _held) frames.Video(frame, time - origin);
        _held.Clear();
    }
}
