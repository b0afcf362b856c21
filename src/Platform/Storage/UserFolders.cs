using System.Diagnostics;

namespace Pulsereel.Platform.Storage;

/// <summary>The user's well-known folders as the desktop names them (<c>xdg-user-dir</c>), with the usual fall-backs under home.</summary>
public static class UserFolders
{
    public static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>The folder of an xdg-user-dir kind ("VIDEOS", "MUSIC", "PICTURES"), else home + fallback name.</summary>
    public static string Lookup(string kind, string fallbackName)
    {
        var home = Home;
        try
        {
            var info = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(kind);
            using var p = Process.Start(info);
            if (p is not null)
            {
                var output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                // xdg-user-dir answers the home folder itself when the kind is not configured.
                if (p.ExitCode == 0 && output.Length > 0 && Path.TrimEndingDirectorySeparator(output) != Path.TrimEndingDirectorySeparator(home))
                    return Path.TrimEndingDirectorySeparator(output);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No xdg-user-dir on this desktop.
        }
        return Path.Combine(home, fallbackName);
    }
}
