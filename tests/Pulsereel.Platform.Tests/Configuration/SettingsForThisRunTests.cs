/*
 * Checks that SetForThisRun names a setting whose key is in the given dictionary and leaves out
 * one whose key is absent.
 */
using Pulsereel.Platform.Configuration;

namespace Pulsereel.Platform.Tests.Configuration;

public class SettingsForThisRunTests
{
    [Fact]
    public void The_settings_given_on_the_command_line_count_as_set_for_this_run()
    {
        var set = SettingsLoader.SetForThisRun(new Dictionary<string, string?> { ["FastExport"] = "true" });
        Assert.Contains(nameof(AppSettings.FastExport), set);
        Assert.DoesNotContain(nameof(AppSettings.ExportSize), set);
    }
}
