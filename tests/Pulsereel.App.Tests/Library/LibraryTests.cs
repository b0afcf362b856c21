/*
 * Exercises the video library inside a running app: files are put into the storage folder, the
 * library is opened, and the items, panels, toasts and files that result are checked.
 * LibraryFixture supplies the generated clip, a share sheet that only records, and a trash kept in
 * the test folder. Listing, thumbnails and deletion take frames, so the tests step the host until
 * the awaited state is there instead of asserting at once. Within a test the order matters: files
 * must exist before the library is opened, and later steps build on the items left by earlier
 * ones.
 */
using Pulsereel.App.Shell;
using Pulsereel.App.Library;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Video;

namespace Pulsereel.App.Tests.Library;

public class LibraryTests
{
    /// <summary>
    /// Relies on the item's layout, where the picture is the first child of the first child; moving
    /// it in the hierarchy breaks the tests that use this. The texture stays null when no thumbnail
    /// could be made.
    /// </summary>
    private static RawImage Thumb(CreatedVideoBlock item) => item.SceneObject.GetChild(0).GetChild(0).GetComponent<RawImage>()!;

    [Fact]
    public void The_library_lists_the_folder_videos_from_last_to_first_one_per_frame_then_shows_its_panel_alone()
    {
        using var lib = new LibraryFixture();
        var v1 = lib.Video("recording_1.mp4");
        var v2 = lib.Video("recording_2.mp4");
        var v3 = lib.Video("recording_3.mp4");
        // The text file, the upper-case extension and the video in a subfolder must all be passed
        // over: the extension is matched by case and only the folder itself is searched.
        File.WriteAllText(Path.Combine(lib.Folder, "notes.txt"), "not a video");
        File.WriteAllText(Path.Combine(lib.Folder, "upper.MP4"), "another extension");
        lib.Video(Path.Combine("sub", "recording_0.mp4"));
        // As text this name falls between recording_1 and recording_2, so in a last-to-first
        // listing the failure comes while recording_1 is still to be loaded and must not stop it.
        var broken = Path.Combine(lib.Folder, "recording_15.mp4");
        File.CreateSymbolicLink(broken, Path.Combine(lib.Folder, "nowhere")); // listed, but cannot be opened

        var counts = lib.OpenLibrary();

        Assert.Equal([v3, v2, v1], lib.Items().Select(i => i.videoPath));
        Assert.All(lib.Items(), i => Assert.Equal(VideoLibrary.ItemName, i.SceneObject.Name));
        // Pairs each frame's child count with the next one. Counts of 0, 1, 1, 2 give steps of 1,
        // 0, 1; a step of 2 would mean two items in one frame, a negative one a removed item.
        Assert.All(counts.Zip(counts.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0, 1));
        // Index 9 is the library panel. Going through all ten indices also proves that no other
        // panel is left showing.
        Assert.Equal([9], Enumerable.Range(0, 10).Where(i => lib.App.Panel(i).ActiveSelf));
        // The unreadable path is remembered although it gets no item.
        Assert.Contains(broken, lib.Gm.AllPath);
        Assert.Single(lib.App.Lines, l => l.Level == LogLevel.Warning && l.Line == broken + " error");
        Assert.True(lib.ThumbnailsShown());
        lib.App.Host!.Step(3);
        // 72 x 128 is the size the fixture generates its clip at, so the thumbnail has the video's
        // own dimensions.
        Assert.All(lib.Items(), i => Assert.True(Thumb(i).Texture is { Width: 72, Height: 128 }));

        // Again with nothing new: nothing is added, the broken file is not tried again, the panel shows at once.
        lib.Show(1);
        // OpenLibrary returns one count per frame waited, so the length measures the frames.
        // Another panel had to be shown first, because it does not wait while the library is
        // already active.
        Assert.True(lib.OpenLibrary().Count <= 2);
        Assert.Equal(3, lib.Items().Count);
        Assert.Single(lib.App.Lines, l => l.Line == broken + " error");

        // A new recording comes after the items there are.
        var v4 = lib.Video("recording_4.mp4");
        lib.OpenLibrary();
        // recording_4 comes last although its name would put it first in a fresh listing: the
        // items already there keep their places and new ones are appended.
        Assert.Equal([v3, v2, v1, v4], lib.Items().Select(i => i.videoPath));
        Assert.True(lib.App.Panel(Panels.Library).ActiveSelf);
    }

