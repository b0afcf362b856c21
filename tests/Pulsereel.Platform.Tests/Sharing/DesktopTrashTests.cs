/*
 * Moves a real file with DesktopTrash into a trash below a temporary data folder and checks the
 * file, its info record and the handling of a repeated name. Both routes, through gio and direct,
 * must give the same result. MoveToTrashAsync returns null on success and something else on
 * failure.
 */
using Pulsereel.Platform.Sharing;
using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests.Sharing;

public class DesktopTrashTests
{
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_file_goes_to_the_user_trash_with_its_info_through_gio_or_directly(bool withGio)
    {
        Skip.If(withGio && !File.Exists("/usr/bin/gio"), "no gio");
        using var folder = new TempFolder("pulsereel-trash");
        var data = folder.Combine("data");
        Directory.CreateDirectory(data);
        var video = folder.Combine("videos", "recording 1 $(x).mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(video)!);
        File.WriteAllBytes(video, [1, 2, 3]);
        // XDG_DATA_HOME keeps the test out of the real user's trash, and a Gio path that does not
        // exist forces the direct route.
        var trash = new DesktopTrash(new SharingOptions
        {
            Environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["HOME"] = folder.Path },
            Gio = withGio ? "gio" : folder.Combine("no-gio"),
        });

        Assert.Null(await trash.MoveToTrashAsync(video));

        Assert.False(File.Exists(video));
        var trashed = Path.Combine(data, "Trash", "files", "recording 1 $(x).mp4");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(trashed));
        var info = File.ReadAllText(Path.Combine(data, "Trash", "info", "recording 1 $(x).mp4.trashinfo"));
        // The path in the info record is percent-encoded: a space becomes %20 and $( becomes
        // %24%28.
        Assert.Contains("Path=" + video.Replace(" ", "%20").Replace("$", "%24").Replace("(", "%28").Replace(")", "%29"), info);

        // The same name again gets a name of its own.
        File.WriteAllBytes(video, [4]);
        Assert.Null(await trash.MoveToTrashAsync(video));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(data, "Trash", "files")).Length);
        Assert.NotNull(await trash.MoveToTrashAsync(video)); // gone already
    }
}
