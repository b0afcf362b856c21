using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Pulsereel.Engine.Core;

namespace Pulsereel.Engine.Video;

/// <summary>
/// Background decoding of one video from a start time: ffmpeg writes RGBA frames at the video's average rate into
/// a pipe, this thread cuts them into buffers and queues a few of them. When looping, the next pass starts at the
/// beginning and its frame times continue from the end of the last one.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private readonly FfmpegTools _tools;
    private readonly string _path;
    private readonly Log _log;
    private readonly BlockingCollection<DecodedFrame> _queue;
    private readonly ConcurrentBag<byte[]> _pool = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly Thread _thread;
    private Process? _process;

    public VideoDecoder(FfmpegTools tools, string path, double start, bool loop, Log log, int capacity = 4)
    {
        _tools = tools;
        _path = path;
        _log = log;
        Start = start;
        Loop = loop;
        _queue = new BlockingCollection<DecodedFrame>(capacity);
        _thread = new Thread(Run) { IsBackground = true, Name = "Video decoder" };
        _thread.Start();
    }

    public double Start { get; }

    public bool Loop { get; set; }

    /// <summary>Known once the video has been probed.</summary>
    public volatile VideoInfo? Info;

    /// <summary>Set when the video cannot be played; the player logs it.</summary>
    public volatile string? Error;

    /// <summary>True once the last frame has been queued (never while looping).</summary>
    public volatile bool Ended;

    public bool TryPeek(out DecodedFrame frame)
    {
        // BlockingCollection has no peek; a one-slot look-ahead keeps the order.
        if (_ahead is { } a)
        {
            frame = a;
            return true;
        }
        if (_queue.TryTake(out frame))
        {
            _ahead = frame;
            return true;
        }
        return false;
    }

    private DecodedFrame? _ahead;

    public void Take() => _ahead = null;

    /// <summary>Queued frames are all handed out and no more will come.</summary>
    public bool Drained => Ended && _ahead is null && _queue.Count == 0;

    public void Recycle(byte[] buffer) => _pool.Add(buffer);

    private void Run()
    {
        try
        {
            var info = _tools.Probe(_path, _log);
            if (info is null)
            {
                Error = _tools.IsAvailable ? $"'{_path}' is not a playable video." : _tools.Problem;
                return;
            }
            Info = info;
            var offset = 0.0;
            var from = Start;
            while (!_cancel.IsCancellationRequested)
            {
                var count = DecodePass(info, from, offset);
                if (count < 0) return;
                if (count == 0 && from <= 0)
                {
                    Error ??= $"'{_path}' has no frames.";
                    return;
                }
                if (!Loop) break;
                offset += from + count / info.FrameRate;
                from = 0;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Stopped.
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Error = $"Video decoding of '{_path}' failed: {e.Message}";
        }
        finally
        {
            Ended = true;
        }
    }

    /// <summary>Decodes from a time to the end; returns the frame count, or -1 when stopped or broken.</summary>
    private int DecodePass(VideoInfo info, double from, double offset)
    {
        var rate = info.FrameRate.ToString("0.######", CultureInfo.InvariantCulture);
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin" };
        if (from > 0) args.AddRange(["-ss", from.ToString("0.######", CultureInfo.InvariantCulture)]);
        args.AddRange(["-i", _path, "-an", "-sn", "-vf", $"fps={rate}", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        var frameBytes = info.Width * info.Height * 4;
        using var p = new Process { StartInfo = _tools.Ffmpeg(args) };
        ChildProcesses.Start(p);
        _process = p;
        var errors = p.StandardError.ReadToEndAsync();
        var stream = p.StandardOutput.BaseStream;
        var index = 0;
        var first = (int)Math.Round(from * info.FrameRate);
        try
        {
            while (!_cancel.IsCancellationRequested)
            {
                var buffer = _pool.TryTake(out var b) && b.Length == frameBytes ? b : new byte[frameBytes];
                if (!ReadFull(stream, buffer)) break;
                var time = offset + from + index / info.FrameRate;
                _queue.Add(new DecodedFrame(buffer, time, first + index), _cancel.Token);
                index++;
            }
        }
        finally
        {
            FfmpegTools.TryKill(p);
            p.WaitForExit();
            _process = null;
        }
        if (_cancel.IsCancellationRequested) return -1;
        if (p.ExitCode != 0 && index == 0)
        {
            Error = $"Video decoding of '{_path}' failed: {FfmpegTools.LastLine(errors.Result)}";
            return -1;
        }
        return index;
    }

    private static bool ReadFull(Stream s, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    public void Dispose()
    {
        _cancel.Cancel();
        if (_process is { } p) FfmpegTools.TryKill(p);
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>One decoded picture and the video time at which it is shown.</summary>
internal readonly record struct DecodedFrame(byte[] Pixels, double Time, int Index);
