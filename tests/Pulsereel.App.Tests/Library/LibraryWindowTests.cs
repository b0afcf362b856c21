using Pulsereel.App.Shell;
using Pulsereel.App.Library;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Sharing;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Library;

/// <summary>The library, the share sheet and the delete question in a real window; screenshots for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public class LibraryWindowTests
{
    [SkippableFact]
    public void The_library_the_share_sheet_and_the_delete_question_draw_in_the_window()
    {
        Display.Require();
        using var tour = new WindowTour("Pulsereel library", "library");
        var app = tour.App;
        var gm = app.Manager;
        var folder = Pulsereel.App.Session.Global.StorePath(app.Storage)!;
        for (var i = 1; i <= 3; i++)
            MediaTool.Ffmpeg("-f", "lavfi", "-i", $"testsrc2=size=360x640:rate=10", "-vf", $"hue=h={i * 110}", "-t", "1", "-pix_fmt", "yuv420p", Path.Combine(folder, $"recording_{i}.mp4"));

        // A desktop with one video player that has an icon.
        var data = app.Folder.Combine("xdg");
        Directory.CreateDirectory(Path.Combine(data, "applications"));
        var icon = Path.Combine(data, "icons", "hicolor", "48x48", "apps", "fixture-player.png");
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        File.WriteAllBytes(icon, Pictures.Png(48, 48, 240, 120, 30));
        File.WriteAllText(Path.Combine(data, "applications", "fixture-player.desktop"),
            "[Desktop Entry]\nType=Application\nName=Fixture Player\nIcon=fixture-player\nExec=/bin/true %f\nMimeType=video/mp4;\n");
        var sheet = new DesktopShareSheet(app.Scene, new SharingOptions
        {
            Environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["XDG_DATA_DIRS"] = data, ["XDG_CONFIG_HOME"] = data, ["XDG_CONFIG_DIRS"] = data },
            UseSessionBus = false,
        });
        app.Scene.Services.Add<IShareSheet>(sheet);

        bool RunUntil(Func<bool> done, double seconds = 30) => tour.RunUntil(done, seconds);
        void Shot(string name) => tour.Shot(name);
        List<CreatedVideoBlock> Items() => gm.createdVideoHolder!.Children.Select(c => c.GetComponent<CreatedVideoBlock>()!).ToList();

        gm.CreatedVideoList();
        Assert.True(RunUntil(() => gm.allObjects[Panels.Library].ActiveSelf && app.Scene.Services.Require<VideoLibrary>().ThumbnailsPending == 0));
        Assert.Equal(3, Items().Count);
        Assert.All(Items(), i => Assert.NotNull(i.SceneObject.GetChild(0).GetChild(0).GetComponent<RawImage>()!.Texture));
        Shot("1-list");

        Items()[0].ShareVideo();
        Assert.True(sheet.IsOpen);
        Assert.True(RunUntil(() => !sheet.IsFilling, 10));
        Assert.Equal(["Show in folder", "Copy", "Email", "Fixture Player"], sheet.Targets.Select(t => t.Name));
        Shot("2-share-sheet");
        sheet.Close();

        Items()[1].DeleteVideo();
        Assert.True(gm.DeleteVideoPanel!.ActiveSelf);
        Shot("3-delete-question");
        gm.CancelDeleteVideo();

        Items()[2].PlayVideo();
        RunUntil(() => false, 0.6);
        Shot("4-playing");
    }
}
