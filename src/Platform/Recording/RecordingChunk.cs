namespace Pulsereel.Platform.Recording;

/// <summary>
/// One part of a video rendered on its own: the frames <see cref="FirstFrame"/> to <see cref="FirstFrame"/> +
/// <see cref="FrameCount"/> of a video of <see cref="TotalFrames"/>, written as a picture-only MP4 whose own time starts
/// at its first frame (it starts with a key frame and its GOPs are closed, so the parts join by stream copy). The
/// recording still runs from the video's start, so the scene reaches the first frame exactly as a whole render does;
/// frames before it are not drawn except the last <see cref="WarmUpFrames"/>. The part that carries
/// <see cref="SoundPath"/> also writes the whole video's finished sound there (AAC), mixed once.
/// </summary>
public sealed record RecordingChunk(int Index, int Count, long TotalFrames, string? SoundPath = null)
{
    /// <summary>
    /// Frames drawn but not encoded before the first frame. The updates that carry history (beat detector windows,
    /// particles, animations, shader phases) run from the start whether or not a frame is drawn, so only what drawing
    /// itself starts needs these: the read-back's frames in flight and a background video's first decoded frames.
    /// </summary>
    public const int WarmUpFrames = 30;

    public long FirstFrame => TotalFrames * Index / Count;

    public long FrameCount => TotalFrames * (Index + 1) / Count - FirstFrame;

    /// <summary>The first frame that is drawn (not encoded) to warm up.</summary>
    public long WarmUpFrame => Math.Max(0, FirstFrame - WarmUpFrames);

    /// <summary>Whether the index and count make a part: 0 ≤ index &lt; count, and no part is empty.</summary>
    public bool IsValid => Count >= 1 && Index >= 0 && Index < Count && TotalFrames >= Count;
}
