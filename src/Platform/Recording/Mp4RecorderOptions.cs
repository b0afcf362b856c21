using Pulsereel.Engine.Core;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Recording;

/// <summary>Where and how an <see cref="Mp4Recorder"/> works: output folder, ffmpeg, log, main-thread hand-over.</summary>
public sealed class Mp4RecorderOptions
{
    /// <summary>The folder the file is written in (the persistent data folder).</summary>
    public string OutputFolder { get; init; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Pulsereel");

    /// <summary>The ffmpeg the program found (the scene's <see cref="FfmpegTools"/>).</summary>
    public required FfmpegTools Tools { get; init; }

    public Log? Log { get; init; }

    /// <summary>
    /// Runs the completion report on the main thread (e.g. <c>scene.Post</c>). Unset, the scene of the first
    /// camera input is used; a report due before any scene is known waits for one.
    /// </summary>
    public Action<Action>? MainThread { get; init; }

    /// <summary>How hard the encoder works (x264's preset); the fast level keeps the most processor time for rendering.</summary>
    public ExportQuality Quality { get; init; } = ExportQuality.Balanced;

    /// <summary>
    /// The most threads libx264 runs with. Its own choice on 15 processors is 22 frame threads, which took 15 % more
    /// processor time than 4 to 6 for the same frames (their start-up, and the waits between them), and a recording
    /// is only as fast as the frames come: 6 threads still encode 720p faster than eight times real time.
    /// </summary>
    public const int MaxEncoderThreads = 6;

    /// <summary>The encoder's threads for a recording that is one of <paramref name="parts"/> made side by side: its share of the processors, at most <see cref="MaxEncoderThreads"/>.</summary>
    public static int EncoderThreadsFor(int parts) => Math.Min(MaxEncoderThreads, RecordingChunk.ProcessorsPerPart(parts));

    /// <summary>libx264's threads (the hardware encoder picks its own).</summary>
    public int EncoderThreads { get; init; } = EncoderThreadsFor(1);

    /// <summary>Encode through VAAPI when a one-frame test encode succeeds (else libx264, with a log line either way).</summary>
    public bool HardwareEncoding { get; init; }

    /// <summary>Scale the sound to −14 LUFS with true peaks under −1 dBTP; off, it is written as recorded.</summary>
    public bool NormalizeLoudness { get; init; } = true;

    /// <summary>Raw frames that may wait for the encoder before a new frame waits for a free buffer.</summary>
    public int QueuedFrames { get; init; } = 8;

    /// <summary>The moment that names the file; the recorder's creation by default.</summary>
    public DateTime? CreatedAt { get; init; }

    /// <summary>
    /// The file's length in seconds from its start, when known at the start: it has exactly length × rate frames,
    /// later frames are left out and the sound is cut there, so a late stop never makes the video longer or shorter.
    /// </summary>
    public double? Length { get; init; }

    /// <summary>The form raw frames are handed to the encoder in; camera inputs convert on the GPU for I420.</summary>
    public RecorderPixels Pixels { get; init; } = RecorderPixels.Rgba;

    /// <summary>
    /// Set for one part of a video rendered in parts: the file holds only that part's frames (no sound); the part
    /// with a sound path writes the whole video's sound there as well.
    /// </summary>
    public RecordingChunk? Chunk { get; init; }

    /// <summary>
    /// How long a new frame may wait for the encoder to take an earlier one before the recording fails as stalled.
    /// A working encoder frees a buffer within a frame or two; this only bounds one that has stopped.
    /// </summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Start the file where the first sound is heard instead of at clock time 0 (real time: the song is heard a little
    /// after the recording starts), so the song's first sample opens the file and the frame grid lines up with it.
    /// </summary>
    public bool StartsAtFirstSound { get; init; }

    /// <summary>AAC bit rate in bits per second.</summary>
    public int AudioBitRate { get; init; } = 192_000;
}
