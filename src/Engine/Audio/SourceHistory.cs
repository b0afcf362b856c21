namespace Pulsereel.Engine.Audio;

/// <summary>
/// The recent sound of one channel of a source, kept by mixer sample index in a ring, so spectra and beats can be
/// read at the position the listener hears (behind what a device output has rendered ahead). The ring starts at
/// its smallest length on the first block (blueprints never need one) and grows for a long frame up to its largest;
/// older sound is dropped. A gap between blocks (the source was not mixed for a while) reads as silence. Not
/// thread-safe: its source holds the lock.
/// </summary>
internal sealed class SourceHistory(int minLength, int maxLength)
{
    private float[] _ring = [];
    private long _end;
    private long _silentRun = long.MaxValue;

    /// <summary>The mixer sample index just after the newest sample kept.</summary>
    public long End => _end;

    /// <summary>Samples the ring holds now.</summary>
    public int Capacity => _ring.Length;

    /// <summary>
    /// Keeps channel 0 of a block rendered at mixer sample index <paramref name="start"/> (silence when nothing was
    /// produced), growing the ring when the oldest sample still wanted (<paramref name="keepFrom"/>) would be lost.
    /// </summary>
    public void Write(ReadOnlySpan<float> block, int channels, int frames, long start, bool produced, long keepFrom)
    {
        if (start < _end) start = _end; // never rewrite the past
        if (_ring.Length == 0) _ring = new float[minLength];
        var end = start + frames;
        if (keepFrom < end && end - keepFrom > _ring.Length && _ring.Length < maxLength)
            Grow((int)Math.Min((ulong)maxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((ulong)(end - keepFrom))));
        var length = _ring.Length;
        var mask = length - 1;
        var gap = start - _end;
        if (gap > 0 && _silentRun < length)
        {
            if (gap >= length) Array.Clear(_ring);
            else
                for (var i = _end; i < start; i++) _ring[(int)(i & mask)] = 0;
            _silentRun += gap;
        }
        if (produced)
        {
            for (var i = 0; i < frames; i++) _ring[(int)((start + i) & mask)] = block[channels * i];
            _silentRun = 0;
        }
        else if (_silentRun < length)
        {
            for (var i = 0; i < frames; i++) _ring[(int)((start + i) & mask)] = 0;
            _silentRun += frames;
        }
        _end = end;
    }

    /// <summary>
    /// Copies samples from index <paramref name="from"/> up to <paramref name="to"/> (at most the destination's
    /// length, only what is kept) and returns the index of the first one copied and how many; a start after
    /// <paramref name="from"/> means older samples are gone.
    /// </summary>
    public (long Start, int Count) Read(long from, long to, Span<float> destination)
    {
        var start = Math.Max(from, _end - _ring.Length);
        var count = (int)Math.Min(Math.Min(to, _end) - start, destination.Length);
        if (count <= 0) return (Math.Min(start, to), 0);
        Copy(start, destination[..count]);
        return (start, count);
    }

    /// <summary>Copies the samples from index <paramref name="start"/> on, with zeros where none are kept.</summary>
    public void Copy(long start, Span<float> destination)
    {
        var length = _ring.Length;
        if (length == 0)
        {
            destination.Clear();
            return;
        }
        var oldest = _end - length;
        if (start < oldest)
        {
            var zeros = (int)Math.Min(oldest - start, destination.Length);
            destination[..zeros].Clear();
            destination = destination[zeros..];
            start = oldest;
        }
        var available = (int)Math.Clamp(_end - start, 0, destination.Length);
        destination[available..].Clear();
        destination = destination[..available];
        if (destination.Length == 0) return;
        // At most two runs: up to the end of the ring, then from its start.
        var offset = (int)(start & (length - 1));
        var first = Math.Min(destination.Length, length - offset);
        _ring.AsSpan(offset, first).CopyTo(destination);
        _ring.AsSpan(0, destination.Length - first).CopyTo(destination[first..]);
    }

    /// <summary>Makes the ring longer, keeping what it holds at the same sample indices.</summary>
    private void Grow(int length)
    {
        var old = _ring;
        var grown = new float[length];
        var oldLength = old.Length;
        for (var i = Math.Max(0, _end - oldLength); i < _end; i++)
            grown[(int)(i & (length - 1))] = old[(int)(i & (oldLength - 1))];
        _ring = grown;
    }
}
