/*
 * Checks how the export switches outlive a run: tapping them on the editing panel stores the
 * choices in the scene's settings, and ExportChoices.Restore carries them into the AppSettings of
 * a later start. The theory exercises Restore alone, where a remembered value is taken unless it
 * is absent, unreadable or named in the set of settings pinned for this run.
 */
using Pulsereel.App.Recording;
using Pulsereel.Engine.Core;
using Pulsereel.Platform.Configuration;

namespace Pulsereel.App.Tests.Recording;

public class ExportChoicesTests
{
    [Fact]
    public void The_export_switches_are_remembered_for_the_next_start()
    {
        using var f = new RecordingFixture(stateSeconds: 1f, clipSeconds: 1f, fast: false);
        var editing = f.Manager.allObjects[Pulsereel.App.Session.Panels.Editing];
        f.Host.Tap(editing.FindChild("FastExportButton")!);
        f.Host.Tap(editing.FindChild("ExportSizeButton")!);
        f.Host.Step();

        // A fresh AppSettings plays the next start, so the tapped values can reach it only through
        // the stored settings.
        var next = new AppSettings();
        ExportChoices.Restore(f.App.Scene.Settings, next, new HashSet<string>());
        Assert.True(next.FastExport);
        Assert.Equal("1080x1920", next.ExportSize);
    }

    [Theory]
    // Nothing remembered: the configured values stay.
    [InlineData(null, null, "", false, "720x1280")]
    [InlineData(1, "1080x1920", "", true, "1080x1920")]
    [InlineData(0, "720x1280", "", false, "720x1280")]
    // A value the environment or the command line set for this run wins over the remembered one.
    [InlineData(1, "1080x1920", "FastExport", false, "1080x1920")]
    [InlineData(1, "1080x1920", "ExportSize", true, "720x1280")]
    // A damaged size is passed over.
    [InlineData(null, "huge", "", false, "720x1280")]
    public void Remembered_choices_fill_what_this_run_did_not_set(int? fast, string? size, string pinned, bool expectedFast, string expectedSize)
    {
        var stored = new StoredSettings();
        // A null argument writes no key, so its row tests an absent choice.
        if (fast is { } f) stored.SetInt(ExportChoices.FastExportKey, f);
        if (size is not null) stored.SetString(ExportChoices.ExportSizeKey, size);
        var settings = new AppSettings();
        ExportChoices.Restore(stored, settings, pinned.Length == 0 ? new HashSet<string>() : new HashSet<string> { pinned });
        Assert.Equal((expectedFast, expectedSize), (settings.FastExport, settings.ExportSize));
    }
}
