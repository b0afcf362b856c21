using Pulsereel.Engine.Core;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Puts the recorded frames on the file's constant frame grid: slot k starts at k / rate seconds from the start of
/// the recording (clock time 0) and shows the frame taken nearest to that time. A slot no frame came near repeats
/// the one before; a frame no slot is nearer to than its neighbours is left out. Both are counted. With a length
/// the file has exactly length × rate slots; without one it ends with the last frame's slot. The last slot carries
/// its own duration (one frame), so the picture ends where the grid does.
/// For a part of a video (<paramref name="firstSlot"/>, <paramref name="slotCount"/>) only those slots are written, at
/// times counted from the first of them.
/// </summary>
internal sealed class FrameTimeline(VideoFrameRate rate, double? length, MatroskaStream mkv, long firstSlot = 0, long? slotCount = null)
{
    private readonly long _slots = slotCount is { } n ? firstSlot + n : length is { } l ? Math.Max(1, rate.FramesIn(l)) : long.MaxValue;
    private byte[]? _held;
    private byte[]? _spare;
    private double _heldTime;
    private int _heldUses;
    private byte[]? _pending;
    private long _pendingSlot = -1;
    private long _nextSlot = firstSlot;

    /// <summary>Slots written.</summary>
    public long Frames => _nextSlot - firstSlot;

    /// <summary>Slots that showed the same frame as the slot before (no newer frame was nearer).</summary>
    public long Repeated { get; private set; }

    /// <summary>Frames that no slot took.</summary>
    public long Dropped { get; private set; }

    public bool HasFrames => _held is not null;

    /// <summary>The file's length in seconds once it is finished.</summary>
    public double Seconds => rate.TimeOf(_nextSlot - firstSlot);

    public void Video(byte[] frame, double time)
    {
        if (_nextSlot >= _slots) return;
        // Frames nearer a slot before the part's first are the warm-up's.
        if (_held is null && time < rate.TimeOf(firstSlot) - rate.FrameSeconds / 2 + 1e-9) return;
        if (_held is not null)
        {
            // The slots before the midpoint of the two frames are nearer the held one.
            var middle = (_heldTime + time) / 2;
            while (_nextSlot < _slots && rate.TimeOf(_nextSlot) < middle - 1e-9) Assign();
            if (_nextSlot >= _slots) return;
            if (_heldUses == 0) Dropped++;
            // Keep the held buffer if the pending slot still needs it.
            if (ReferenceEquals(_pending, _held)) (_held, _spare) = (_spare, _held);
        }
        _held ??= new byte[frame.Length];
        frame.CopyTo(_held, 0);
        _heldTime = time;
        _heldUses = 0;
    }

    /// <summary>Fills the remaining slots (to the length, or to the last frame's own slot) and ends the picture.</summary>
    public void Finish()
    {
        if (_held is null) return;
        if (_slots != long.MaxValue)
            while (_nextSlot < _slots) Assign();
        else
            while (_heldUses == 0 || rate.TimeOf(_nextSlot) < _heldTime + rate.FrameSeconds / 2 - 1e-9) Assign();
        if (_pending is not null) mkv.WriteVideo(_pending, Ticks(rate.TimeOf(_pendingSlot - firstSlot)), Math.Max(1, Ticks(rate.FrameSeconds)));
        _pending = null;
    }

    /// <summary>A line for the log: how the frames met the grid (with the frames the recorder refused before they came here).</summary>
    public string Describe(long refused) =>
        $"{Frames} frames at {rate} fps, {Repeated} repeated and {Dropped + refused} left out to keep the frame rate";

    private void Assign()
    {
        if (_pending is not null) mkv.WriteVideo(_pending, Ticks(rate.TimeOf(_pendingSlot - firstSlot)));
        if (_heldUses > 0) Repeated++;
        _heldUses++;
        _pending = _held;
        _pendingSlot = _nextSlot++;
    }

    private static long Ticks(double seconds) => (long)Math.Round(seconds * MatroskaStream.TicksPerSecond);
}
