/*
 * Checks where the app keeps its files: the folder that Global.StorePath returns, the names
 * CachePaths builds, and the sweep of old partial files when an app starts. The store path tests
 * work on a real temporary folder through CountingStorage, which hands each call to a
 * DesktopStoragePlatform and notes the permission requests and folder creations on the way. The
 * cache tests compare path strings and log lines. The start-up tests build a whole AppHarness and
 * then look at its log and at the disk.
 */
using Pulsereel.App.Shell;
using Pulsereel.Platform.Storage;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Shell;

public class StorageTests
{
    /// <summary>
    /// Forwards to the real platform, so results come from the disk, while permission requests and
    /// folder creations leave a trace for the tests. Both are noted before the inner call, so a
    /// refused request or a failed creation counts too.
    /// </summary>
    private sealed class CountingStorage(DesktopStoragePlatform inner) : IStoragePlatform
    {
        public readonly List<string> Requests = new();
        public int Mkdirs;
        public string PersistentDataPath => inner.PersistentDataPath;
        public string GetSharedStorageRoot() => inner.GetSharedStorageRoot();
        public bool IsPermissionGranted(string permission) => inner.IsPermissionGranted(permission);
        public void RequestPermission(string permission) { Requests.Add(permission); inner.RequestPermission(permission); }
        public bool DirectoryExists(string path) => inner.DirectoryExists(path);
        public bool MakeDirectory(string path) { Mkdirs++; return inner.MakeDirectory(path); }
    }

    /// <summary>
    /// The root is only a path here: a test that needs the folder to exist creates it itself. The
    /// platform is returned beside its wrapper so a test can change its settings and have the
    /// wrapper see them. The caller owns the TempFolder and must dispose it.
    /// </summary>
    private static (TempFolder, DesktopStoragePlatform, CountingStorage) Make(string root)
    {
        var folder = new TempFolder();
        var platform = new DesktopStoragePlatform(folder.Combine("data"), folder.Combine(root));
        var storage = new CountingStorage(platform);
        return (folder, platform, storage);
    }

