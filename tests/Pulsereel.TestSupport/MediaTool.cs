using System.Diagnostics;

namespace Pulsereel.TestSupport;

/// <summary>Runs ffmpeg or ffprobe with an argument list to make or read fixture files; a failing run throws with its message.</summary>
public static class MediaTool
{
    public static bool HasFfmpeg { get; } = Exists("ffmpeg");

    /// <summary>Runs ffmpeg quietly (no prompt, overwrite, errors only) with the arguments; throws when it fails.</summary>
    public static void Ffmpeg(params string[] args) => RunBytes("ffmpeg", ["-nostdin", "-v", "error", "-y", .. args]);

    /// <summary>Runs the tool and returns its standard output as text; throws when it exits non-zero.</summary>
    public static string Run(string tool, params string[] args) => System.Text.Encoding.UTF8.GetString(RunBytes(tool, args));

    /// <summary>Runs the tool and returns its standard output; throws when it exits non-zero.</summary>
    public static byte[] RunBytes(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        copy.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return output.ToArray();
    }

    /// <summary>Runs the tool and returns what it wrote to standard error (where ffmpeg's filters report); throws when it fails.</summary>
    public static string RunForErrors(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var copy = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        copy.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return error.Result;
    }

    private static bool Exists(string tool)
    {
        try
        {
            RunBytes(tool, "-version");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
