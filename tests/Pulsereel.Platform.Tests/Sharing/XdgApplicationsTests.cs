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
        desktop.Entry("vlc/kde-player.desktop", "Name=Sub Player\nExec=subplayer %f\nMimeType=video/mp4;", system: true);
        File.WriteAllText(Path.Combine(desktop.Config, "mimeapps.list"),
            "[Default Applications]\nvideo/mp4=zplayer.desktop;nothere.desktop;\n[Added Associations]\nvideo/mp4=editor.desktop;\n[Removed Associations]\nvideo/mp4=unwanted.desktop;\n");

        var handlers = new XdgApplications(desktop.Options()).HandlersFor("video/mp4");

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
        Assert.Equal(themed, apps.IconFile(Entry(themed)));
        Assert.Null(apps.IconFile(Entry("unknown")));
    }
}
