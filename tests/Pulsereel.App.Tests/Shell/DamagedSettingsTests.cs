/*
 * Feeds the settings loader one damaged or impossible user file at a time and checks that exactly
 * one problem is reported while the compared settings come back with their default values. Each
 * row of the case table carries a label, the file content or a keyword for a special path, and a
 * fragment the report must contain. The theory runs Load and then CheckFolders on one shared
 * report, then opens the app with that report as a service to compare its log and toast. A second
 * test supplies valid values and expects an empty report.
 */
using Pulsereel.App.Shell;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Configuration;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Shell;

public class DamagedSettingsTests
{
    /// <summary>Each case damages the user's file or names a folder that cannot be; "file:" names a path made a file first.</summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "truncated JSON", "{\"SampleRate\": 480", "cannot be read" },
        { "binary bytes", "\u0000\u00ff\u00fe\u0001PK\u0003\u0004", "cannot be read" },
        { "a text for a number", "{\"SampleRate\": \"abc\"}", "SampleRate" },
        { "a rate of 0", "{\"SampleRate\": 0}", "SampleRate" },
        { "a rate of -5", "{\"SampleRate\": -5}", "SampleRate" },
        { "a limit of 0", "{\"MaxPackageBytes\": 0}", "MaxPackageBytes" },
        { "a data folder under /proc", "{\"DataFolder\": \"/proc/pulsereel-data\"}", "DataFolder" },
        { "a data folder that is a file", "{\"DataFolder\": \"file:data\"}", "DataFolder" },
        { "a videos root that is a file", "{\"StorageRoot\": \"file:videos\"}", "StorageRoot" },
        { "a settings path that is a folder", "folder", "cannot be read" },
        { "a settings path that is a FIFO", "fifo", "not a regular file" },
        { "a settings path linked to /dev/zero", "link to /dev/zero", "not a regular file" },
        { "a frame rate of 0", "{\"ExportFrameRate\": 0}", "ExportFrameRate" },
        { "a frame rate of -1", "{\"ExportFrameRate\": -1}", "ExportFrameRate" },
        { "a frame rate of 100000", "{\"ExportFrameRate\": 100000}", "ExportFrameRate" },
        { "an object for a number", "{\"SampleRate\": {\"value\": 44100}}", "SampleRate: an object" },
        { "an array for a text", "{\"ShareText\": [\"a\", \"b\"]}", "ShareText: an array" },
        { "an unknown file chooser", "{\"FileChooser\": \"kde\"}", "FileChooser" },
        { "a deadline longer than a timer runs", "{\"CatalogueDeadlineSeconds\": 5000000}", "CatalogueDeadlineSeconds" },
        { "a stall timeout of a year", "{\"StallTimeoutSeconds\": 31536000}", "StallTimeoutSeconds" },
        { "a name that is no setting", "{\"SampleRat\": 44100}", "not a setting" },
        { "a data folder inside the videos folder", "{\"DataFolder\": \"videos:data\"}", "lies inside the videos folder" },
        { "a data folder holding the videos folder", "{\"DataFolder\": \"videos:..\"}", "holds the videos folder" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Damaged_settings_are_reported_once_and_the_app_opens_with_defaults(string _, string content, string problem)
    {
        using var folder = new TempFolder("pulsereel-settings");
        var user = folder.Combine("settings.json");
        // A regular file stands where a parent folder would be, so a path such as blocker/data
        // cannot be created as a folder.
        var blocker = folder.Combine("blocker");
        File.WriteAllText(blocker, "I am a file");
        // The two overlap cases set no videos root of their own, so their data folder is built
        // around the platform's default one: a child of it, or its parent.
        var videos = Platform.Storage.DesktopStoragePlatform.DefaultVideosFolder();
        // A keyword puts a folder or special file at the settings path itself; other content is
        // written as text after its markers become real paths. For example, "file:data" turns into
        // the blocker path plus "/data", and a row without markers is written unchanged.
        if (content == "folder") Directory.CreateDirectory(user);
        else if (SpecialFiles.Kinds.Contains(content)) SpecialFiles.Make(content, user);
        else File.WriteAllText(user, content.Replace("file:data", blocker + "/data").Replace("file:videos", blocker + "/videos")
            .Replace("videos:data", Path.Combine(videos, "pulsereel-data")).Replace("videos:..", Path.GetDirectoryName(videos)));

        var report = new SettingsReport();
        // Opening a FIFO that has no writer can block, and /dev/zero has no end, so the load runs
        // under a deadline that turns a hang into a failure. The first path is never created here
        // and the override dictionary is empty, which leaves the user file as the input under
        // test.
        var settings = SpecialFiles.WithinDeadline(() => SettingsLoader.Load(folder.Combine("no-defaults"), user, new Dictionary<string, string?>(), report));
        SettingsLoader.CheckFolders(settings, report);
        var defaults = new AppSettings();
        Assert.Equal(defaults.SampleRate, settings.SampleRate);
        Assert.Equal(defaults.MaxPackageBytes, settings.MaxPackageBytes);
        Assert.Equal((defaults.ExportFrameRate, defaults.FileChooser, defaults.CatalogueDeadlineSeconds, defaults.StallTimeoutSeconds, defaults.ShareText),
            (settings.ExportFrameRate, settings.FileChooser, settings.CatalogueDeadlineSeconds, settings.StallTimeoutSeconds, settings.ShareText));
        Assert.Equal("", settings.DataFolder);
        Assert.Equal("", settings.StorageRoot);
        // Single fails on no problem as well as on two, so Load and CheckFolders must not both
        // report the same fault. The returned text is matched against the log below.
        var reported = Assert.Single(report.Problems);
        Assert.Contains(problem, reported);

        using var app = new AppHarness(settings: settings, services: scene => scene.Services.Add(report));
        Assert.True(app.Panel(Panels.Splash).ActiveSelf || app.Panel(Panels.NoInternet).ActiveSelf); // the first screen, then the offline panel without a catalogue
        // The whole line is compared, so a problem logged twice or reworded on its way to the log
        // fails here.
        Assert.Equal(1, app.Lines.Count(l => l.Line == reported));
        var toast = app.Manager.ToastObject!;
        Assert.Equal(SettingsReport.Toast, toast.GetChild(0).GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Sound_settings_give_no_report()
    {
        using var folder = new TempFolder("pulsereel-settings");
        var user = folder.Combine("settings.json");
        File.WriteAllText(user, "{\"SampleRate\": 44100, \"MaxPackageObjects\": 800, \"DataFolder\": \"" + folder.Combine("data") + "\"}");
        var report = new SettingsReport();
        // Three values come from the file and the fourth from the dictionary, where the text "30"
        // has to arrive as the number 30.
        var settings = SettingsLoader.Load(folder.Path, user, new Dictionary<string, string?> { ["PackageDeadlineSeconds"] = "30" }, report);
        SettingsLoader.CheckFolders(settings, report);
        // The test does not create the data folder, so one that is merely missing beneath a usable
        // parent must not count as a problem.
        Assert.Empty(report.Problems);
        Assert.Equal((44100, 800, 30, folder.Combine("data")), (settings.SampleRate, settings.MaxPackageObjects, settings.PackageDeadlineSeconds, settings.DataFolder));
    }
}
