/*
 * Runs CacheMigration.MoveOnce on small folder trees and compares what lies where afterwards. The
 * calls pass the old data folder, the new cache folder, the target for the stored settings and a
 * log callback, and get back how much was moved. An existing cache folder marks the move as done,
 * and settings already in the state folder win over the old ones.
 */
using Pulsereel.Platform.Storage;
using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests.Storage;

public class CacheMigrationTests
{
    [Fact]
    public void The_old_downloads_move_into_the_cache_and_the_stored_settings_into_the_state_folder_once()
    {
        using var dir = new TempFolder();
        dir.Write("data/Pulsereel/Party", "package");
        dir.Write("data/Pulsereel/Party.png", "thumbnail");
        dir.Write("data/Pulsereel/effects/Glow.png", "effect thumbnail");
        dir.Write("data/Pulsereel/settings.json", "{\"count\":3}");
        var lines = new List<string>();

        var moved = CacheMigration.MoveOnce(dir.Combine("data/Pulsereel"), dir.Combine("cache/Pulsereel"), dir.Combine("state/Pulsereel/stored-settings.json"), lines.Add);

        // Party, Party.png, effects with its one picture, and the settings file make four.
        Assert.Equal(4, moved);
        // The list holds data but not data/Pulsereel, so the emptied old folder has to be gone as
        // well.
        Assert.Equal(["cache", "cache/Pulsereel", "cache/Pulsereel/Party", "cache/Pulsereel/Party.png", "cache/Pulsereel/effects",
            "cache/Pulsereel/effects/Glow.png", "data", "state", "state/Pulsereel", "state/Pulsereel/stored-settings.json"], dir.List());
        Assert.Equal("{\"count\":3}", File.ReadAllText(dir.Combine("state/Pulsereel/stored-settings.json")));
        Assert.Single(lines);

        // A later start finds the cache folder and moves nothing, even when an old build wrote to the old place again.
        dir.Write("data/Pulsereel/Late", "package");
        Assert.Equal(0, CacheMigration.MoveOnce(dir.Combine("data/Pulsereel"), dir.Combine("cache/Pulsereel"), dir.Combine("state/Pulsereel/stored-settings.json"), lines.Add));
        Assert.True(File.Exists(dir.Combine("data/Pulsereel/Late")));
    }

    [Fact]
    public void Stored_settings_already_in_the_state_folder_are_kept_and_a_linked_folder_stays_where_it_is()
    {
        using var dir = new TempFolder();
        dir.Write("data/Pulsereel/settings.json", "old");
        dir.Write("state/Pulsereel/stored-settings.json", "new");
        dir.Write("elsewhere/mine.txt", "the user's");
        // The link leads out of the old folder; moving what lies behind it would carry off files
        // that belong to the user.
        Directory.CreateSymbolicLink(dir.Combine("data/Pulsereel/link"), dir.Combine("elsewhere"));

        CacheMigration.MoveOnce(dir.Combine("data/Pulsereel"), dir.Combine("cache/Pulsereel"), dir.Combine("state/Pulsereel/stored-settings.json"), _ => { });

        Assert.Equal("new", File.ReadAllText(dir.Combine("state/Pulsereel/stored-settings.json")));
        Assert.True(File.Exists(dir.Combine("elsewhere/mine.txt")));
        Assert.False(Directory.Exists(dir.Combine("cache/Pulsereel/link")));
    }

    [Fact]
    public void Without_an_old_folder_nothing_is_made()
    {
        using var dir = new TempFolder();
        // No cache folder may appear here: an empty one would make a later start take the move as
        // done.
        Assert.Equal(0, CacheMigration.MoveOnce(dir.Combine("data/Pulsereel"), dir.Combine("cache/Pulsereel"), dir.Combine("state/s.json"), _ => { }));
        Assert.Empty(dir.List());
    }
}