    [Fact]
    public void An_empty_folder_shows_the_no_videos_panel_alone_and_its_button_and_the_library_back_control_go_to_the_templates()
    {
        using var lib = new LibraryFixture();
        lib.OpenLibrary();
        // Index 8 is the no-videos panel and index 1, used below, the template list.
        Assert.Equal([8], Enumerable.Range(0, 10).Where(i => lib.App.Panel(i).ActiveSelf));
        Assert.Empty(lib.Items());

        lib.App.Host!.Tap(lib.App.Panel(Panels.NoVideos).FindChild("TemplatesButton")!);
        Assert.Equal([1], Enumerable.Range(0, 10).Where(i => lib.App.Panel(i).ActiveSelf));

        // The library's own back control goes to the templates too.
        lib.Video("recording_1.mp4");
        // The earlier opening found the folder empty, so this one also shows that the folder is
        // read again.
        lib.OpenLibrary();
        lib.App.Host.Tap(lib.App.Panel(Panels.Library).FindChild("BackButton")!);
        Assert.Equal([1], Enumerable.Range(0, 10).Where(i => lib.App.Panel(i).ActiveSelf));
    }

    [Fact]
    public void Delete_asks_first_moves_the_video_to_the_trash_and_the_emptied_library_shows_its_panel_a_second_later()
    {
        using var lib = new LibraryFixture();
        var first = lib.Video("recording_1.mp4");
        var second = lib.Video("recording_2.mp4");
        lib.OpenLibrary();
        var host = lib.App.Host!;
        var question = lib.Gm.DeleteVideoPanel!;

        // "Keep" keeps it.
        host.Tap(lib.Items()[0].SceneObject.FindChild("Actions")!.FindChild("DeleteButton")!);
        Assert.True(question.ActiveSelf);
        host.Tap(question.FindChild("Card")!.FindChild("Keep")!);
        Assert.False(question.ActiveSelf);
        // The list runs from last to first, so item 0 is recording_2 and this is the file at
        // stake.
        Assert.True(File.Exists(second));
        Assert.Equal(2, lib.Items().Count);

        // "Delete" on one of two: the item goes, the file is in the trash, nothing else shows.
        host.Tap(lib.Items()[0].SceneObject.FindChild("Actions")!.FindChild("DeleteButton")!);
        host.Tap(question.FindChild("Card")!.FindChild("Delete")!);
        // The item goes some frames after the tap. Items() leaves out objects that are waiting to
        // be destroyed, so the count drops as soon as the item is marked.
        Assert.True(host.StepUntil(() => lib.Items().Count == 1, maxFrames: 20 * 60));
        Assert.False(File.Exists(second));
        // The fixture sets XDG_DATA_HOME to TrashHome, and a desktop trash keeps its files in
        // Trash/files below that.
        Assert.True(File.Exists(Path.Combine(lib.TrashHome, "Trash", "files", "recording_2.mp4")));
        // Longer than the one-second delay of the no-videos panel, so a panel wrongly scheduled
        // with one item left would have appeared by now.
        host.RunFor(1.5);
        Assert.False(lib.App.Panel(Panels.NoVideos).ActiveSelf);

        // The last one: the no-videos panel a second later, on top of the library.
        host.Tap(lib.Items()[0].SceneObject.FindChild("Actions")!.FindChild("DeleteButton")!);
        host.Tap(question.FindChild("Card")!.FindChild("Delete")!);
        Assert.True(host.StepUntil(() => lib.Items().Count == 0, maxFrames: 20 * 60));
        Assert.False(File.Exists(first));
        // The two waits bracket the delay: nothing after 0.5 seconds, the panel after 1.2.
        host.RunFor(0.5);
        Assert.False(lib.App.Panel(Panels.NoVideos).ActiveSelf);
        host.RunFor(0.7);
        Assert.True(lib.App.Panel(Panels.NoVideos).ActiveSelf);
        Assert.True(lib.App.Panel(Panels.Library).ActiveSelf);
        // AllPath still holds the deleted path, so it must not be read as the list of videos that
        // exist.
        Assert.Contains("recording_1.mp4", lib.Gm.AllPath.Select(Path.GetFileName));
    }

