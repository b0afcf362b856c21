using Pulsereel.App.Opening;
using Pulsereel.App.Session;
using Pulsereel.App.Tests.Photos;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Opening;

public class OpenedFilesTests
{
    [Fact]
    public void Pictures_given_at_start_go_one_after_another_through_the_cropper_into_the_empty_slots()
    {
        using var t = new PhotoTemplate();
        var host = t.App.Host!;
        var first = t.App.Folder.Write("me.jpg", "picture");
        var second = t.App.Folder.Write("friends.png", "picture");
        t.Gallery.Files[first] = Texture.Solid(300, 200, 1, 1, 1);
        t.Gallery.Files[second] = Texture.Solid(300, 200, 2, 2, 2);
        var opener = new SceneObject(nameof(OpenedFiles));
        t.App.Scene.Place(opener);
        var files = opener.AddComponent<OpenedFiles>();
        files.Open([first, "file://" + second]);
        Assert.Equal(2, files.PicturesWaiting);

        Assert.True(host.RunUntil(() => t.Cropper.IsOpen, 2));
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
    public void A_file_that_is_not_there_or_not_a_picture_song_or_video_is_refused_with_a_toast()
    {
        using var t = new PhotoTemplate();
        var notes = t.App.Folder.Write("notes.txt", "text");
        var opener = new SceneObject(nameof(OpenedFiles));
        t.App.Scene.Place(opener);
        var files = opener.AddComponent<OpenedFiles>();
        files.Open([notes, t.App.Folder.Combine("missing.jpg"), "https://example.org/a.jpg"]);
        Assert.Equal(0, files.PicturesWaiting);
        Assert.False(files.SongWaiting);
        Assert.Equal(OpenedFiles.CannotOpenToast, t.App.Manager.ToastObject!.GetChild(0).GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData("file:///home/u/My%20Song.mp3", "/home/u/My Song.mp3")]
    [InlineData("/home/u/a.jpg", "/home/u/a.jpg")]
    [InlineData("https://example.org/a.jpg", null)]
    public void Arguments_are_paths_or_file_addresses(string argument, string? path) =>
        Assert.Equal(path, OpenedFiles.LocalPath(argument));
}
