/*
 * Builds .desktop entries, a mimeapps.list and icons in a temporary desktop and checks what
 * XdgApplications makes of them: which handlers a video type has and in what order, and where an
 * icon name leads. A last set of cases puts looping links, FIFOs and endless devices in the way
 * and demands an answer within a deadline. Each test finishes its set-up before it creates
 * XdgApplications and asks for anything.
 */
using Pulsereel.TestSupport;
using Pulsereel.Platform.Sharing;

namespace Pulsereel.Platform.Tests.Sharing;

public class XdgApplicationsTests
{
    [Fact]
    public void Handlers_of_a_type_come_defaults_first_then_added_then_declared_less_removed_hidden_and_terminal_ones()
    {
        using var desktop = new SharingFixture();
        desktop.Entry("zplayer.desktop", "Name=Zed Player\nExec=zplayer %f\nMimeType=video/mp4;video/webm;");
        desktop.Entry("aplayer.desktop", "Name=Ay Player\nExec=aplayer %U\nMimeType=video/mp4;");
        desktop.Entry("viewer.desktop", "Name=Viewer\nExec=viewer %f\nMimeType=image/png;");
        desktop.Entry("editor.desktop", "Name=Editor\nExec=editor %f\nMimeType=text/plain;");
        desktop.Entry("gone.desktop", "Name=Gone\nExec=gone %f\nHidden=true\nMimeType=video/mp4;");
        desktop.Entry("tty.desktop", "Name=Tty\nExec=tty %f\nTerminal=true\nMimeType=video/mp4;");
        desktop.Entry("unwanted.desktop", "Name=Unwanted\nExec=unwanted %f\nMimeType=video/mp4;");
        desktop.Entry("missing.desktop", "Name=Missing\nExec=missing %f\nTryExec=/nowhere/missing\nMimeType=video/mp4;");
        // The user's entry of the same id hides the system's.
        desktop.Entry("aplayer.desktop", "Name=System Ay\nExec=aplayer-old %U\nMimeType=video/mp4;", system: true);
        // The id of an entry in a subfolder is its relative path with a dash for the slash, so
        // this one is expected as vlc-kde-player.desktop.
        desktop.Entry("vlc/kde-player.desktop", "Name=Sub Player\nExec=subplayer %f\nMimeType=video/mp4;", system: true);
        // nothere.desktop has no entry and must be skipped. editor.desktop declares only
        // text/plain and gets in through the added association alone.
        File.WriteAllText(Path.Combine(desktop.Config, "mimeapps.list"),
            "[Default Applications]\nvideo/mp4=zplayer.desktop;nothere.desktop;\n[Added Associations]\nvideo/mp4=editor.desktop;\n[Removed Associations]\nvideo/mp4=unwanted.desktop;\n");

        var handlers = new XdgApplications(desktop.Options()).HandlersFor("video/mp4");

        // zplayer comes from the defaults and is not repeated as a declared handler, editor comes
        // from the added list, and the other two from their own MimeType. Of the rest, viewer has
        // another type, gone is hidden, tty needs a terminal, unwanted is removed and missing has
        // a TryExec that does not exist.
        Assert.Equal(["zplayer.desktop", "editor.desktop", "aplayer.desktop", "vlc-kde-player.desktop"], handlers.Select(h => h.Id));
        Assert.Equal("Ay Player", handlers[2].Name);
    }

