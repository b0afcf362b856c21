using Pulsereel.App.Shell;
using Pulsereel.App.Library;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Sharing;
using Pulsereel.Platform.Video;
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

        List<CreatedVideoBlock> Items() => gm.createdVideoHolder!.Children.Select(c => c.GetComponent<CreatedVideoBlock>()!).ToList();

        gm.CreatedVideoList();
        Assert.True(tour.StepUntil(() => gm.allObjects[Panels.Library].ActiveSelf && app.Scene.Services.Require<VideoLibrary>().ThumbnailsPending == 0));
        Assert.Equal(3, Items().Count);
        var list = tour.Still();
        tour.Shot("1-list", list);
        // Each item shows its video's frame: without its picture the item's region looks different.
        foreach (var item in Items())
        {
            var picture = item.SceneObject.GetChild(0).GetChild(0);
            Assert.NotNull(picture.GetComponent<RawImage>()!.Texture);
            Assert.True(tour.DrawnShare(picture) > 0.3, $"{item.SceneObject.Name} shows no thumbnail");
        }

        Items()[0].ShareVideo();
        Assert.True(sheet.IsOpen);
        Assert.True(tour.StepUntil(() => !sheet.IsFilling));
        Assert.Equal(["Show in folder", "Copy", "Email", "Fixture Player"], sheet.Targets.Select(t => t.Name));
        var shared = tour.Still();
        tour.Shot("2-share-sheet", shared);
        Assert.True(WindowPixels.ChangedShare(shared, list, null) > 0.05, "the share sheet shows over the list");
        sheet.Close();

        Items()[1].DeleteVideo();
        Assert.True(gm.DeleteVideoPanel!.ActiveSelf);
        var question = tour.Still();
        tour.Shot("3-delete-question", question);
        Assert.True(WindowPixels.ChangedShare(question, list, gm.DeleteVideoPanel.Rect) > 0.05, "the delete question shows over the list");
        // The scrim alone darkens the list: the card and its question must be drawn on it.
        var card = gm.DeleteVideoPanel.FindChild("Card")!;
        Assert.True(tour.DrawnShare(card) > 0.5, "the delete question's card is drawn");
        Assert.True(tour.DrawnShare(card.FindChild("Title")!) > 0.03, "the question \"Delete this video?\" is drawn");
        gm.CancelDeleteVideo();

        // The player covers the window with the video's picture, and the picture moves on as the video plays. Both
        // are measured on the picture's own region: the black backdrop alone covers the list, and the seek bar moves on.
        Items()[2].PlayVideo();
        var screen = ((FullScreenMoviePlayer)app.Scene.Services.Require<IMoviePlayer>()).Overlay!.Player.SceneObject;
        tour.Step(20);
        var playing = tour.Still();
        Assert.True(WindowPixels.ChangedShare(playing, list, null) > 0.3, "the player covers the list");
        // Hidden by its image alone: hiding the object would stop the player.
        var moviePicture = screen.GetComponent<RawImage>()!;
        moviePicture.Enabled = false;
        var blank = tour.Still();
        moviePicture.Enabled = true;
        Assert.True(WindowPixels.ChangedShare(playing, blank, screen.Rect) > 0.3, "the player shows the video's picture");
        tour.Step(20);
        var later = tour.Still();
        tour.Shot("4-playing", later);
        Assert.True(WindowPixels.ChangedShare(later, playing, screen.Rect) > 0.01, "the video does not move on");
    }
}
