using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Records raw frames (RGBA, or as <see cref="Mp4RecorderOptions.Pixels"/> says) and float samples, each with a clock time, into an MP4 (H.264 High profile and AAC, index at
/// the front) named "recording_{yyyy_MM_dd_HH_mm_ss_fff}.mp4" in the output folder. The file has a constant frame
/// rate: clock time 0 (or, with <see cref="Mp4RecorderOptions.StartsAtFirstSound"/>, the first sound's time) is its
/// start, slot k at k / rate after it shows the frame taken nearest to that time (frames repeated or left out to keep
/// the rate are counted in the log), and a sample stamped t sounds at t. The picture is
/// encoded on a background thread through ffmpeg as it comes; the sound is kept beside it and, once the picture is
/// done, normalised in loudness (unless the options say not to) and added in a second, copying pass. <see cref="Dispose"/> finishes the file; the completion
/// callback then gets its full path on the main thread. A recording that fails (no ffmpeg, ffmpeg dies, disk
/// full, no frames) is logged, its partial file removed, and the callback is not called.
/// </summary>
public sealed class Mp4Recorder : IDisposable
{
    private readonly Action<string>? _callback;
    private readonly Mp4RecorderOptions _options;
    private readonly Log _log;
    private readonly FfmpegTools _tools;
    private readonly BlockingCollection<RecorderPacket> _packets = new();
    private readonly ConcurrentBag<byte[]> _pool = new();
    private readonly SemaphoreSlim _freeFrames;
    private readonly Thread _thread;
    private readonly TaskCompletionSource<string?> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _partPath;
    private readonly object _gate = new();
    private readonly string _picturePath;
    private readonly string _soundPath;
    private long _nextSlot;
    private long _originBits;
    private volatile string? _failure;
    private volatile string? _stall;
    // While the encoder thread writes to ffmpeg: when that write began (0 otherwise). A write that blocks past the
    // stall timeout means ffmpeg stopped reading, at its start, between frames or in the sound pass.
    private long _writingSince;
    private volatile bool _writingSound;
    private volatile bool _disposed;
    private volatile bool _cancelled;
    private Action<Action>? _sceneThread;
    private readonly List<Action> _unreported = new();
    private long _droppedFrames;
    private volatile EncoderProcess? _encoder;
    private TimeSpan _finishedCpuTime;

    /// <param name="frameRate">Frames per second of the file (1 to 300; 29.97 and other fractions allowed).</param>
    /// <param name="videoBitRate">Bits per second of the picture; 0 scales it with the pixels and the frame rate (<see cref="BitRateFor"/>).</param>
    /// <param name="keyframeInterval">Seconds between key frames.</param>
    /// <param name="options">Where and how it records; it must be given (it names the ffmpeg to run).</param>
    public Mp4Recorder(int width, int height, double frameRate, int sampleRate, int channelCount, Action<string>? recordingCallback,
        int videoBitRate = 0, int keyframeInterval = 2, Mp4RecorderOptions? options = null)
    {
        if (width <= 0 || height <= 0 || width % 2 != 0 || height % 2 != 0) throw new ArgumentOutOfRangeException(nameof(width), "The size must be positive and even.");
        var rate = VideoFrameRate.From(frameRate);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channelCount is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channelCount));
        Width = width;
        Height = height;
        Rate = rate;
        SampleRate = sampleRate;
        ChannelCount = channelCount;
        VideoBitRate = videoBitRate > 0 ? videoBitRate : BitRateFor(width, height, rate.PerSecond);
        KeyframeInterval = Math.Max(1, keyframeInterval);
        _callback = recordingCallback;
        _options = options ?? throw new ArgumentNullException(nameof(options), "A recorder needs its options, at least the ffmpeg it runs.");
        _log = _options.Log ?? new Log();
        _tools = _options.Tools;
        var stamp = (_options.CreatedAt ?? DateTime.Now).ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture);
        OutputPath = Path.Combine(Path.GetFullPath(_options.OutputFolder), string.Format(CultureInfo.InvariantCulture, "recording_{0}.mp4", stamp));
        _partPath = OutputPath + ".part";
        _picturePath = OutputPath + ".picture.part";
        _soundPath = OutputPath + ".sound.part";
        _freeFrames = new SemaphoreSlim(Math.Max(2, _options.QueuedFrames));
        _thread = new Thread(Encode) { IsBackground = true, Name = "MP4 encoder" };
        _thread.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public VideoFrameRate Rate { get; }
    public double FrameRate => Rate.PerSecond;
    public int SampleRate { get; }
    public int ChannelCount { get; }
    public int VideoBitRate { get; }
    public int KeyframeInterval { get; }

    /// <summary>The full path the finished file gets.</summary>
    public string OutputPath { get; }

    /// <summary>Frames the file has, once it is finished.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Frames refused because they came before the next slot of the frame grid was near.</summary>
    public long FramesDropped => Interlocked.Read(ref _droppedFrames);

    /// <summary>The bit rate of a 720 × 1280 picture at 30 fps (5.9 Mb/s), scaled by pixels × frame rate, at most 50 Mb/s.</summary>
    public static int BitRateFor(int width, int height, double frameRate) =>
        (int)Math.Min(50_000_000, Math.Round(5_909_760.0 * width * height * frameRate / (720.0 * 1280 * 30)));

    /// <summary>Why the recording failed, or null while it is fine.</summary>
    public string? Failure => _failure;

    /// <summary>Completes with the finished file's path, or null when the recording failed.</summary>
    public Task<string?> Completion => _completion.Task;

    /// <summary>Raised on the main thread with the reason when the recording failed.</summary>
    public event Action<string>? Failed;

    /// <summary>CPU time ffmpeg used (sampled while it runs; complete to within a few milliseconds once finished).</summary>
    public TimeSpan EncoderCpuTime => _finishedCpuTime + (_encoder?.Cpu.CpuTime ?? TimeSpan.Zero);

    /// <summary>
    /// Whether a frame at this time would be taken: not disposed or failed, and no more than half a frame before the
    /// first slot no taken frame has reached yet (an earlier frame is farther from every open slot than one taken).
    /// </summary>
    public bool WantsFrame(double timestamp) =>
        !_disposed && _failure is null
        && (_options.StartsAtFirstSound || timestamp >= Rate.TimeOf(Interlocked.Read(ref _nextSlot)) - Rate.FrameSeconds / 2 - 1e-6);

    /// <summary>
    /// The clock time the file starts at: 0, or with <see cref="Mp4RecorderOptions.StartsAtFirstSound"/> the time
    /// the first sound is heard once it has come (0 until then).
    /// </summary>
    public double Origin => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _originBits));

    /// <summary>The form of the frames the encoder takes (<see cref="FrameBytes"/> bytes each).</summary>
    public RecorderPixels Pixels => _options.Pixels;

    /// <summary>Bytes of one raw frame in <see cref="Pixels"/>.</summary>
    public int FrameBytes => Pixels == RecorderPixels.Yuv420 ? Engine.Rendering.Yuv420.Bytes(Width, Height) : Width * Height * 4;

    /// <summary>
    /// Commits a copy of an RGBA frame (Width*Height*4 bytes, rows from the top) taken at the clock time; a recorder
    /// that takes another form converts it first.
    /// </summary>
    public void CommitFrame(ReadOnlySpan<byte> rgba, double timestamp)
    {
        if (!Accept(timestamp)) return;
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"A frame must be {Width}x{Height} RGBA.", nameof(rgba));
        if (Rent() is not { } buffer) return;
        if (Pixels == RecorderPixels.Yuv420) Engine.Rendering.Yuv420.FromRgba(rgba, buffer, Width, Height);
        else if (Pixels == RecorderPixels.RgbaBottomUp)
            for (var y = 0; y < Height; y++) rgba.Slice(y * Width * 4, Width * 4).CopyTo(buffer.AsSpan((Height - 1 - y) * Width * 4));
        else rgba.CopyTo(buffer);
        Enqueue(new RecorderPacket(buffer, null, 0, timestamp));
    }

    /// <summary>
    /// A frame buffer to fill and pass to <see cref="CommitRentedFrame"/>; waits while the encoder is this far behind,
    /// but not past <see cref="Mp4RecorderOptions.StallTimeout"/>: an encoder that takes nothing for that long fails
    /// the recording (null), so a stalled ffmpeg never freezes the app nor leaves a short file that looks finished.
    /// Null as well once the recording is cancelled or has failed.
    /// </summary>
    internal byte[]? Rent()
    {
        var since = Stopwatch.GetTimestamp();
        // Short slices, so a cancel or a failure from another thread ends the wait at once.
        while (!_freeFrames.Wait(50))
        {
            if (_cancelled || _failure is not null) return null;
            if (Stopwatch.GetElapsedTime(since) >= _options.StallTimeout)
            {
                Stall(Stopwatch.GetElapsedTime(since));
                return null;
            }
        }
        return _pool.TryTake(out var b) ? b : new byte[FrameBytes];
    }

    internal bool Accept(double timestamp)
    {
        if (!WantsFrame(timestamp))
        {
            if (!_disposed && _failure is null) Interlocked.Increment(ref _droppedFrames);
            return false;
        }
        // No later frame can be nearer than this one to a slot at or before its time; a later frame may still be
        // nearer to the slot after it, however close this one is.
        var passed = (long)Math.Floor(timestamp * Rate.Numerator / Rate.Denominator + 1e-9);
        Interlocked.Exchange(ref _nextSlot, Math.Max(Interlocked.Read(ref _nextSlot), passed + 1));
        return true;
    }

    internal void CommitRentedFrame(byte[] buffer, double timestamp) => Enqueue(new RecorderPacket(buffer, null, 0, timestamp));

    internal void ReturnRented(byte[] buffer) => Recycle(buffer);

    /// <summary>Commits interleaved samples (at the recorder's rate and channel count) whose first frame sounds at the clock time.</summary>
    public void CommitSamples(ReadOnlySpan<float> interleaved, double timestamp)
    {
        if (_disposed || _failure is not null || interleaved.Length < ChannelCount) return;
        var frames = interleaved.Length / ChannelCount;
        Enqueue(new RecorderPacket(null, interleaved[..(frames * ChannelCount)].ToArray(), frames, timestamp));
    }

    /// <summary>The scene whose main thread gets the completion report, unless the options name one.</summary>
    internal void UseScene(GameScene scene)
    {
        Action[] held;
        lock (_unreported)
        {
            if (_sceneThread is not null) return;
            _sceneThread = scene.Post;
            held = _unreported.ToArray();
            _unreported.Clear();
        }
        foreach (var report in held) scene.Post(report);
    }

    private void Enqueue(RecorderPacket p)
    {
        lock (_gate)
        {
            if (_packets.IsAddingCompleted)
            {
                if (p.Frame is { } f) Recycle(f);
                return;
            }
            _packets.Add(p);
        }
    }

    private void Recycle(byte[] frame)
    {
        _pool.Add(frame);
        _freeFrames.Release();
    }

    /// <summary>Whether <see cref="Cancel"/> was called.</summary>
    public bool IsCancelled => _cancelled;

    /// <summary>
    /// Abandons the recording: ffmpeg is stopped, the partial file removed, and neither the callback nor
    /// <see cref="Failed"/> is raised; <see cref="Completion"/> ends with null.
    /// </summary>
    public void Cancel()
    {
        _cancelled = true;
        lock (_gate)
        {
            if (_disposed && _encoder is null) return;
            if (!_packets.IsAddingCompleted) _packets.CompleteAdding();
            _disposed = true;
        }
        // A write to an ffmpeg that stopped reading would hold the encoder thread; killing it ends the write.
        if (Interlocked.Read(ref _writingSince) != 0) _encoder?.Kill();
    }

    /// <summary>Finishes the file; the callback follows once ffmpeg is done. A second call only logs.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                _log.Warning($"MP4 recorder for '{OutputPath}' was disposed twice; the second call is ignored.");
                return;
            }
            _disposed = true;
            _packets.CompleteAdding();
        }
    }

    private void ThrowIfCancelled()
    {
        if (_cancelled) throw new RecordingFault("the recording was cancelled");
        if (_stall is { } why) throw new RecordingFault(why);
    }

    private void BeginWrite() => Interlocked.Exchange(ref _writingSince, Stopwatch.GetTimestamp());

    private void EndWrite() => Interlocked.Exchange(ref _writingSince, 0);

    /// <summary>Runs on a timer beside the encoder thread, whose own blocked write cannot notice that it waits.</summary>
    private void WatchWrites(object? _)
    {
        var since = Interlocked.Read(ref _writingSince);
        if (since == 0 || _stall is not null || _cancelled) return;
        var waited = Stopwatch.GetElapsedTime(since);
        if (waited >= _options.StallTimeout) Stall(waited, _writingSound ? "sound" : "frame");
    }

    /// <summary>Fails the recording because the encoder stopped taking frames: ffmpeg is killed, which ends the encoder thread's write.</summary>
    private void Stall(TimeSpan waited, string what = "frame")
    {
        var reason = string.Format(CultureInfo.InvariantCulture, "the encoder took no {0} for {1:0.#} s", what, waited.TotalSeconds);
        _stall = reason;
        _failure = reason;
        lock (_gate)
        {
            if (!_packets.IsAddingCompleted) _packets.CompleteAdding();
        }
        _encoder?.Kill();
    }

    // ---- the encoder thread ---------------------------------------------------------------------------------

    private void Encode()
    {
        EncoderProcess? ffmpeg = null;
        SoundTimeline? sound = null;
        using var watchdog = new Timer(WatchWrites, null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
        try
        {
            if (!_tools.IsAvailable) throw new RecordingFault($"ffmpeg is not available: {_tools.Problem}");
            Directory.CreateDirectory(Path.GetDirectoryName(OutputPath)!);
            if (_options.Chunk is { IsSound: true } soundJob)
            {
                sound = new SoundTimeline(_soundPath, SampleRate, ChannelCount, _options.Length);
                RecordSoundAlone(soundJob, sound, ref ffmpeg);
                return;
            }
            var vaapi = _options.HardwareEncoding && HardwareEncoderProbe.Works(_tools, Width, Height, _log);
            if (!_options.HardwareEncoding)
                _log.Info($"MP4 recorder: encoding with libx264, preset {EncoderArguments.PresetOf(_options.Quality)} ({_options.Quality}), {_options.EncoderThreads} threads.");
            sound = new SoundTimeline(_soundPath, SampleRate, ChannelCount, _options.Length);
            ffmpeg = new EncoderProcess(_tools, EncoderArguments.Picture(Width, Height, Rate, VideoBitRate, KeyframeInterval, _options.Quality, vaapi, _picturePath, Pixels, _options.EncoderThreads),
                Math.Max(1 << 20, 4 * FrameBytes));
            _encoder = ffmpeg;
            if (_stall is not null) ffmpeg.Kill();
            var mkv = new MatroskaStream(ffmpeg.Input);
            var chunk = _options.Chunk;
            var frames = chunk is null ? new FrameTimeline(Rate, _options.Length, mkv) : new FrameTimeline(Rate, _options.Length, mkv, chunk.FirstFrame, chunk.FrameCount);
            try
            {
                BeginWrite();
                mkv.WriteHeader(Width, Height, SampleRate, ChannelCount, Pixels == RecorderPixels.Yuv420 ? "I420" : "RGBA");
                EndWrite();
                var start = new StartAtFirstSound(_options.StartsAtFirstSound, frames);
                foreach (var p in _packets.GetConsumingEnumerable())
                {
                    ThrowIfCancelled();
                    BeginWrite();
                    if (p.Frame is { } frame)
                    {
                        try
                        {
                            start.Video(frame, p.Time);
                        }
                        finally
                        {
                            Recycle(frame);
                        }
                    }
                    else
                    {
                        if (start.Sound(p.Time)) Interlocked.Exchange(ref _originBits, BitConverter.DoubleToInt64Bits(start.Origin));
                        sound.Add(p.Samples!, p.Time - start.Origin);
                    }
                    EndWrite();
                    ffmpeg.SampleCpu();
                }
                BeginWrite();
                start.Release();
                ThrowIfCancelled();
                if (!frames.HasFrames) throw new RecordingFault("no frame was recorded");
                frames.Finish();
                ffmpeg.CloseInput();
                EndWrite();
            }
            catch (IOException e)
            {
                EndWrite();
                ThrowIfCancelled();
                ffmpeg.WaitForExit(5000);
                var why = ffmpeg.HasExited ? ffmpeg.LastError : e.Message;
                throw new RecordingFault($"ffmpeg stopped during the recording ({why})");
            }
            FinishProcess(ref ffmpeg, "the picture");
            FramesWritten = frames.Frames;
            _log.Info($"MP4 recorder: {frames.Describe(FramesDropped)}.");
            if (chunk is not null)
            {
                FinishChunk(chunk, sound);
                return;
            }
            sound.Finish(frames.Seconds);
            ThrowIfCancelled();
            ffmpeg = new EncoderProcess(_tools, EncoderArguments.Sound(_picturePath, SampleRate, ChannelCount, _options.AudioBitRate, Rate, _partPath));
            EncodeSound(ffmpeg, sound, "adding the sound");
            FinishProcess(ref ffmpeg, "the sound");
            if (!File.Exists(_partPath) || new FileInfo(_partPath).Length == 0) throw new RecordingFault("ffmpeg wrote no file");
            ThrowIfCancelled();
            File.Move(_partPath, OutputPath, overwrite: true);
            _log.Info($"MP4 recorder: wrote '{OutputPath}' ({frames.Frames} frames, {sound.Seconds:0.00} s of sound).");
            RemoveWorkFiles(sound);
            // Hand the path over before completing, so whoever waits on the completion finds it reported.
            if (_callback is { } cb) Report(() => cb(OutputPath));
            _completion.TrySetResult(OutputPath);
        }
        catch (Exception e) when (e is RecordingFault or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Fail(e is RecordingFault ? e.Message : $"{e.GetType().Name}: {e.Message}", ffmpeg);
        }
        finally
        {
            if (ffmpeg is not null) _finishedCpuTime += ffmpeg.Cpu.CpuTime;
            _encoder = null;
            ffmpeg?.Dispose();
            sound?.Dispose();
            foreach (var path in new[] { _picturePath, _soundPath }) TryDelete(path);
        }
    }

    /// <summary>
    /// Finishes the recorded sound (loudness, limiting) into an encoder that is running; when the encoder stops taking
    /// it, the fault says what it was doing and what ffmpeg said.
    /// </summary>
    private void EncodeSound(EncoderProcess ffmpeg, SoundTimeline sound, string doing)
    {
        _encoder = ffmpeg;
        try
        {
            var finished = new SoundFinisher(SampleRate, ChannelCount, _options.NormalizeLoudness);
            WriteSound(finished, sound, ffmpeg);
            _log.Info($"MP4 recorder: sound {finished.Describe()}.");
        }
        catch (IOException e)
        {
            EndWrite();
            ThrowIfCancelled();
            ffmpeg.WaitForExit(5000);
            throw new RecordingFault($"ffmpeg stopped while {doing} ({(ffmpeg.HasExited ? ffmpeg.LastError : e.Message)})");
        }
    }

    /// <summary>
    /// The sound job of a video in parts: no picture is encoded (frames that come are dropped); the whole video's sound
    /// is kept and, at the end, finished as a whole recording's is into the file (AAC in MP4).
    /// </summary>
    private void RecordSoundAlone(RecordingChunk chunk, SoundTimeline sound, ref EncoderProcess? ffmpeg)
    {
        foreach (var p in _packets.GetConsumingEnumerable())
        {
            ThrowIfCancelled();
            if (p.Frame is { } frame) Recycle(frame);
            else sound.Add(p.Samples!, p.Time);
        }
        ThrowIfCancelled();
        sound.Finish(Rate.TimeOf(chunk.TotalFrames));
        ffmpeg = new EncoderProcess(_tools, EncoderArguments.SoundOnly(SampleRate, ChannelCount, _options.AudioBitRate, _partPath));
        EncodeSound(ffmpeg, sound, "writing the sound");
        FinishProcess(ref ffmpeg, "the sound");
        if (!File.Exists(_partPath) || new FileInfo(_partPath).Length == 0) throw new RecordingFault("ffmpeg wrote no file");
        ThrowIfCancelled();
        File.Move(_partPath, OutputPath, overwrite: true);
        _log.Info($"MP4 recorder: wrote the sound of {chunk.Count} parts '{OutputPath}' ({sound.Seconds:0.00} s).");
        RemoveWorkFiles(sound);
        if (_callback is { } cb) Report(() => cb(OutputPath));
        _completion.TrySetResult(OutputPath);
    }

    /// <summary>A picture part of a video: the picture is the file.</summary>
    private void FinishChunk(RecordingChunk chunk, SoundTimeline sound)
    {
        ThrowIfCancelled();
        File.Move(_picturePath, OutputPath, overwrite: true);
        _log.Info($"MP4 recorder: wrote part {chunk.Index + 1} of {chunk.Count} '{OutputPath}' (frames {chunk.FirstFrame} to {chunk.FirstFrame + chunk.FrameCount - 1}).");
        RemoveWorkFiles(sound);
        if (_callback is { } cb) Report(() => cb(OutputPath));
        _completion.TrySetResult(OutputPath);
    }

    /// <summary>The picture and sound work files go before the video is reported, so nobody finds them beside it.</summary>
    private void RemoveWorkFiles(SoundTimeline sound)
    {
        sound.Dispose();
        foreach (var path in new[] { _picturePath, _soundPath }) TryDelete(path);
    }

    /// <summary>Feeds the finished sound to a pass of ffmpeg and closes its input, each block of it under the stall deadline.</summary>
    private void WriteSound(SoundFinisher finished, SoundTimeline sound, EncoderProcess ffmpeg)
    {
        _writingSound = true;
        BeginWrite();
        finished.WriteTo(sound, ffmpeg.Input, () =>
        {
            ThrowIfCancelled();
            BeginWrite();
        });
        ffmpeg.CloseInput();
        EndWrite();
        _writingSound = false;
    }

    /// <summary>Waits for a pass of ffmpeg whose input is closed, checks that it succeeded, and lets it go.</summary>
    private void FinishProcess(ref EncoderProcess? ffmpeg, string what)
    {
        var process = ffmpeg!;
        process.WaitForFinish(TimeSpan.FromMinutes(5), ThrowIfCancelled, _options.StallTimeout);
        if (process.ExitCode != 0) throw new RecordingFault($"ffmpeg failed on {what} with exit code {process.ExitCode} ({process.LastError})");
        _finishedCpuTime += process.Cpu.CpuTime;
        _encoder = null;
        process.Dispose();
        ffmpeg = null;
    }

    private void Fail(string reason, EncoderProcess? ffmpeg)
    {
        _failure = reason;
        ffmpeg?.Stop();
        foreach (var path in new[] { _partPath, OutputPath, _picturePath, _soundPath }) TryDelete(path);
        if (_cancelled) _log.Info($"MP4 recording '{OutputPath}' was cancelled; the partial file was removed.");
        else
        {
            _log.Error($"MP4 recording '{OutputPath}' failed: {reason}. The partial file was removed; no video is reported.");
            Report(() => Failed?.Invoke(reason));
        }
        // Producers may go on until they are disposed; what they send now is thrown away.
        foreach (var p in _packets.GetConsumingEnumerable())
            if (p.Frame is { } f) Recycle(f);
        _completion.TrySetResult(null);
    }

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"MP4 recorder: could not remove the partial file '{path}': {e.Message}");
        }
    }

    /// <summary>
    /// Hands a report to the main thread. While no main thread is known (no options' one, no scene yet) it is held
    /// and posted to the first scene named, so a callback never runs on the encoder thread.
    /// </summary>
    private void Report(Action action)
    {
        Action<Action>? post;
        lock (_unreported)
        {
            post = _options.MainThread ?? _sceneThread;
            if (post is null)
            {
                _unreported.Add(action);
                return;
            }
        }
        post(action);
    }
}
