/*
 * Runs the commands end to end in child processes: help, building content, serving it and starting
 * the app. Content tests write sources into the command's temporary folder, run builds and inspect
 * the files and messages that come out. Server and app tests keep a process running, wait for a
 * line that shows it is ready, then query or signal it and kill whatever is left. Tests that need
 * to render or open a window are skipped where there is no display.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Pulsereel.TestSupport;

namespace Pulsereel.Desktop.Tests;

/// <summary>The <c>pulsereel</c> commands as a user runs them.</summary>
public class ProgramTests
{
    [Fact]
    public void Help_lists_the_commands_and_every_setting()
    {
        using var pulsereel = new PulsereelCommand();
        var (code, output, _) = pulsereel.Run("--help");
        Assert.Equal(0, code);
        foreach (var word in new[] { "serve", "content", "--template-catalogue-url", "--sample-rate", "PULSEREEL_SampleRate" })
            Assert.Contains(word, output);
    }

    [SkippableFact]
    public void Content_build_makes_each_template_thumbnail_from_a_frame_of_the_template()
    {
        Display.Require();
        // Uses a real template from the repository, because the thumbnail has to come from an
        // actual rendered frame.
        var sample = Path.Combine(ContentSources(), "templates", "Solo Spotlight");
        using var pulsereel = new PulsereelCommand();
        // Files are copied as text and without subfolders, so the sample template must consist of
        // text files at its top level.
        foreach (var file in Directory.GetFiles(sample))
            pulsereel.Folder.Write($"sources/templates/Solo Spotlight/{Path.GetFileName(file)}", File.ReadAllText(file));
        // The same sources are built twice into separate folders, once with drawn thumbnails and
        // once with rendered ones, so that the two pictures can be compared at the end.
        var drawn = pulsereel.Run("content", "build", "--sources", pulsereel.Folder.Combine("sources"), "--out", pulsereel.Folder.Combine("drawn"), "--drawn-thumbnails");
        var framed = pulsereel.Run("content", "build", "--sources", pulsereel.Folder.Combine("sources"), "--out", pulsereel.Folder.Combine("framed"));
        Assert.True(framed.ExitCode == 0 && drawn.ExitCode == 0, framed.Output + framed.Errors);
        Assert.Contains("1 template thumbnails made from frames of their templates", framed.Output);
        // Built again into the same folder, nothing changed: no template is built or rendered again.
        var again = pulsereel.Run("content", "build", "--sources", pulsereel.Folder.Combine("sources"), "--out", pulsereel.Folder.Combine("framed"));
        Assert.True(again.ExitCode == 0, again.Output + again.Errors);
        Assert.Contains("0 built anew", again.Output);
        Assert.Contains("0 template thumbnails made", again.Output);
        var thumb = "templates/Solo Spotlight/Solo Spotlight.png";
        var picture = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(pulsereel.Folder.Combine("framed/" + thumb)), StbImageSharp.ColorComponents.RedGreenBlue);
        // Portrait 9:16, the size expected of a thumbnail made from a frame.
        Assert.Equal((270, 480), (picture.Width, picture.Height));
        // Different bytes show that the frame really replaced the drawn picture; the message alone
        // would not prove it.
        Assert.NotEqual(File.ReadAllBytes(pulsereel.Folder.Combine("drawn/" + thumb)), File.ReadAllBytes(pulsereel.Folder.Combine("framed/" + thumb)));
    }

    private static string ContentSources()
    {
        // Walks up from the test binaries until a folder holds content/templates, so it works from
        // any build output depth inside the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "templates"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ of the repository");
    }

    [Fact]
    public void Content_build_compiles_the_sources_and_reports_missing_ones()
    {
        using var pulsereel = new PulsereelCommand();
        pulsereel.Folder.Write("sources/templates/Tiny/template.json", TinySources.Template);
        // Drawn thumbnails need no display, which lets this test run where the rendering one is
        // skipped.
        var (code, output, errors) = pulsereel.Run("content", "build", "--sources", pulsereel.Folder.Combine("sources"), "--out", pulsereel.Folder.Combine("out"), "--drawn-thumbnails");
        Assert.True(code == 0, errors);
        Assert.Contains("Built 1 templates and 0 effects", output);
        var catalogue = JsonNode.Parse(File.ReadAllText(pulsereel.Folder.Combine("out/catalogue/templates.json")))!;
        Assert.Equal("Tiny", (string?)catalogue["data"]![0]!["name"]);

        // Same sources and output as before, so --if-stale must stop at the stamp and still count
        // as success.
        var again = pulsereel.Run("content", "build", "--sources", pulsereel.Folder.Combine("sources"), "--out", pulsereel.Folder.Combine("out"), "--if-stale");
        Assert.Equal(0, again.ExitCode);
        Assert.Contains("up to date", again.Output);

        // Missing sources exit with 1, as a failed run, and go to a fresh output folder so that
        // the earlier result plays no part.
        var missing = pulsereel.Run("content", "build", "--sources", pulsereel.Folder.Combine("nowhere"), "--out", pulsereel.Folder.Combine("out2"));
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("No content sources found", missing.Errors);
    }

    [Fact]
    public void Serve_answers_the_catalogues_of_a_content_folder()
    {
        using var pulsereel = new PulsereelCommand();
        pulsereel.Folder.Write("content/catalogue/templates.json", """{"data": [{"id": 1, "name": "A", "thumb_image": "templates/A/A.png"}]}""");
        pulsereel.Folder.Write("content/catalogue/effects.json", """{"effect": []}""");
        var url = $"http://127.0.0.1:{FreePort()}";
        using var server = Process.Start(pulsereel.StartInfo("serve", "--content", pulsereel.Folder.Combine("content"), "--urls", url))!;
        try
        {
            // Waits for the first line, which is null if the server ends without printing
            // anything.
            var serving = server.StandardOutput.ReadLine();
            if (serving?.StartsWith("Serving") != true)
            {
                // The server has to be dead before its error output is read to the end, or that
                // read would wait for as long as it runs.
                server.Kill(entireProcessTree: true);
                Assert.Fail($"serve said \"{serving}\": {server.StandardError.ReadToEnd()}");
            }
            using var http = new HttpClient();
            var templates = JsonNode.Parse(http.GetStringAsync(url + "/catalogue?id=templates").GetAwaiter().GetResult())!;
            // The catalogue on disk holds a relative path; the server must answer with its own
            // address put in front.
            Assert.Equal($"{url}/templates/A/A.png", (string?)templates["data"]![0]!["thumb_image"]);
        }
        finally
        {
            // The server does not end by itself, so it is killed whether or not the assertions
            // passed, and waited for before the folder is disposed.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    [Fact]
    public void Without_a_display_the_app_says_so_and_ends_cleanly_also_when_it_has_no_content()
    {
        using var pulsereel = new PulsereelCommand();
        // Null takes the variable out of the child's environment, so the result is the same on a
        // machine that does have a display.
        pulsereel.Environment["DISPLAY"] = null;
        pulsereel.Environment["WAYLAND_DISPLAY"] = null;
        var (code, output, errors) = pulsereel.Run("--content-folder", pulsereel.Folder.Combine("no-content"));
        Assert.Equal(1, code);
        Assert.Contains("no display is set", errors);
        // The two streams are joined because the test does not fix which one carries this message.
        Assert.Contains("No content at", output + errors);
        Assert.DoesNotContain("Unhandled exception", output + errors);
    }

    /// <summary>
    /// The codes follow the shell convention of 128 plus the signal number: TERM is 15, giving 143,
    /// and INT is 2, giving 130.
    /// </summary>
    [SkippableTheory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public void The_app_with_its_embedded_server_ends_cleanly_on_a_signal(string signal, int exitCode)
    {
        Display.Require();
        using var pulsereel = new PulsereelCommand();
        pulsereel.Folder.Write("content/catalogue/templates.json", """{"data": []}""");
        pulsereel.Folder.Write("content/catalogue/effects.json", """{"effect": []}""");
        using var app = Process.Start(pulsereel.StartInfo("--content-folder", pulsereel.Folder.Combine("content"), "--verbose"))!;
        // Drains standard output in the background. The loop below reads only standard error, and
        // a full output pipe could otherwise stall the app before it gets there.
        var output = app.StandardOutput.ReadToEndAsync();
        var log = new System.Text.StringBuilder();
        try
        {
            // The template list shows once the embedded server has answered from inside the running frame loop.
            string? line;
            while ((line = app.StandardError.ReadLine()) is not null && !line.Contains("TemplateListPanel")) log.AppendLine(line);
            // A null line means that standard error closed before the panel appeared; the lines
            // gathered so far explain why.
            if (line is null) Assert.Fail("the app ended by itself: " + log);
            // An ignored signal is inherited by child processes, so a test runner started in the
            // background could pass that on, and the INT case would then hang for a reason outside
            // the app.
            Assert.False(PulsereelCommand.IgnoresInterrupt(app.Id), "the app started with SIGINT ignored, as its parent had it");
            using (var kill = Process.Start("kill", ["-" + signal, app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            // Reading resumes where the loop stopped, so this holds just the output after the
            // panel line, and it starts before the wait so that the pipe cannot fill.
            var rest = app.StandardError.ReadToEndAsync();
            Assert.True(app.WaitForExit(20_000), "the app went on after SIG" + signal);
            Assert.Equal(exitCode, app.ExitCode);
            Assert.Contains("stopping", rest.Result);
        }
        finally
        {
            // Reached with the app still running when an assertion failed or the signal had no
            // effect; without this the window would outlive the test.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system choose a free port. The listener is closed on return
        // so that the server can bind it; until then another process could take the port.
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
