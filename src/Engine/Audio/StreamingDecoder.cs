using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Pulsereel.Engine.Core;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Decodes a song with ffmpeg into a clip of 16-bit stereo pages at the file's own rate (the source converts it to
/// the mix's rate as it plays), handing the clip over once its first seconds are in while the rest keeps coming on a
/// worker thread. A song plays within a moment of the pick, whatever its length, and takes half the memory of float
/// samples. Sound past <see cref="MaxSeconds"/> is left out with a log line. Without ffmpeg the managed decoders
/// decode the whole file first.
/// </summary>
public static class StreamingDecoder
{
    public const int Channels = 2;

    /// <summary>The longest sound kept: 30 minutes of 48 kHz stereo is 330 MB.</summary>
    public const double MaxSeconds = 30 * 60;

    /// <summary>The clip is handed over once this much is decoded (or the whole file, when it is shorter).</summary>
    public const double StartSeconds = 2;

    /// <summary>
    /// Starts decoding. The task ends with the clip once <see cref="StartSeconds"/> are decoded, or with null and a
    /// reason when the file gives no sound; it never faults.
    /// </summary>
    public static Task<(AudioClip? Clip, string Error)> StartAsync(string path, int outputRate, Log? log = null, string? ffmpeg = null) =>
        Task.Run(() => Start(path, outputRate, log, ffmpeg ?? AudioClipLoader.FfmpegPath));

    private static (AudioClip? Clip, string Error) Start(string path, int outputRate, Log? log, string ffmpeg)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        // ffmpeg would wait for ever on a FIFO or read a device without end: songs are regular files only.
        if (!OutsideFile.IsReadable(path, out var unreadable)) return (null, unreadable);
        var info = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // "file:" keeps a picked name from being read as another protocol or an option.
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-v", "error", "-i", "file:" + Path.GetFullPath(path), "-vn", "-sn",
                     "-ac", Channels.ToString(), "-f", "wav", "-acodec", "pcm_s16le", "pipe:1" })
            info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = ChildProcesses.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            // No ffmpeg: the managed decoders, the whole file at once.
            var whole = AudioClipLoader.Load(path, outputRate, log);
            return whole.IsEmpty ? (null, $"'{path}' holds no sound that can be played") : (whole, "");
        }
        process.StandardInput.Close();
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.BaseStream;
        try
        {
            if (ReadHeader(output) is not { } rate)
            {
                process.WaitForExit();
                var why = errors.Result.Trim();
                return (null, why.Length > 0 ? FirstLine(why) : $"'{path}' holds no sound that can be played");
            }
            var pages = new PcmPages(Channels);
            var clip = new AudioClip(name, pages, rate);
            var handedOver = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            var startSamples = (int)(StartSeconds * rate) * Channels;
            var maxSamples = (long)(MaxSeconds * rate) * Channels;
            var rest = Task.Run(() =>
            {
                try
                {
                    Pump(output, pages, startSamples, maxSamples, handedOver, log, path);
                }
                finally
                {
                    pages.Complete();
                    handedOver.TrySetResult(true);
                    FfmpegEnd(process, log);
                }
            });
            handedOver.Task.Wait();
            if (pages.IsComplete && pages.SampleCount == 0)
            {
                rest.Wait();
                var why = errors.IsCompletedSuccessfully ? errors.Result.Trim() : "";
                return (null, why.Length > 0 ? FirstLine(why) : $"'{path}' holds no sound that can be played");
            }
            return (clip, "");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            FfmpegTryKill(process);
            return (null, $"'{path}' could not be decoded: {e.Message}");
        }
    }

    /// <summary>Copies decoded samples into the pages until the end, or the limit; signals once the first seconds are in.</summary>
    private static void Pump(Stream output, PcmPages pages, int startSamples, long maxSamples, TaskCompletionSource<bool> handedOver, Log? log, string path)
    {
        var buffer = new byte[64 * 1024];
        var carry = 0; // a byte of a sample split between two reads
        int read;
        while ((read = output.Read(buffer, carry, buffer.Length - carry)) > 0)
        {
            var bytes = carry + read;
            var whole = bytes & ~1;
            var samples = MemoryMarshal.Cast<byte, short>(buffer.AsSpan(0, whole));
            var room = maxSamples - pages.SampleCount;
            if (samples.Length > room)
            {
                pages.Append(samples[..(int)room]);
                log?.Warning($"Audio: '{path}' is longer than {MaxSeconds / 60:0} minutes; the rest is left out.");
                return;
            }
            pages.Append(samples);
            carry = bytes - whole;
            if (carry == 1) buffer[0] = buffer[whole];
            if (pages.SampleCount >= startSamples) handedOver.TrySetResult(true);
        }
    }

    /// <summary>Reads ffmpeg's WAV header up to the start of the samples; the rate, or null when no sound follows.</summary>
    private static int? ReadHeader(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (s.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return null;
        int? rate = null;
        Span<byte> chunk = stackalloc byte[8];
        while (s.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("data"u8)) return rate;
            if (size > 1 << 20) return null;
            var body = new byte[size + (size & 1)];
            if (s.ReadAtLeast(body, body.Length, throwOnEndOfStream: false) < body.Length) return null;
            if (chunk[..4].SequenceEqual("fmt "u8) && body.Length >= 8)
            {
                var channels = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(2));
                var bits = body.Length >= 16 ? BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(14)) : 0;
                if (channels != Channels || bits != 16) return null;
                rate = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
                if (rate <= 0) return null;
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

    private static string FirstLine(string text)
    {
        var i = text.IndexOf('\n');
        return i < 0 ? text : text[..i].Trim();
    }
}