    [Fact]
    public void An_icon_is_found_as_a_path_or_in_the_hicolor_theme_or_pixmaps()
    {
        using var desktop = new SharingFixture();
        var themed = Path.Combine(desktop.SystemData, "icons", "hicolor", "48x48", "apps", "zplayer.png");
        Directory.CreateDirectory(Path.GetDirectoryName(themed)!);
        File.WriteAllBytes(themed, TestSupport.Pictures.Png(4, 4, 1, 2, 3));
        var pixmap = Path.Combine(desktop.SystemData, "pixmaps", "old.png");
        Directory.CreateDirectory(Path.GetDirectoryName(pixmap)!);
        File.WriteAllBytes(pixmap, TestSupport.Pictures.Png(4, 4, 1, 2, 3));
        var apps = new XdgApplications(desktop.Options());
        DesktopEntry Entry(string icon) => new() { Id = "x.desktop", FilePath = "x", Icon = icon };

        Assert.Equal(themed, apps.IconFile(Entry("zplayer")));
        Assert.Equal(pixmap, apps.IconFile(Entry("old")));
        // An absolute path in Icon is taken as the file itself, with no search by name.
        Assert.Equal(themed, apps.IconFile(Entry(themed)));
        Assert.Null(apps.IconFile(Entry("unknown")));
    }

    /// <summary>What a hostile desktop can put into the applications folder or name as an icon.</summary>
    public static TheoryData<string> HostileTrees => new()
    {
        "a folder linked to itself", "a link to the folder above", "two folders linked to each other", "a FIFO entry",
        "an entry linked to /dev/zero", "a FIFO icon", "an icon linked to /dev/urandom",
    };

    [Theory]
    [MemberData(nameof(HostileTrees))]
    public void A_hostile_applications_folder_neither_hangs_nor_grows_and_the_good_entries_stay(string hostile)
    {
        using var desktop = new SharingFixture();
        var folder = Path.Combine(desktop.DataHome, "applications");
        var icon = desktop.Folder.Combine("icons", "special.png");
        // Icon is an absolute path that is created only in the two icon cases; in the others
        // nothing exists there, so a null icon is expected throughout.
        desktop.Entry("player.desktop", "Name=Player\nExec=player %f\nMimeType=video/mp4;\nIcon=" + icon);
        switch (hostile)
        {
            // The relative target is resolved from the link's own folder, so the link points at
            // itself and can never be resolved.
            case "a folder linked to itself": Directory.CreateSymbolicLink(Path.Combine(folder, "self"), "self"); break;
            // Following this link leads back to the same folder, so up/up/up would offer
            // player.desktop again at each level.
            case "a link to the folder above": Directory.CreateSymbolicLink(Path.Combine(folder, "up"), folder); break;
            case "two folders linked to each other":
                Directory.CreateDirectory(Path.Combine(folder, "a"));
                Directory.CreateDirectory(Path.Combine(folder, "b"));
                Directory.CreateSymbolicLink(Path.Combine(folder, "a", "to-b"), Path.Combine(folder, "b"));
                Directory.CreateSymbolicLink(Path.Combine(folder, "b", "to-a"), Path.Combine(folder, "a"));
                break;
            case "a FIFO entry": SpecialFiles.Make("fifo", Path.Combine(folder, "fifo.desktop")); break;
            case "an entry linked to /dev/zero": SpecialFiles.Make("link to /dev/zero", Path.Combine(folder, "zero.desktop")); break;
            case "a FIFO icon": SpecialFiles.Make("fifo", icon); break;
            default: SpecialFiles.Make("link to /dev/urandom", icon); break;
        }
        var apps = new XdgApplications(desktop.Options());

        // The lookups run inside the deadline because opening a FIFO without a writer blocks and
        // /dev/zero never reaches an end; otherwise a regression would hang the whole run.
        var (handlers, entries, iconFile) = SpecialFiles.WithinDeadline(() =>
        {
            var h = apps.HandlersFor("video/mp4");
            // The count is checked first so that an empty handler list fails at the assertion
            // below and not with an index error here.
            return (h, apps.Entries().Count, h.Count > 0 ? apps.IconFile(h[0]) : "");
        });

        Assert.Equal(["Player"], handlers.Select(h => h.Name));
        // One entry is the good player; the allowance of two for each level of MaxFolderDepth
        // limits how far links may multiply what is found.
        Assert.InRange(entries, 1, 1 + XdgApplications.MaxFolderDepth * 2);
        Assert.Null(iconFile);
    }
}
