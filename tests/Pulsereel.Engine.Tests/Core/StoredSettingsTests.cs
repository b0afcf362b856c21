/*
 * Checks that StoredSettings keeps its values on disk, by opening new instances on the same path
 * in place of a restart.
 */
using Pulsereel.Engine.Core;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Core;

public class StoredSettingsTests
{
    [Fact]
    public void Values_survive_a_restart_and_a_broken_file_starts_empty_without_losing_the_next_write()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("settings.json");
        var settings = new StoredSettings(path);
        settings.SetInt("count", 4);
        settings.SetFloat("volume", 0.5f);
        settings.SetString("last", "Neon Pulse");
        // The setters alone must have written the file, as there is no separate save call, and no
        // temporary file may remain beside it.
        Assert.False(File.Exists(path + ".tmp"));

        var again = new StoredSettings(path);
        Assert.Equal((4, 0.5f, "Neon Pulse"), (again.GetInt("count"), again.GetFloat("volume"), again.GetString("last")));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal(0, again.GetInt("last")); // a text read as a number gives the fallback

        File.WriteAllText(path, "{ not json");
        var log = new Log { WriteToConsole = false };
        var warnings = new List<string>();
        log.AddSink((_, line) => warnings.Add(line));
        var broken = new StoredSettings(path, log);
        Assert.False(broken.HasKey("count"));
        Assert.Single(warnings);
        // Writing to the store that started empty replaces the unreadable text, so the next
        // instance can load the file.
        broken.SetInt("count", 1);
        Assert.Equal(1, new StoredSettings(path).GetInt("count"));
    }
}
