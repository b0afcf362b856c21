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
        var (code, _, errors) = pulsereel.Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        Assert.DoesNotContain("System.", errors);
    }

    [Fact]
    public void A_switch_is_a_flag_so_the_next_option_is_not_taken_as_its_value()
    {
        using var pulsereel = new PulsereelCommand();
        var (code, output, errors) = pulsereel.Run("--verbose", "--check-settings");
        Assert.True(code == 0, errors);
        Assert.Contains("Verbose = True", output);
        Assert.Contains("No problems.", output);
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
        var content = pulsereel.Folder.Combine(fault == "missing" ? "nowhere" : "content");
        var output = fault == "inside" ? pulsereel.Folder.Combine("content", "site") : pulsereel.Folder.Combine("site");
        var baseUrl = fault == "base" ? "not a url" : "https://cdn.example.test/";
        var (code, _, errors) = pulsereel.Run("content", "publish", "--content", content, "--out", output, "--base-url", baseUrl);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        Assert.DoesNotContain("   at ", errors);
        Assert.DoesNotContain("Parameter", errors);
    }
}
