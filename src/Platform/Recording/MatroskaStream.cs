/*
 * Builds the header in memory, where each nested element's length is known before its bytes go
 * out, and then sends frames and samples straight to the output, which is never sought and so can
 * be a pipe. WriteHeader has to run once before any block, because blocks refer to the tracks it
 * declares. Video and sound share one block writer, which opens a new cluster when a time stamp
 * lies too far from the current one. Calls must not overlap, as they share the cluster start and
 * the header buffer. Flushing and closing the output stay with the caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Writes a streaming Matroska file (unknown segment and cluster sizes) with one raw video track (RGBA or I420) and one
/// 32-bit float PCM track. It carries our own time stamps to ffmpeg, so frames keep the recorder clock's times
/// instead of a fixed rate. Time stamps are in ticks of 100 microseconds.
/// </summary>
internal sealed class MatroskaStream
{
    public const int TicksPerSecond = 10_000;
    private const int VideoTrack = 1;
    private const int AudioTrack = 2;
    /// <summary>
    /// Two seconds. A block stores its time as a signed 16-bit offset from its cluster, at most
    /// 32,767 ticks, so the span has to stay below that.
    /// </summary>
    private const long ClusterSpanTicks = 20_000;

    private readonly Stream _out;
    /// <summary>
    /// Reused for every block; the longest header, a group with two eight-byte sizes, takes 22
    /// bytes.
    /// </summary>
    private readonly byte[] _blockHeader = new byte[32];
    private long _clusterStart = long.MinValue;

    public MatroskaStream(Stream output) => _out = output;

    /// <param name="fourCc">The raw frames' pixel format as ffmpeg names it in a colour-space code ("RGBA", "I420").</param>
    public void WriteHeader(int width, int height, int sampleRate, int channels, string fourCc = "RGBA")
    {
        var ebml = new MemoryStream();
        Uint(ebml, 0x4286, 1);
        Uint(ebml, 0x42F7, 1);
        Uint(ebml, 0x42F2, 4);
        Uint(ebml, 0x42F3, 8);
        Str(ebml, 0x4282, "matroska");
        Uint(ebml, 0x4287, 4);
        Uint(ebml, 0x4285, 2);
        var head = new MemoryStream();
        Element(head, 0x1A45DFA3, ebml.ToArray());
        Id(head, 0x18538067);
        head.Write([0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]); // segment of unknown size

        var info = new MemoryStream();
        // Nanoseconds per tick, here 100,000; it makes readers take block and cluster times in the
        // unit the callers pass.
        Uint(info, 0x2AD7B1, 1_000_000_000 / TicksPerSecond);
        Str(info, 0x4D80, "Pulsereel");
        Str(info, 0x5741, "Pulsereel");
        Element(head, 0x1549A966, info.ToArray());

        var video = new MemoryStream();
        Uint(video, 0xB0, (ulong)width);
        Uint(video, 0xBA, (ulong)height);
        Element(video, 0x2EB524, Encoding.ASCII.GetBytes(fourCc));
        var vtrack = new MemoryStream();
        Uint(vtrack, 0xD7, VideoTrack);
        Uint(vtrack, 0x73C5, VideoTrack);
        Uint(vtrack, 0x83, 1);
        // No lacing: each block holds a single run of payload, as WriteBlock lays it out.
        Uint(vtrack, 0x9C, 0);
        Str(vtrack, 0x86, "V_UNCOMPRESSED");
        Element(vtrack, 0xE0, video.ToArray());

        var audio = new MemoryStream();
        Id(audio, 0xB5);
        Size(audio, 8);
        Span<byte> f = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(f, sampleRate);
        audio.Write(f);
        Uint(audio, 0x9F, (ulong)channels);
        Uint(audio, 0x6264, 32);
        var atrack = new MemoryStream();
        Uint(atrack, 0xD7, AudioTrack);
        Uint(atrack, 0x73C5, AudioTrack);
        Uint(atrack, 0x83, 2);
        Uint(atrack, 0x9C, 0);
        Str(atrack, 0x86, "A_PCM/FLOAT/IEEE");
        Element(atrack, 0xE1, audio.ToArray());

        var tracks = new MemoryStream();
        Element(tracks, 0xAE, vtrack.ToArray());
        Element(tracks, 0xAE, atrack.ToArray());
        Element(head, 0x1654AE6B, tracks.ToArray());
        head.WriteTo(_out);
    }

    public void WriteVideo(ReadOnlySpan<byte> rgba, long ticks, long? durationTicks = null) => WriteBlock(VideoTrack, rgba, ticks, durationTicks);

    public void WriteAudio(ReadOnlySpan<float> samples, long ticks) =>
        WriteBlock(AudioTrack, System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples), ticks, null);

    private void WriteBlock(int track, ReadOnlySpan<byte> payload, long ticks, long? durationTicks)
    {
        var relative = ticks - _clusterStart;
        // Sound and pictures may arrive slightly out of order, so a block may precede its
        // cluster's start. With a cluster at 0, tick 20,000 still fits and 20,001 opens the next
        // one.
        if (_clusterStart == long.MinValue || relative > ClusterSpanTicks || relative < -ClusterSpanTicks)
        {
            _clusterStart = ticks;
            relative = 0;
            var cluster = new MemoryStream();
            Id(cluster, 0x1F43B675);
            cluster.Write([0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
            Uint(cluster, 0xE7, (ulong)Math.Max(0, ticks));
            cluster.WriteTo(_out);
        }
        // Four bytes come before the payload: the track, two for the time offset and the flags.
        var blockLength = 4 + payload.Length;
        var h = new MemoryStream(_blockHeader);
        h.SetLength(0);
        if (durationTicks is { } d)
        {
            // A block group carries the duration of the last frame, which a simple block cannot.
            var dur = new MemoryStream();
            Uint(dur, 0x9B, (ulong)Math.Max(1, d));
            // The inner block's ID, size field and body, plus the duration element that follows
            // the payload. For an 8,294,400-byte frame lasting 333 ticks that is 1 + 4 + 8,294,404
            // + 4.
            var groupLength = 1 + SizeLength(blockLength) + blockLength + dur.Length;
            Id(h, 0xA0);
            Size(h, groupLength);
            Id(h, 0xA1);
            Size(h, blockLength);
            // The key frame bit belongs to simple blocks; in a group, a block that names no
            // reference counts as a key frame.
            BlockPrefix(h, track, relative, keyFrame: false);
            _out.Write(_blockHeader, 0, (int)h.Position);
            _out.Write(payload);
            dur.WriteTo(_out);
            return;
        }
        Id(h, 0xA3);
        Size(h, blockLength);
        BlockPrefix(h, track, relative, keyFrame: true);
        _out.Write(_blockHeader, 0, (int)h.Position);
        _out.Write(payload);
    }

    private static void BlockPrefix(Stream s, int track, long relative, bool keyFrame)
    {
        s.WriteByte((byte)(0x80 | track));
        var r = (short)Math.Clamp(relative, short.MinValue, short.MaxValue);
        s.WriteByte((byte)(r >> 8));
        s.WriteByte((byte)r);
        s.WriteByte(keyFrame ? (byte)0x80 : (byte)0);
    }

    private static void Element(Stream s, uint id, byte[] body)
    {
        Id(s, id);
        Size(s, body.Length);
        s.Write(body);
    }

    private static void Uint(Stream s, uint id, ulong value)
    {
        // Uses the fewest bytes that hold the value, but at least one, so zero is still written:
        // 255 takes one byte, 256 two.
        var n = 1;
        while (n < 8 && value >> (8 * n) != 0) n++;
        Id(s, id);
        Size(s, n);
        for (var i = n - 1; i >= 0; i--) s.WriteByte((byte)(value >> (8 * i)));
    }

    private static void Str(Stream s, uint id, string value) => Element(s, id, Encoding.ASCII.GetBytes(value));

    /// <summary>
    /// IDs already contain their own length marker, so they go out unchanged, without leading zero
    /// bytes.
    /// </summary>
    private static void Id(Stream s, uint id)
    {
        if (id > 0xFFFFFF) s.WriteByte((byte)(id >> 24));
        if (id > 0xFFFF) s.WriteByte((byte)(id >> 16));
        if (id > 0xFF) s.WriteByte((byte)(id >> 8));
        s.WriteByte((byte)id);
    }

    private static int SizeLength(long size)
    {
        // A size with all value bits set means unknown, so that pattern is avoided: 126 fits in
        // one byte, 127 needs two.
        var n = 1;
        while (n < 8 && size >= (1L << (7 * n)) - 1) n++;
        return n;
    }

    private static void Size(Stream s, long size)
    {
        var n = SizeLength(size);
        // The marker bit above the value bits tells the reader the field's length: 300 becomes
        // 0x41 0x2C.
        var v = (ulong)size | (1UL << (7 * n));
        for (var i = n - 1; i >= 0; i--) s.WriteByte((byte)(v >> (8 * i)));
    }
}