    [Fact]
    public void The_folder_named_after_the_product_is_made_once_and_the_path_ends_in_a_slash()
    {
        var (folder, _, storage) = Make("videos");
        // A variable from a deconstruction cannot be declared with using, so this second name is
        // what disposes the folder at the end of the test.
        using var _f = folder;
        // The root has to exist before the call, because a missing root counts as permission not
        // granted and would give null.
        Directory.CreateDirectory(folder.Combine("videos"));
        var first = Global.StorePath(storage);
        Assert.Equal(folder.Combine("videos") + "/Pulsereel/", first);
        Assert.True(Directory.Exists(folder.Combine("videos", "Pulsereel")));
        Assert.Equal(1, storage.Mkdirs);

        // The second call finds the folder already there, so it returns the same path and the
        // creation count stays at 1.
        Assert.Equal(first, Global.StorePath(storage));
        Assert.Equal(1, storage.Mkdirs);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_falls_back_to_the_root()
    {
        var (folder, _, storage) = Make("videos");
        using var _f = folder;
        Directory.CreateDirectory(folder.Combine("videos"));
        // A plain file holding the product's name makes the folder creation fail, which forces the
        // fallback to the root.
        File.WriteAllText(folder.Combine("videos", "Pulsereel"), "a file where the folder should be");
        Assert.Equal(folder.Combine("videos") + "/", Global.StorePath(storage));
    }

    [Fact]
    public void Refused_permissions_are_asked_for_on_every_call_and_give_no_path()
    {
        var (folder, platform, storage) = Make("videos");
        using var _f = folder;
        platform.RefusePermissions = true;
        Assert.Null(Global.StorePath(storage));
        Assert.Null(Global.StorePath(storage));
        // Two calls with two permissions each give four entries, read before write both times. A
        // cached refusal would leave only the first two.
        Assert.Equal([Global.ReadStoragePermission, Global.WriteStoragePermission, Global.ReadStoragePermission, Global.WriteStoragePermission], storage.Requests);
    }

    [Fact]
    public void A_missing_root_counts_as_not_granted_until_asking_makes_it()
    {
        var (folder, _, storage) = Make("missing");
        using var _f = folder;
        Assert.Null(Global.StorePath(storage)); // asks, which makes the root
        Assert.Equal(folder.Combine("missing") + "/Pulsereel/", Global.StorePath(storage));
        // Both requests, read and write, come from the first call. The second finds the root in
        // place and asks for nothing.
        Assert.Equal(2, storage.Requests.Count);
    }

    [Fact]
    public void Start_up_asks_for_permissions_only_when_neither_is_granted()
    {
        // The first harness is disposed at the end of this statement, before the refusing one is
        // built.
        using (var granted = new AppHarness(s => Directory.CreateDirectory(s.GetSharedStorageRoot())))
            Assert.True(Directory.Exists(granted.Storage.GetSharedStorageRoot()));
        using var refused = new AppHarness(s => s.RefusePermissions = true);
        Assert.Contains(refused.Lines, l => l.Line.Contains(Global.ReadStoragePermission));
        Assert.Contains(refused.Lines, l => l.Line.Contains(Global.WriteStoragePermission));
    }

    /// <summary>
    /// Dots are allowed inside a name, at its start, or as the whole name when there are three. The
    /// suffix is simply appended, so "..." gives "....png", the name's three dots and the
    /// extension's one.
    /// </summary>
    [Theory]
    [InlineData("Party", "Party.png", "Party", "Partyvideo.mp4")]
    [InlineData("Neon Pulse", "Neon Pulse.png", "Neon Pulse", "Neon Pulsevideo.mp4")]
    [InlineData("Wow..Party", "Wow..Party.png", "Wow..Party", "Wow..Partyvideo.mp4")]
    [InlineData("...", "....png", "...", "...video.mp4")]
    [InlineData(".hidden", ".hidden.png", ".hidden", ".hiddenvideo.mp4")]
    public void Cache_files_are_named_from_the_catalogue_name(string name, string thumb, string package, string video)
    {
        var paths = new CachePaths("/data");
        Assert.Equal("/data/" + thumb, paths.TemplateThumbnail(name));
        Assert.Equal("/data/" + package, paths.TemplatePackage(name));
        Assert.Equal("/data/" + video, paths.TemplateVideo(name));
        // Effects keep their own folder, so an effect and a template of one name never share a file.
        Assert.Equal("/data/effects/" + package, paths.EffectPackage(name));
        Assert.Equal("/data/effects/" + thumb, paths.EffectThumbnail(name));
    }

    /// <summary>
    /// The refused names are those holding either kind of slash or a control character (NUL,
    /// newline, DEL), those that are empty or blank, and exactly "." or "..", which mean a folder
    /// rather than a file.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("nul\0byte")]
    [InlineData("line\nbreak")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(".")]
    [InlineData("a\u007Fb")]
    public void Unsafe_names_get_no_path_and_a_log_line(string name)
    {
        var lines = new List<string>();
        var paths = new CachePaths("/data", lines.Add);
        Assert.Null(paths.TemplatePackage(name));
        Assert.Null(paths.TemplateThumbnail(name));
        Assert.Null(paths.EffectPackage(name));
        // Each refused call logs one line, so three calls give three.
        Assert.Equal(3, lines.Count);
    }

    /// <summary>Partial files left by a quit or a kill, and the user's own, each with its age and whether a start removes it.</summary>
    public static TheoryData<string, string, int, bool> Leftovers => new()
    {
        { "a download cut by a quit", "data/Neon Pulse.0f3a9c2e5b7d4e1f8a6c3b2d1e0f9a8b.part", 60, true },
        { "an effect download cut by a quit", "data/effects/Glow.png.0f3a9c2e5b7d4e1f8a6c3b2d1e0f9a8b.part", 60, true },
        { "a move into the videos folder cut by a kill", "videos/Pulsereel/.recording_2026_01_01_10_00_00_000.mp4.part", 60, true },
        { "a download another run is making", "data/Fresh.1a2b3c4d5e6f708192a3b4c5d6e7f809.part", 1, false },
        { "the user's own partial download among the videos", "videos/Pulsereel/film.mp4.part", 60, false },
        { "a cached package", "data/Neon Pulse", 60, false },
    };

    /// <summary>
    /// Age alone does not condemn a file: film.mp4.part is 60 minutes old and stays, since its name
    /// lacks the forms the removed files have. Nor does the name alone: Fresh has a matching name
    /// but is one minute old, so another run may still be writing it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leftovers))]
    public void A_start_sweeps_the_partial_files_an_earlier_run_left(string _, string relative, int minutesOld, bool removed)
    {
        using var folder = new TempFolder("pulsereel-app");
        var path = folder.Write(relative, "partial");
        // Writing the file stamped it with the current time, so the age must be set afterwards,
        // and before the harness starts.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesOld));

        // Building the harness on the prepared folder is the start under test. Being declared
        // later, it is also disposed before the folder.
        using var app = new AppHarness(folder: folder);

        Assert.Equal(!removed, File.Exists(path));
        // The log is checked both ways: a start that removes nothing must not report a sweep.
        Assert.Equal(removed, app.Lines.Any(l => l.Line.Contains("partial file(s) left by an earlier run")));
    }
}
