/*
 * Starts the executable as a separate process and checks its settings report, its help and its
 * shutdown. The settings theory writes a user settings file into the command's own temporary home
 * first, then reads the printed values and problems. The shutdown test starts a server, waits for
 * its first line, fetches a catalogue, sends a signal and reads the remaining output.
 */
using System.Diagnostics;
using Pulsereel.TestSupport;

namespace Pulsereel.Desktop.Tests;

/// <summary>The <c>pulsereel</c> executable run as a user or a service manager runs it.</summary>
public sealed class DesktopCommandTests
{
    [Theory]
    [InlineData("", 0, "No problems.")]
    [InlineData("{\"SampleRate\": \"abc\"}", 1, "Setting SampleRate: \"abc\" is not a Int32")]
    [InlineData("{\"SampleRate\": 480", 1, "cannot be read")]
    [InlineData("{\"MaxPackageBytes\": -5}", 1, "Setting MaxPackageBytes: -5 is out of range")]
    public void Check_settings_prints_the_effective_values_and_every_problem(string userFile, int code, string message)
    {
        using var pulsereel = new PulsereelCommand();
        var home = pulsereel.Folder;
        // An empty string stands for having no settings file at all, not an empty one.
        if (userFile.Length > 0)
        {
            Directory.CreateDirectory(home.Combine("config", "Pulsereel"));
            File.WriteAllText(home.Combine("config", "Pulsereel", "settings.json"), userFile);
        }
        var (exit, output, error) = pulsereel.Run("--check-settings");
        Assert.Equal(code, exit);
        // Defaults are expected in all the cases: a value that is refused, such as -5 for
        // MaxPackageBytes, falls back to 268435456 and the report is still printed.
        Assert.Contains("SampleRate = 48000", output);
        Assert.Contains("MaxPackageBytes = 268435456", output);
        Assert.Contains(message, output + error);
    }

    [Fact]
    public void Help_lists_the_limits_as_settings()
    {
        using var pulsereel = new PulsereelCommand();
        var (_, output, _) = pulsereel.Run("--help");
        foreach (var option in new[] { "--max-package-bytes", "--package-deadline-seconds", "--max-thumbnail-bytes", "--stall-timeout-seconds", "--max-particles-per-system", "--max-package-objects", "--check-settings" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void Serve_stops_cleanly_on_sigterm()
    {
        using var pulsereel = new PulsereelCommand();
        var home = pulsereel.Folder;
        Directory.CreateDirectory(home.Combine("content", "catalogue"));
        File.WriteAllText(home.Combine("content", "catalogue", "templates.json"), "{\"data\":[]}");
        File.WriteAllText(home.Combine("content", "catalogue", "effects.json"), "{\"effect\":[]}");
        // Port 0 lets the system pick a free port, so the real address has to be read from the
        // server's first line.
        using var server = pulsereel.Start("serve", "--content", home.Combine("content"), "--urls", "http://127.0.0.1:0");
        // Blocks until the server prints a line or closes its output, which takes the place of a
        // fixed wait.
        var serving = server.StandardOutput.ReadLine() ?? "";
        Assert.StartsWith("Serving", serving);
        // Takes the text after the last " at "; the 4 is the length of that separator. The address
        // is expected to end in a slash, as the next request appends to it directly.
        var address = serving[(serving.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
        using (var client = new HttpClient())
            Assert.Contains("data", client.GetStringAsync(address + "catalogue?id=templates").Result);

        // Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the kill command
        // is used to send SIGTERM.
        var kill = new ProcessStartInfo("kill") { UseShellExecute = false };
        kill.ArgumentList.Add("-TERM");
        kill.ArgumentList.Add(server.Id.ToString());
        using (var k = Process.Start(kill)!) k.WaitForExit();
        // Reading starts before the wait, so a full output pipe cannot keep the server from
        // exiting.
        var rest = server.StandardOutput.ReadToEndAsync();
        Assert.True(server.WaitForExit(20_000), "serve did not stop on SIGTERM");
        Assert.Equal(0, server.ExitCode);
        Assert.Contains("Stopped.", rest.Result);
    }
}