    [Fact]
    public void A_tap_plays_the_video_full_screen_share_opens_the_sheet_and_a_vanished_file_says_so()
    {
        using var lib = new LibraryFixture();
        // A text that already contains "Download" is sent unchanged, which lets the request below
        // be compared with it exactly.
        lib.Gm.shareText = "Made with Download inside";
        var video = lib.Video("recording_1.mp4");
        lib.OpenLibrary();
        var host = lib.App.Host!;
        var item = lib.Items()[0];

        host.Tap(item.SceneObject);
        var player = lib.App.Scene.Services.Get<IMoviePlayer>()!;
        Assert.True(player.IsOpen);
        host.PressKey(Engine.Input.Key.Escape);
        host.Step(2);
        Assert.False(player.IsOpen);

        host.Tap(item.SceneObject.FindChild("Actions")!.FindChild("ShareButton")!);
        var request = Assert.Single(lib.Sheet.Requests);
        Assert.Equal((video, lib.Gm.shareSubject, "Made with Download inside", (string?)null), (request.FilePath, request.Subject, request.Text, request.TargetPackage));

        // The item outlives its file, so both playing and sharing have to check the file at the
        // moment of the tap.
        File.Delete(video);
        host.Tap(item.SceneObject);
        Assert.False(player.IsOpen);
        Assert.True(lib.Gm.ToastObject!.ActiveSelf);
        Assert.Equal(VideoLibrary.MissingFileMessage, lib.ToastText);
        host.Tap(item.SceneObject.FindChild("Actions")!.FindChild("ShareButton")!);
        // Still the one request from before the deletion; the second tap added none.
        Assert.Single(lib.Sheet.Requests);
    }

    [Fact]
    public void A_file_that_is_no_video_gets_an_item_without_a_picture_and_a_missing_folder_shows_the_no_videos_panel_with_a_message()
    {
        using (var lib = new LibraryFixture())
        {
            var fake = Path.Combine(lib.Folder, "recording_1.mp4");
            File.WriteAllText(fake, "not a video");
            lib.OpenLibrary();
            // True once nothing is pending, so a file whose thumbnail fails must also leave the
            // pending count.
            Assert.True(lib.ThumbnailsShown());
            lib.App.Host!.Step(2);
            var item = Assert.Single(lib.Items());
            Assert.Equal(fake, item.videoPath);
            Assert.Null(Thumb(item).Texture);
            Assert.True(lib.App.Panel(Panels.Library).ActiveSelf);
        }

        // Uses AppHarness directly because LibraryFixture offers no way to pass the step that
        // refuses permissions.
        using var refused = new AppHarness(prepare: s => s.RefusePermissions = true);
        refused.Host!.Step();
        refused.Manager.CreatedVideoList();
        Assert.Equal([8], Enumerable.Range(0, 10).Where(i => refused.Panel(i).ActiveSelf));
        Assert.Equal(VideoLibrary.NoFolderMessage, refused.Manager.ToastObject!.GetChild(0).GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData("library")]
    [InlineData("no videos")]
    [InlineData("output")]
    [InlineData("delete question")]
    public void Escape_leaves_every_panel_for_the_templates_and_closes_a_question_without_acting(string where)
    {
        using var lib = new LibraryFixture();
        // Without a video the same OpenLibrary call below ends on the no-videos panel.
        var video = where == "no videos" ? null : lib.Video("recording_1.mp4");
        var host = lib.App.Host!;
        if (where == "output") lib.Show(Panels.Output);
        else lib.OpenLibrary();
        if (where == "delete question")
        {
            host.Tap(lib.Items()[0].SceneObject.FindChild("Actions")!.FindChild("DeleteButton")!);
            Assert.True(lib.Gm.DeleteVideoPanel!.ActiveInHierarchy);
        }
        // Guards the later check: the template list must not be showing before Escape is pressed.
        Assert.False(lib.App.Panel(Panels.TemplateList).ActiveSelf);

        host.PressKey(Engine.Input.Key.Escape);
        host.Step();
        if (where == "delete question")
        {
            Assert.False(lib.Gm.DeleteVideoPanel!.ActiveInHierarchy);
            Assert.True(lib.App.Panel(Panels.Library).ActiveSelf, "the question closes; the library stays");
            Assert.True(File.Exists(video));
            return;
        }
        if (where == "output")
        {
            // As "Make another": the catalogues load again (this fixture has none to answer) and the output panel goes.
            Assert.True(host.StepUntil(() => !lib.App.Panel(Panels.Output).ActiveSelf, 600));
            Assert.True(lib.App.Panel(Panels.Waiting).ActiveSelf || lib.App.Panel(Panels.TemplateList).ActiveSelf || lib.App.Panel(Panels.NoInternet).ActiveSelf);
            return;
        }
        Assert.True(host.StepUntil(() => lib.App.Panel(Panels.TemplateList).ActiveSelf, 600), where);
        Assert.False(lib.App.Panel(Panels.Library).ActiveSelf);
        Assert.False(lib.App.Panel(Panels.NoVideos).ActiveSelf);
        Assert.False(lib.App.Panel(Panels.Output).ActiveSelf);
    }
}
