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

    /// <summary>
    /// Sends the commands until <paramref name="done"/> holds, three times at most: the test projects share one display,
    /// and a window another test opens meanwhile takes the keyboard focus between xdotool's focus and its keys.
    /// </summary>
    public static void SendUntil(WindowedHost host, GameScene scene, string title, Func<bool> done, params string[] commands)
    {
        for (var attempt = 0; attempt < 3 && !done(); attempt++) Send(host, scene, title, null, commands);
    }
}
