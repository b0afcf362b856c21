using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Pulsereel.Engine.Core;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Decodes a song with ffmpeg into a clip of 16-bit pages at the file's own rate (the source converts it to the mix's
/// rate as it plays), handing the clip over once its first seconds are in while the rest keeps coming on a worker
/// thread. A song plays within a moment of the pick, whatever its length, and takes half the memory of float samples.
/// This is the one way a song is decoded, for playing, recording and the render command alike, so all of them hear
/// the same samples: ffmpeg gives the file's own channels as floats, a mono file stays mono (heard at full level on
/// both sides), more channels are folded into stereo by <see cref="StereoDownmix"/>, and samples that are not finite
/// become silence (counted in one log line). Sound past <see cref="MaxSeconds"/> is left out with a log line.
/// Without ffmpeg the managed decoders decode the whole file first.
/// </summary>
public static class StreamingDecoder
{
    /// <summary>The longest sound kept: 30 minutes of 48 kHz stereo is 330 MB.</summary>
    public const double MaxSeconds = 30 * 60;

    /// <summary>How long the first seconds may take before the decoding is given up.</summary>
    public static readonly TimeSpan StartDeadline = TimeSpan.FromSeconds(30);

    /// <summary>The clip is handed over once this much is decoded (or the whole file, when it is shorter).</summary>
    public const double StartSeconds = 2;

    /// <summary>
    /// Starts decoding. The task ends with the clip once <see cref="StartSeconds"/> are decoded, or with null and a
    /// reason when the file gives no sound; it never faults.
    /// </summary>
    public static Task<(AudioClip? Clip, string Error)> StartAsync(string path, int outputRate, Log? log = null, string? ffmpeg = null, TimeSpan? startDeadline = null) =>
        Task.Run(() =>
        {
            var (clip, error, _, _) = Start(path, outputRate, log, ffmpeg ?? AudioClipLoader.FfmpegPath, startDeadline ?? StartDeadline);
            return (clip, error);
        });

    /// <summary>
    /// Decodes the whole song the same way (for a command that needs its length before it starts); the task ends
    /// once every sample is in, or with null and a reason. It never faults.
    /// </summary>
    public static Task<(AudioClip? Clip, string Error)> DecodeAsync(string path, int outputRate, Log? log = null, string? ffmpeg = null, TimeSpan? stallDeadline = null) =>
        Task.Run(async () =>
        {
            var deadline = stallDeadline ?? StartDeadline;
            var (clip, error, rest, stop) = Start(path, outputRate, log, ffmpeg ?? AudioClipLoader.FfmpegPath, deadline);
            // The caller waits for every sample: ffmpeg giving none for the deadline (a source that stopped) ends the wait.
            var given = -1;
            var idle = Stopwatch.StartNew();
            while (!rest.IsCompleted)
            {
                await Task.WhenAny(rest, Task.Delay(100)).ConfigureAwait(false);
                var now = clip?.Pages?.SampleCount ?? 0;
                if (now != given)
                {
                    given = now;
                    idle.Restart();
                }
                else if (idle.Elapsed >= deadline)
                {
                    stop();
                    await Task.WhenAny(rest, Task.Delay(5000)).ConfigureAwait(false);
                    return (null, $"'{path}' stopped giving sound for {deadline.TotalSeconds:0.#} s");
                }
            }
            return (clip, error);
        });

    private static (AudioClip? Clip, string Error, Task Decoding, Action Stop) Start(string path, int outputRate, Log? log, string ffmpeg, TimeSpan deadline)
    {
        var (clip, error, decoding, process) = Begin(path, outputRate, log, ffmpeg, deadline);
        return (clip, error, decoding, () =>
        {
            if (process is not null) FfmpegTryKill(process);
        });
    }

