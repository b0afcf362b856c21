using System.ComponentModel;
using System.Diagnostics;

namespace Pulsereel.Engine.Audio;

/// <summary>Decodes any file ffmpeg reads into interleaved stereo 32-bit float samples at a given rate.</summary>
internal static class FfmpegDecoder
{
    public const int Channels = 2;

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public static (float[]? Samples, string Error) Decode(string ffmpeg, string path, int rate, CancellationToken cancel)
    {
        var info = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // "file:" keeps a picked name from being read as another protocol or an option.
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-v", "error", "-i", "file:" + Path.GetFullPath(path), "-vn",
                     "-ac", Channels.ToString(), "-ar", rate.ToString(), "-f", "f32le", "-acodec", "pcm_f32le", "pipe:1" })
            info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return (null, $"ffmpeg is not available ({e.Message})");
        }
        using (process)
        {
            process.StandardInput.Close();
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
                return (null, $"ffmpeg failed (exit {process.ExitCode}){(stderr.Length > 0 ? ": " + FirstLine(stderr) : "")}");
            var raw = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
            var samples = new float[raw.Length / 4 / Channels * Channels];
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(raw)[..samples.Length].CopyTo(samples);
            return samples.Length == 0 ? (null, "ffmpeg produced no sound") : (samples, "");
        }
    }

    private static string FirstLine(string text)
    {
        var i = text.IndexOf('\n');
        return i < 0 ? text : text[..i].Trim();
    }
}
