/*
 * Runs Exec lines through DesktopEntry and compares the argument list that CommandFor builds for
 * one fixed path, then checks TakesFiles on lines with and without a file code. Entries exist in
 * memory only, so nothing is launched.
 */
using Pulsereel.Platform.Sharing;

namespace Pulsereel.Platform.Tests.Sharing;

public class DesktopEntryTests
{
    private static DesktopEntry WithExec(string exec) => new() { Id = "app.desktop", FilePath = "/apps/app.desktop", Name = "App", Icon = "app-icon", Exec = exec };

    private const string File = "/videos/my \"best\" $(touch x) clip.mp4";

    /// <summary>
    /// %U gives the path as an escaped file URI, %i becomes two arguments, %d disappears and %%
    /// becomes a single percent sign. Inside quotes %f expands to nothing, so sh -c receives
    /// "player " and no file name to evaluate.
    /// </summary>
    [Theory]
    [InlineData("player %f", new[] { "player", File })]
    [InlineData("player %U", new[] { "player", "file:///videos/my%20%22best%22%20$(touch%20x)%20clip.mp4" })]
    [InlineData("\"/opt/My Player/run\" --new %F", new[] { "/opt/My Player/run", "--new", File })]
    [InlineData("player \"quoted \\\"arg\\\" \\$HOME\" %f", new[] { "player", "quoted \"arg\" $HOME", File })]
    [InlineData("player --title=%c %i %k %d %% %f", new[] { "player", "--title=App", "--icon", "app-icon", "/apps/app.desktop", "%", File })]
    [InlineData("player", new[] { "player" })]
    [InlineData("sh -c \"player %f\"", new[] { "sh", "-c", "player " })]
    public void The_command_line_splits_by_the_entry_rules_and_the_file_is_one_argument(string exec, string[] expected) =>
        Assert.Equal(expected, WithExec(exec).CommandFor([File]));

    [Theory]
    [InlineData("player %f", true)]
    [InlineData("player %U", true)]
    [InlineData("player --new-window", false)]
    public void An_entry_takes_files_when_its_command_has_a_file_code(string exec, bool takes) =>
        Assert.Equal(takes, WithExec(exec).TakesFiles);
}
