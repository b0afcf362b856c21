/*
 * Runs the command with faulty or unusual arguments and checks the exit code and the text it
 * prints. Theories cover options that cannot be parsed, bad input to content publish and bad input
 * to join; each row names one fault, and the test body builds a command line that is otherwise
 * valid. The tests also look for traces of raw exceptions in the error text, which a user should
 * not see.
 */
using Pulsereel.TestSupport;

namespace Pulsereel.Desktop.Tests;

/// <summary>Typed options and exit codes: 2 when the command line cannot be run as written, 1 when a run fails.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--sample-rate abc", "--sample-rate takes a whole number, not 'abc'.")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("render --template X --out x.mp4 --fps abc", "--fps takes a number of frames per second, such as 30 or 29.97, not 'abc'.")]
    [InlineData("render --out x.mp4", "--template")]
    [InlineData("content publish --out site", "--base-url")]
    public void A_command_line_that_cannot_be_parsed_is_a_usage_error_with_a_plain_message(string args, string message)
    {
        using var pulsereel = new PulsereelCommand();
        // Arguments are split at each space, so a row cannot hold a value that contains one.
        var (code, _, errors) = pulsereel.Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        // An exception printed with its type, such as System.FormatException, would show up here.
        Assert.DoesNotContain("System.", errors);
    }

    [Fact]
    public void A_switch_is_a_flag_so_the_next_option_is_not_taken_as_its_value()
    {
        using var pulsereel = new PulsereelCommand();
        // If --verbose took a value it would swallow --check-settings, and the settings would not
        // be printed.
        var (code, output, errors) = pulsereel.Run("--verbose", "--check-settings");
        Assert.True(code == 0, errors);
        Assert.Contains("Verbose = True", output);
        Assert.Contains("No problems.", output);
        // The other way round, --fast-export accepts a value, so "false" must not be refused as a
        // stray word.
        Assert.Equal(0, pulsereel.Run("--check-settings", "--fast-export", "false").ExitCode);
        Assert.Contains("ExportFrameRate = 29.97", pulsereel.Run("--check-settings", "--export-frame-rate", "29.97").Output);
    }

    [Theory]
    [InlineData("inside", "must not contain one another")]
    [InlineData("missing", "does not exist")]
    [InlineData("base", "is not an absolute address")]
    public void Content_publish_refuses_bad_folders_and_addresses_without_a_stack_trace(string fault, string message)
    {
        using var pulsereel = new PulsereelCommand();
        pulsereel.Folder.Write("content/catalogue/templates.json", """{"data": []}""");
        // Only the input named by the fault is spoiled and the other two stay valid, so the
        // expected message cannot come from another check.
        var content = pulsereel.Folder.Combine(fault == "missing" ? "nowhere" : "content");
        var output = fault == "inside" ? pulsereel.Folder.Combine("content", "site") : pulsereel.Folder.Combine("site");
        var baseUrl = fault == "base" ? "not a url" : "https://cdn.example.test/";
        var (code, _, errors) = pulsereel.Run("content", "publish", "--content", content, "--out", output, "--base-url", baseUrl);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        // Stack trace lines begin with "   at ", and .NET adds "(Parameter 'name')" to argument
        // exceptions; neither may reach the user.
        Assert.DoesNotContain("   at ", errors);
        Assert.DoesNotContain("Parameter", errors);
    }

    [Theory]
    [InlineData("no-out-folder", 2, "does not exist")]
    [InlineData("out-not-mp4", 2, "--out must name an .mp4 file.")]
    [InlineData("out-is-folder", 2, "--out must name an .mp4 file.")]
    [InlineData("no-parts-folder", 2, "There is no folder")]
    [InlineData("no-parts", 2, "holds no rendered parts")]
    [InlineData("damaged-part", 1, "cannot be read")]
    public void Join_says_what_is_wrong_with_usage_errors_exiting_2_and_failed_joins_1(string fault, int expected, string message)
    {
        using var pulsereel = new PulsereelCommand();
        var parts = pulsereel.Folder.Combine(fault == "no-parts-folder" ? "nowhere" : "parts");
        // For "no-parts" the folder exists but stays empty, which has to give a different message
        // from a folder that is missing.
        if (fault != "no-parts-folder") Directory.CreateDirectory(parts);
        // The one fault that exits with 1: the command line is right, and the join fails while
        // reading the part's description.
        if (fault == "damaged-part") File.WriteAllText(Path.Combine(parts, "chunk-000.json"), "{ not json");
        // A folder whose name ends in .mp4, for the case where the extension passes but the path
        // cannot be written as a file.
        Directory.CreateDirectory(pulsereel.Folder.Combine("videos.mp4"));
        var output = fault switch
        {
            "no-out-folder" => pulsereel.Folder.Combine("missing", "joined.mp4"),
            "out-not-mp4" => pulsereel.Folder.Combine("joined.txt"),
            "out-is-folder" => pulsereel.Folder.Combine("videos.mp4"),
            _ => pulsereel.Folder.Combine("joined.mp4"),
        };
        var (code, _, errors) = pulsereel.Run("join", parts, "--out", output);
        Assert.True(code == expected, $"exit {code}: {errors}");
        Assert.Contains(message, errors);
        // Refusing a bad --out must come before anything is created, so the missing folder has to
        // stay missing.
        Assert.False(Directory.Exists(pulsereel.Folder.Combine("missing")), "no folder is made for --out");
        Assert.DoesNotContain("   at ", errors);
    }
}
