using Pulsereel.Engine.Core;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Recording;

/// <summary>Where and how an <see cref="Mp4Recorder"/> works: output folder, ffmpeg, log, main-thread hand-over.</summary>
public sealed class Mp4RecorderOptions
{
    /// <summary>The folder the file is written in (the persistent data folder).</summary>
    public string OutputFolder { get; init; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Pulsereel");

    public FfmpegTools? Tools { get; init; }

    public Log? Log { get; init; }

    /// <summary>
    /// Runs the completion report on the main thread (e.g. <c>scene.Post</c>). Unset, the scene of the first
    /// camera input is used; a report due before any scene is known waits for one.
    /// </summary>
    public Action<Action>? MainThread { get; init; }

    /// <summary>x264 speed preset; faster presets use less CPU for a larger file at the same quality.</summary>
    public string Preset { get; init; } = "veryfast";

    /// <summary>Raw frames that may wait for the encoder before a new frame waits for a free buffer.</summary>
    public int QueuedFrames { get; init; } = 8;

    /// <summary>The moment that names the file; the recorder's creation by default.</summary>
    public DateTime? CreatedAt { get; init; }

    /// <summary>The rate frames are expected at, for the encoder's bit budget per frame (the nominal rate is only a bound).</summary>
    public double ExpectedFrameRate { get; init; } = 60;

    /// <summary>
    /// The file's length in seconds from its first frame, when known at the start: later frames are left out, the
    /// sound is cut there, and the last frame lasts until it, so a late stop never makes the video longer or shorter.
    /// </summary>
    public double? Length { get; init; }

    /// <summary>AAC bit rate in bits per second.</summary>
    public int AudioBitRate { get; init; } = 192_000;
}
