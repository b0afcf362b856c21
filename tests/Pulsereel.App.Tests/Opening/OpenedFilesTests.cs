/*
 * Checks how files given to the app from outside, as arguments or by dropping them on the window,
 * are sorted into pictures, videos and refusals. Pictures queue in OpenedFiles and pass one by one
 * through the cropper into the template's slots, or wait until a template is open. PhotoTemplate
 * provides an open template with a gallery and a cropper that the test answers itself.
 */
using Pulsereel.App.Opening;
using Pulsereel.App.Session;
using Pulsereel.App.Tests.Photos;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Input;
using Pulsereel.Platform.Video;

namespace Pulsereel.App.Tests.Opening;

public class OpenedFilesTests
{
    [Fact]
    public void Pictures_given_at_start_go_one_after_another_through_the_cropper_into_the_empty_slots()
    {
        using var t = new PhotoTemplate();
        var host = t.App.Host!;
        // The content is just a word: the file only has to exist, and the gallery's Files table
        // supplies the texture for its path.
        var first = t.App.Folder.Write("me.jpg", "picture");
        var second = t.App.Folder.Write("friends.png", "picture");
        t.Gallery.Files[first] = Texture.Solid(300, 200, 1, 1, 1);
        t.Gallery.Files[second] = Texture.Solid(300, 200, 2, 2, 2);
        var files = t.App.Scene.Services.Require<OpenedFiles>();
        // One plain path and one file address, so both forms are shown to end up in the same
        // queue.
        files.Open([first, "file://" + second]);
        Assert.Equal(2, files.PicturesWaiting);

        Assert.True(host.RunUntil(() => t.Cropper.IsOpen, 2));
        // The second picture needs the cropper too, so it opens again only after this answer. The
        // answers fill Photo0 and then Photo1, in the order the files were given.
        var a = t.Cropper.Answer(120, 80);
        Assert.True(host.RunUntil(() => t.Cropper.IsOpen, 2));
        var b = t.Cropper.Answer(120, 80);
        host.Step(3);
        Assert.Same(a, t.Root.FindChild("Photo0")!.GetComponent<Image>()!.Sprite!.Texture);
        Assert.Same(b, t.Root.FindChild("Photo1")!.GetComponent<Image>()!.Sprite!.Texture);
        Assert.Equal(0, files.PicturesWaiting);
        Assert.False(t.Cropper.IsOpen);
    }

    [Fact]
    public void Files_dropped_on_the_list_wait_for_the_next_template_and_a_video_dropped_on_any_panel_plays()
    {
        using var t = new PhotoTemplate();
        var host = t.App.Host!;
        var picture = t.App.Folder.Write("me.jpg", "picture");
        t.Gallery.Files[picture] = Texture.Solid(300, 200, 1, 1, 1);
        // Leaves the template first, so that the dropped picture finds no slot to go to.
        host.PressKey(Key.Escape);
        Assert.True(host.StepUntil(() => !t.App.Panel(Panels.Editing).ActiveSelf));

        host.DropFiles(picture);
        host.Step(2);
        var files = t.App.Scene.Services.Get<OpenedFiles>()!;
        Assert.Equal(1, files.PicturesWaiting);
        Assert.Equal(OpenedFiles.OpenTemplateToast, t.App.Manager.ToastObject!.GetChild(0).GetComponent<Text>()!.Value);

        // Nothing is dropped again: opening the template alone must bring the waiting picture to
        // the cropper.
        t.App.Manager.LoadTemplate(1, 3, 1, 0, 0, t.App.Folder.Combine("photos.prpk"), "", "", "Photos");
        Assert.True(host.StepUntil(() => t.Cropper.IsOpen, maxFrames: 20 * 60));
        var cropped = t.Cropper.Answer(120, 80);
        host.Step(3);
        Assert.Same(cropped, t.Root.FindChild("Photo0")!.GetComponent<Image>()!.Sprite!.Texture);
        Assert.Equal(0, files.PicturesWaiting);

        var video = t.App.Folder.Write("clip.mp4", "video");
        // Dropped while a template is open, where a picture would have gone to the cropper.
        host.DropFiles(video);
        host.Step(2);
        Assert.True(t.App.Scene.Services.Get<IMoviePlayer>()!.IsOpen);
    }

    [Fact]
    public void A_file_that_is_not_there_or_not_a_picture_song_or_video_is_refused_with_a_toast()
    {
        using var t = new PhotoTemplate();
        var notes = t.App.Folder.Write("notes.txt", "text");
        var files = t.App.Scene.Services.Require<OpenedFiles>();
        // Three different reasons for refusal: a type that is not handled, a file that does not
        // exist and an address that is not local.
        files.Open([notes, t.App.Folder.Combine("missing.jpg"), "https://example.org/a.jpg"]);
        Assert.Equal(0, files.PicturesWaiting);
        Assert.False(files.SongWaiting);
        Assert.Equal(OpenedFiles.CannotOpenToast, t.App.Manager.ToastObject!.GetChild(0).GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// The file scheme is removed and %20 becomes a space, a plain path passes unchanged, and a web
    /// address gives null.
    /// </summary>
    [Theory]
    [InlineData("file:///home/u/My%20Song.mp3", "/home/u/My Song.mp3")]
    [InlineData("/home/u/a.jpg", "/home/u/a.jpg")]
    [InlineData("https://example.org/a.jpg", null)]
    public void Arguments_are_paths_or_file_addresses(string argument, string? path) =>
        Assert.Equal(path, OpenedFiles.LocalPath(argument));
}
