using System.Diagnostics;

namespace Pulsereel.Platform.Tests;

/// <summary>A session bus of its own (a dbus-daemon the test starts and stops), or none where dbus-daemon is not installed.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process? _daemon;

    public PrivateBus()
    {
        try
        {
            var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) info.ArgumentList.Add(a);
            _daemon = Process.Start(info);
            Address = _daemon?.StandardOutput.ReadLine();
            _daemon?.BeginErrorReadLine(); // its warnings (an fd limit it may not raise here) are not the test's
        }
        catch (System.ComponentModel.Win32Exception)
        {
            _daemon = null;
        }
    }

    /// <summary>The bus's address, or null when there is no bus.</summary>
    public string? Address { get; }

    public void Dispose()
    {
        if (_daemon is { HasExited: false }) _daemon.Kill();
        _daemon?.Dispose();
    }
}
