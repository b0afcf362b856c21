using Pulsereel.Engine.Core;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Decodes any file ffmpeg reads into interleaved stereo 32-bit float samples at a given rate. ffmpeg folds the
/// channels into stereo (its default down-mix) and keeps the file's rate; the rate is converted by the engine's
/// <see cref="Resampler"/>, the same as for every other clip.
/// </summary>
internal static class FfmpegDecoder
{
    public const int Channels = 2;

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public static (float[]? Samples, string Error) Decode(string ffmpeg, string path, int rate, CancellationToken cancel)
    {
        if (!OutsideFile.IsReadable(path, out var unreadable)) return (null, unreadable);
        // A song longer than the longest kept is cut where the streamed playback cuts it, rather than failing for its size.
        var started = FfmpegWavPipe.Start(ffmpeg, path,
            ["-t", StreamingDecoder.MaxSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-ac", Channels.ToString()], out var notStarted);
        if (started is not { } process) return (null, $"ffmpeg is not available ({notStarted})");
        using (process)
        {
            var errorText = process.StandardError.ReadToEndAsync(cancel);
            using var bytes = new MemoryStream();
            var copy = process.StandardOutput.BaseStream.CopyToAsync(bytes, cancel);
            try
            {
                if (!copy.Wait(Limit, cancel)) throw new TimeoutException();
                process.WaitForExit();
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException or AggregateException)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                cancel.ThrowIfCancellationRequested();
                return (null, "ffmpeg did not finish in time");
            }
            var stderr = errorText.IsCompletedSuccessfully ? errorText.Result.Trim() : "";
            if (process.ExitCode != 0)
                return (null, $"ffmpeg failed (exit {process.ExitCode}){(stderr.Length > 0 ? ": " + FfmpegWavPipe.FirstLine(stderr) : "")}");
            var raw = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
            if (!TryReadWav(raw, out var fileRate, out var data)) return (null, "ffmpeg produced no sound");
            var samples = new float[data.Length / 4 / Channels * Channels];
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(data)[..samples.Length].CopyTo(samples);
            if (samples.Length == 0) return (null, "ffmpeg produced no sound");
            return (Resampler.Convert(samples, Channels, fileRate, rate), "");
        }
    }

    /// <summary>
    /// The rate and sample bytes of the WAV stream ffmpeg writes to a pipe (its sizes may be left unset there, so
    /// the data runs to the end).
    /// </summary>
    private static bool TryReadWav(ReadOnlySpan<byte> wav, out int rate, out ReadOnlySpan<byte> data)
    {
        rate = 0;
        data = default;
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8)) return false;
        var at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice(at, 4);
            var size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8) && body + 8 <= wav.Length)
                rate = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body + 4, 4));
            else if (id.SequenceEqual("data"u8))
            {
                var length = size == 0 || size == uint.MaxValue || body + (long)size > wav.Length ? wav.Length - body : (int)size;
                data = wav.Slice(body, length);
                return rate > 0;
            }
            if (body + (long)size > wav.Length) return false;
            at = body + (int)size + (int)(size & 1);
        }
        return false;
    }
}
