using System.ComponentModel;
using System.Diagnostics;
using Pulsereel.Engine.Core;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Starts ffmpeg decoding the sound of a song file to 32-bit float WAV on its standard output, with its standard
/// input closed, for the decoders that read the whole file or stream it.
/// </summary>
internal static class FfmpegWavPipe
{
    /// <summary>
    /// The process, or null with the reason when ffmpeg cannot be started. <paramref name="options"/> stand between
    /// the input and the output (a channel count, a length cap).
    /// </summary>
    public static Process? Start(string ffmpeg, string path, IEnumerable<string> options, out string error)
    {
        var info = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // "file:" keeps a picked name from being read as another protocol or an option.
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-v", "error", "-i", "file:" + Path.GetFullPath(path), "-vn" })
            info.ArgumentList.Add(a);
        foreach (var a in options) info.ArgumentList.Add(a);
        foreach (var a in new[] { "-f", "wav", "-acodec", "pcm_f32le", "pipe:1" }) info.ArgumentList.Add(a);
        try
        {
            var process = ChildProcesses.Start(info);
            process.StandardInput.Close();
            error = "";
            return process;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The first line of what ffmpeg wrote to its error output, which names the problem.</summary>
    public static string FirstLine(string text)
    {
        var i = text.IndexOf('\n');
        return i < 0 ? text : text[..i].Trim();
    }
}
