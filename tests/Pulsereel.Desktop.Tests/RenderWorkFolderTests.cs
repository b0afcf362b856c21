using System.Diagnostics;
using Xunit;

namespace Pulsereel.Desktop.Tests;

public sealed class RenderWorkFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("render-work-folders-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Folder(string name, string? owner)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, name)).FullName;
        File.WriteAllText(Path.Combine(folder, "data.txt"), "kept pictures");
        if (owner is not null) File.WriteAllText(Path.Combine(folder, RenderWorkFolder.OwnerFile), owner);
        return folder;
    }

    /// <summary>The owner of a process that has ended since: its id and start time as they were while it ran.</summary>
    private static string EndedOwner()
    {
        using var sleeper = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        var owner = RenderWorkFolder.OwnerOf(sleeper.Id);
        sleeper.Kill();
        sleeper.WaitForExit();
        Assert.NotNull(owner);
        Assert.Null(RenderWorkFolder.OwnerOf(sleeper.Id));
        return owner!;
    }

    [Fact]
    public void A_new_folder_removes_the_folders_of_renders_that_are_gone_and_keeps_the_others()
    {
        var gone = Folder(RenderWorkFolder.Prefix + "gone", EndedOwner());
        var running = Folder(RenderWorkFolder.Prefix + "running", RenderWorkFolder.OwnerOf(Environment.ProcessId));
        // Same id as this process but another start time: the id was reused, so the render that made it is gone.
        var reused = Folder(RenderWorkFolder.Prefix + "reused", $"{Environment.ProcessId} 1");
        var unmarked = Folder(RenderWorkFolder.Prefix + "unmarked", null);
        var garbled = Folder(RenderWorkFolder.Prefix + "garbled", "not an owner");
        var other = Folder("someone-else", EndedOwner());
        var target = Folder("link-target", EndedOwner());
        var link = Path.Combine(_root, RenderWorkFolder.Prefix + "link");
        Directory.CreateSymbolicLink(link, target);

        var made = RenderWorkFolder.Create(_root);

        Assert.False(Directory.Exists(gone));
        Assert.False(Directory.Exists(reused));
        foreach (var kept in new[] { running, unmarked, garbled, other, target, link })
            Assert.True(Directory.Exists(kept), kept);
        Assert.True(File.Exists(Path.Combine(target, "data.txt")));
        Assert.Equal(RenderWorkFolder.OwnerOf(Environment.ProcessId), File.ReadAllText(Path.Combine(made.FullName, RenderWorkFolder.OwnerFile)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made.FullName));
        // The new folder belongs to a running process: the next render keeps it.
        Assert.Equal(0, RenderWorkFolder.RemoveAbandoned(_root));
        Assert.True(made.Exists);
    }
}