    private static (AudioClip? Clip, string Error, Task Decoding, Process? Process) Begin(string path, int outputRate, Log? log, string ffmpeg, TimeSpan deadline)
    {
        var started = Stopwatch.StartNew();
        var name = Path.GetFileNameWithoutExtension(path);
        // ffmpeg would wait for ever on a FIFO or read a device without end: songs are regular files only.
        if (!OutsideFile.IsReadable(path, out var unreadable)) return (null, unreadable, Task.CompletedTask, null);
        if (FfmpegWavPipe.Start(ffmpeg, path, ["-sn"], out _) is not { } process)
        {
            // No ffmpeg: the managed decoders, the whole file at once.
            var whole = AudioClipLoader.Load(path, outputRate, log);
            return whole.IsEmpty ? (null, $"'{path}' holds no sound that can be played", Task.CompletedTask, null) : (whole, "", Task.CompletedTask, null);
        }
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.BaseStream;
        var stalled = $"'{path}' gave no sound within {deadline.TotalSeconds:0.#} s";
        try
        {
            // The header is the first thing ffmpeg writes; one that stalls before it (a source that never answers)
            // is under the same deadline as the first seconds.
            var header = Task.Run(() => ReadHeader(output));
            if (!header.Wait(deadline))
            {
                FfmpegTryKill(process);
                return (null, stalled, Task.CompletedTask, null);
            }
            if (header.GetAwaiter().GetResult() is not { } format)
            {
                process.WaitForExit(5000);
                var why = errors.Result.Trim();
                return (null, why.Length > 0 ? FfmpegWavPipe.FirstLine(why) : $"'{path}' holds no sound that can be played", Task.CompletedTask, null);
            }
            var fold = new ChannelFold(format.Channels, format.Mask);
            var pages = new PcmPages(fold.OutputChannels);
            var clip = new AudioClip(name, pages, format.Rate);
            var handedOver = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            var startFrames = (long)(StartSeconds * format.Rate);
            var maxFrames = (long)(MaxSeconds * format.Rate);
            var rest = Task.Run(() =>
            {
                try
                {
                    var nonFinite = Pump(output, pages, fold, startFrames, maxFrames, handedOver, log, path);
                    if (nonFinite > 0) log?.Warning($"Audio: '{path}' holds {nonFinite} samples that are not numbers or are infinite; they play as silence.");
                }
                finally
                {
                    pages.Complete();
                    handedOver.TrySetResult(true);
                    FfmpegEnd(process, log);
                }
            });
            if (!handedOver.Task.Wait(Max(TimeSpan.Zero, deadline - started.Elapsed)))
            {
                // ffmpeg neither gives the first seconds nor ends (a stalled source): stop it rather than wait for good.
                FfmpegTryKill(process);
                rest.Wait(TimeSpan.FromSeconds(5));
                return (null, stalled, Task.CompletedTask, null);
            }
            if (pages.IsComplete && pages.SampleCount == 0)
            {
                rest.Wait();
                var why = errors.IsCompletedSuccessfully ? errors.Result.Trim() : "";
                return (null, why.Length > 0 ? FfmpegWavPipe.FirstLine(why) : $"'{path}' holds no sound that can be played", Task.CompletedTask, null);
            }
            return (clip, "", rest, process);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            FfmpegTryKill(process);
            return (null, $"'{path}' could not be decoded: {e.Message}", Task.CompletedTask, null);
        }
    }

    /// <summary>
    /// Folds decoded frames into the pages until the end, or the limit; signals once the first seconds are in.
    /// Returns how many samples were not finite.
    /// </summary>
    private static long Pump(Stream output, PcmPages pages, ChannelFold fold, long startFrames, long maxFrames, TaskCompletionSource<bool> handedOver, Log? log, string path)
    {
        var frameBytes = fold.InputChannels * sizeof(float);
        var buffer = new byte[Math.Max(64 * 1024 / frameBytes, 1) * frameBytes];
        var folded = new short[buffer.Length / frameBytes * fold.OutputChannels];
        var carry = 0; // the bytes of a frame split between two reads
        long frames = 0, nonFinite = 0;
        int read;
        while ((read = output.Read(buffer, carry, buffer.Length - carry)) > 0)
        {
            var bytes = carry + read;
            var whole = bytes / frameBytes * frameBytes;
            var count = (int)Math.Min(whole / frameBytes, maxFrames - frames);
            var input = MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, count * frameBytes));
            nonFinite += fold.Fold(input, folded);
            pages.Append(folded.AsSpan(0, count * fold.OutputChannels));
            frames += count;
            if (frames >= maxFrames)
            {
                log?.Warning($"Audio: '{path}' is longer than {MaxSeconds / 60:0} minutes; the rest is left out.");
                return nonFinite;
            }
            carry = bytes - whole;
            buffer.AsSpan(whole, carry).CopyTo(buffer);
            if (frames >= startFrames) handedOver.TrySetResult(true);
        }
        return nonFinite;
    }

    /// <summary>The layout of ffmpeg's WAV stream: rate, channels and speaker mask (0 when it states none).</summary>
    private readonly record struct StreamFormat(int Rate, int Channels, int Mask);

    /// <summary>Reads ffmpeg's WAV header up to the start of the samples; the format, or null when no float sound follows.</summary>
    private static StreamFormat? ReadHeader(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (s.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return null;
        StreamFormat? format = null;
        Span<byte> chunk = stackalloc byte[8];
        while (s.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("data"u8)) return format;
            if (size > 1 << 20) return null;
            var body = new byte[size + (size & 1)];
            if (s.ReadAtLeast(body, body.Length, throwOnEndOfStream: false) < body.Length) return null;
            if (chunk[..4].SequenceEqual("fmt "u8) && body.Length >= 16)
            {
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
                var channels = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(2));
                var rate = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(14));
                // Plain IEEE float (3), or the extensible header (0xFFFE) with its speaker mask.
                var mask = tag == 0xFFFE && body.Length >= 24 ? BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(20)) : 0;
                if ((tag != 3 && tag != 0xFFFE) || bits != 32 || channels <= 0 || channels > 64 || rate <= 0) return null;
                format = new StreamFormat(rate, channels, mask);
            }
        }
        return null;
    }

    private static void FfmpegEnd(Process process, Log? log)
    {
        try
        {
            process.WaitForExit();
            if (process.ExitCode != 0) log?.Warning($"Audio: ffmpeg ended with code {process.ExitCode} while decoding a song; what was decoded plays.");
        }
        finally
        {
            process.Dispose();
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private static void FfmpegTryKill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }
}
