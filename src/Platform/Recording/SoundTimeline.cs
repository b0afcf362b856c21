using System.Runtime.InteropServices;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Lays the recorded sound on the file's timeline, from clock time 0 at sample 0, into a raw float file beside the
/// video (interleaved, the recorder's rate and channels): sound before 0 or past the length is cut, a gap of more
/// than 20 ms becomes silence and an overlap of more than 20 ms is cut, and <see cref="Finish"/> fills silence up to the end of the picture. The file is read
/// back for the loudness passes and the AAC encoding once the picture is done.
/// </summary>
internal sealed class SoundTimeline : IDisposable
{
    /// <summary>A gap in the sound longer than this becomes silence; shorter ones are played through.</summary>
    private const double GapSeconds = 0.02;

    private readonly int _rate;
    private readonly int _channels;
    private readonly double _end;
    private readonly FileStream _file;
    private long _frames;

    public SoundTimeline(string path, int sampleRate, int channels, double? length)
    {
        _rate = sampleRate;
        _channels = channels;
        _end = length ?? double.PositiveInfinity;
        Path = path;
        _file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16);
    }

    public string Path { get; }

    /// <summary>Sample frames on the timeline.</summary>
    public long Frames => _frames;

    public double Seconds => (double)_frames / _rate;

    /// <summary>Places samples whose first frame sounds at the clock time.</summary>
    public void Add(ReadOnlySpan<float> samples, double time)
    {
        var start = (long)Math.Round(time * _rate);
        var span = samples;
        if (start < 0)
        {
            var cut = (int)Math.Min(span.Length / _channels, -start);
            span = span[(cut * _channels)..];
            start = 0;
        }
        if (span.Length == 0 || time >= _end) return;
        if (start - _frames > GapSeconds * _rate) Silence(start - _frames);
        else if (_frames - start > GapSeconds * _rate)
        {
            // Sound placed earlier than what is already laid (a run started again at its heard time): its overlap goes.
            var cut = (int)Math.Min(span.Length / _channels, _frames - start);
            span = span[(cut * _channels)..];
            if (span.Length == 0) return;
        }
        if (!double.IsInfinity(_end))
        {
            var room = (long)Math.Round(_end * _rate) - _frames;
            if (room <= 0) return;
            if (span.Length / _channels > room) span = span[..(int)(room * _channels)];
        }
        _file.Write(MemoryMarshal.AsBytes(span));
        _frames += span.Length / _channels;
    }

    /// <summary>Silence up to the end of the picture (or cut there), then the file is ready to read.</summary>
    public void Finish(double pictureSeconds)
    {
        var target = (long)Math.Round(pictureSeconds * _rate);
        if (target > _frames) Silence(target - _frames);
        else if (target < _frames)
        {
            _file.SetLength(target * _channels * sizeof(float));
            _frames = target;
        }
        _file.Flush();
    }

    /// <summary>Reads the whole timeline again from the start, a block at a time.</summary>
    public IEnumerable<float[]> Blocks(int framesPerBlock = 48000)
    {
        _file.Position = 0;
        var bytes = new byte[framesPerBlock * _channels * sizeof(float)];
        int read;
        while ((read = ReadFull(bytes)) > 0)
        {
            var block = new float[read / sizeof(float)];
            Buffer.BlockCopy(bytes, 0, block, 0, block.Length * sizeof(float));
            yield return block;
        }
    }

    private int ReadFull(byte[] buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = _file.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total - total % (_channels * sizeof(float));
    }

    private void Silence(long frames)
    {
        var block = new byte[(int)Math.Min(frames, 4800) * _channels * sizeof(float)];
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, block.Length / (_channels * sizeof(float)));
            _file.Write(block, 0, n * _channels * sizeof(float));
            _frames += n;
            frames -= n;
        }
    }

    public void Dispose() => _file.Dispose();
}
