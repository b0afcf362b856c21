namespace Pulsereel.Platform.Recording;

/// <summary>
/// One part of a video rendered on its own: the frames <see cref="FirstFrame"/> to <see cref="FirstFrame"/> +
/// <see cref="FrameCount"/> of a video of <see cref="TotalFrames"/>, written as a picture-only MP4 whose own time starts
/// at its first frame (it starts with a key frame and its GOPs are closed, so the parts join by stream copy). The
/// recording still runs from the video's start, so the scene reaches the first frame exactly as a whole render does;
/// frames before it are not drawn except the last <see cref="WarmUpFrames"/>. The whole video's sound is a job of its
/// own (<see cref="IsSound"/>, index = count): it runs the whole video undrawn and writes only the finished sound (AAC),
/// mixed once, so it is done long before the picture parts and the join need not wait for it.
/// </summary>
/// Parts start on the whole video's key-frame grid (every <see cref="AlignFrames"/> frames), so each part's groups of
/// pictures are the ones a whole render makes and the encoder treats the same frames alike in both.
public sealed record RecordingChunk(int Index, int Count, long TotalFrames, int AlignFrames = 1)
{
    /// <summary>The job that writes the whole video's sound and no picture: index = count.</summary>
    public bool IsSound => Index == Count;

    /// <summary>
    /// Frames drawn but not encoded before the first frame. The updates that carry history (beat detector windows,
    /// particles, animations, shader phases, a background video's decoding) run from the start whether or not a frame
    /// is drawn, and the read-back is synchronous, so only what a drawn frame takes from the one before needs these:
    /// a camera's target shown by another camera a frame late. Each warm-up frame costs a whole frame's drawing
    /// (about 2 CPU-s a part at 30), and 3 gave the same boundary frames as 30 on the sample templates.
    /// </summary>
    public const int WarmUpFrames = 3;

    public long FirstFrame => StartOf(Index);

    public long FrameCount => StartOf(Index + 1) - FirstFrame;

    /// <summary>
    /// What running a frame undrawn costs against drawing and encoding it (about 0.8 ms against 20–30 ms measured on a
    /// software rasterizer): a part also runs every frame before its first, so later parts get fewer frames.
    /// </summary>
    public const double FastForwardShare = 0.04;

    /// <summary>
    /// Where part <paramref name="index"/> starts, moved to the nearest key frame: the parts take equal time when
    /// part i costs its frames plus <see cref="FastForwardShare"/> of the frames before it, which puts part i's start at
    /// T · (1 − (1 − r)^i) / (1 − (1 − r)^N).
    /// </summary>
    private long StartOf(int index)
    {
        if (index <= 0) return 0;
        if (index >= Count) return TotalFrames;
        var align = Math.Max(1, AlignFrames);
        var kept = 1 - FastForwardShare;
        var balanced = TotalFrames * (1 - Math.Pow(kept, index)) / (1 - Math.Pow(kept, Count));
        return Math.Min(TotalFrames, (long)Math.Round(balanced / align) * align);
    }

    /// <summary>
    /// The processors each of <paramref name="parts"/> processes rendered side by side gets for its own threads
    /// (the rasterizer's, the encoder's): an even share, at least two.
    /// </summary>
    public static int ProcessorsPerPart(int parts) => Math.Max(2, (int)Math.Ceiling(Environment.ProcessorCount / (double)Math.Max(1, parts)));

    /// <summary>The first frame that is drawn (not encoded) to warm up.</summary>
    public long WarmUpFrame => IsSound ? TotalFrames : Math.Max(0, FirstFrame - WarmUpFrames);

    /// <summary>Whether the index and count make a part: 0 ≤ index ≤ count (count: the sound), and no part is empty (the video has enough key frames for them).</summary>
    public bool IsValid => Count >= 1 && Index >= 0 && Index <= Count && Enumerable.Range(0, Count).All(i => StartOf(i + 1) > StartOf(i));
}
