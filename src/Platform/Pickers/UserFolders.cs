using System.Diagnostics;

namespace Pulsereel.Platform.Pickers;

/// <summary>The user's own folders as the desktop names them.</summary>
public static class UserFolders
{
    /// <summary><c>xdg-user-dir PICTURES</c>, else ~/Pictures.</summary>
    public static string Pictures() => Lookup("PICTURES", "Pictures");

    /// <summary><c>xdg-user-dir MUSIC</c>, else ~/Music.</summary>
    public static string Music() => Lookup("MUSIC", "Music");

    private static string Lookup(string kind, string fallback)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        try
        {
            var info = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(kind);
            using var p = Process.Start(info);
            if (p is not null)
            {
                var output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                // xdg-user-dir answers the home folder itself when the folder is not configured.
                if (p.ExitCode == 0 && output.Length > 0 && Path.TrimEndingDirectorySeparator(output) != Path.TrimEndingDirectorySeparator(home))
                    return Path.TrimEndingDirectorySeparator(output);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No xdg-user-dir on this desktop.
        }
        return Path.Combine(home, fallback);
    }
}
