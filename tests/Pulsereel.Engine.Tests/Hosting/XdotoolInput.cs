using System.Diagnostics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Tests.Hosting;

/// <summary>Sends keys to a test's window through xdotool, as a person at the keyboard would, while the window runs.</summary>
internal static class XdotoolInput
{
    /// <summary>
    /// Focuses the window titled <paramref name="title"/> and runs xdotool's <paramref name="commands"/> against it; the
    /// host runs its frames (each one also calling <paramref name="eachFrame"/>) until xdotool is done, then one more
    /// time so that what came in last is taken.
    /// </summary>
    public static void Send(WindowedHost host, GameScene scene, string title, Action? eachFrame, params string[] commands)
    {
        using var xdotool = Process.Start(new ProcessStartInfo("xdotool", ["search", "--sync", "--name", title, "windowfocus", "--sync", .. commands])
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
        host.Run(scene, _ =>
        {
            eachFrame?.Invoke();
            return !xdotool.HasExited;
        });
        host.Run(scene, _ => false);
        Assert.True(xdotool.ExitCode == 0, "xdotool: " + xdotool.StandardError.ReadToEnd());
    }
}
