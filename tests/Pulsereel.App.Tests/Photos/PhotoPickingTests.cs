/*
 * Follows a picture from a tap or a drop through the gallery and the cropper into the objects of a
 * template slot. PhotoTemplate opens a template whose gallery and cropper are doubles, so each
 * test decides when and how they answer. While a pick runs the waiting panel shows, and animation
 * and sound pause for the cropper; the shared check at the top states how a pick must leave the
 * app, whether it succeeded, was cancelled or failed. Later tests cover answers that arrive too
 * late or never.
 */
using System.Numerics;
using Pulsereel.App.Photos;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Pickers;

namespace Pulsereel.App.Tests.Photos;

public class PhotoPickingTests
{
    /// <summary>
    /// The state that must hold after a pick however it ended. Callers have to run the pick to its
    /// end first, since nothing here steps the host.
    /// </summary>
    private static void AssertPickingFinished(PhotoTemplate t)
    {
        Assert.False(t.App.Panel(Panels.Waiting).ActiveSelf);
        Assert.True(t.App.Panel(Panels.Editing).ActiveSelf);
        Assert.True(t.Animator.Enabled);
        // A small margin instead of exactly 0 leaves room for frames that passed after the
        // restart.
        Assert.True(t.Animator.GetNormalizedTime() < 0.05f, "the animation starts again from 0");
        Assert.True(t.Sound.IsPlaying);
        Assert.True(t.Sound.Time < 0.05f, "the sound starts again from its beginning");
    }

    [Fact]
    public void A_tap_on_a_strip_item_crops_to_the_last_slot_object_and_puts_the_picture_everywhere_in_the_slot()
    {
        using var t = new PhotoTemplate();
        // Playback is moved on before the tap, so that a restart from the beginning can be told
        // from an animation that was merely paused.
        t.PlayOn();
        t.App.Host!.Tap(t.StripItem(0));

        var picker = t.StripItem(0).GetComponent<PickImage>()!;
        Assert.Equal((300, 200), (picker.width, picker.height)); // "Photo0Big", the last found whose name differs from the strip picture
        Assert.Equal([("Select a image", "image/*")], t.Gallery.Requests);
        Assert.True(t.App.Panel(Panels.Waiting).ActiveSelf);
        // The logged line is the slot number, then the width and height just checked.
        Assert.Contains(t.App.Lines, l => l.Line == "0 300 200");
        Assert.Contains(t.App.Lines, l => l.Line == "Permission result: granted");

        t.Gallery.Answer("/pictures/a.jpg");
        Assert.False(t.Animator.Enabled); // paused while the cropper is open
        Assert.False(t.Sound.IsPlaying);
        Assert.True(t.App.Host.StepUntil(() => t.Cropper.IsOpen, 120));
        var settings = t.Cropper.Shown.Single();
        // 300 / 200 = 1.5. The minimum and maximum are equal, so the user can move and scale the
        // selection but not change its shape.
        Assert.Equal(1.5f, settings.SelectionMinAspectRatio);
        Assert.Equal(1.5f, settings.SelectionMaxAspectRatio);
        // Alpha 0 keeps the area behind the picture transparent.
        Assert.Equal(0f, settings.ImageBackground.A);
        int w = 420, h = 280;
        // The callback takes the size by reference and could change it, so the values are read
        // back after the call.
        t.Cropper.Resize!(ref w, ref h);
        Assert.Equal((420, 280), (w, h)); // the cropped picture keeps the selection's size

        var cropped = t.Cropper.Answer(420, 280);
        var slot = t.App.Scene.FindAllWithTag("Image0");
        Assert.Equal(3, slot.Count); // two template objects and the strip picture
        // Compared by reference: the objects of a slot share the one cropped texture.
        Assert.All(slot, o => Assert.Same(cropped, o.GetComponent<Image>()!.Sprite!.Texture));
        // The sprite has to span the whole texture, from 0, 0 to 420 x 280 pixels; a smaller
        // rectangle would show just a part of the photo.
        Assert.All(slot, o => Assert.Equal(new Pulsereel.Engine.Mathematics.Rect(0, 0, 420, 280), o.GetComponent<Image>()!.Sprite!.Rect));
        Assert.All(slot, o => Assert.Equal(100f, o.GetComponent<Image>()!.Sprite!.PixelsPerUnit));
        // This object shows the picture through a RawImage, which holds the texture directly, so
        // it needs its own check beside the sprites.
        Assert.Same(cropped, t.Root.FindChild("Photo0Big")!.GetComponent<RawImage>()!.Texture);
        var card = t.StripItem(0).GetComponent<Image>()!;
        Assert.NotSame(cropped, card.Sprite?.Texture); // the tile keeps its own card
        var strip = t.StripItem(0).GetChild(0).GetComponent<Image>()!;
        Assert.Same(cropped, strip.Sprite!.Texture);
        Assert.Equal(new Pulsereel.Engine.Mathematics.Rect(0, 0, 420, 280), strip.Sprite.Rect); // the whole photo, not a corner
        Assert.True(strip.PreserveAspect); // fitted to the tile
        // Slot 1 must be untouched by a pick for slot 0.
        Assert.NotSame(cropped, t.Root.FindChild("Photo1")!.GetComponent<Image>()!.Sprite!.Texture);
        AssertPickingFinished(t);
        Assert.True(t.Root.FindChild("Extras")!.ActiveSelf); // the pause made every child of the root active

        // The same slot again replaces the picture everywhere.
        t.App.Host.Tap(t.StripItem(0));
        t.Gallery.Answer("/pictures/a.jpg");
        Assert.True(t.App.Host.StepUntil(() => t.Cropper.IsOpen, 120));
        // 90 x 60 has the same shape as the first crop but another size, so a sprite rectangle
        // left over from 420 x 280 would be noticed.
        var second = t.Cropper.Answer(90, 60);
        Assert.All(t.App.Scene.FindAllWithTag("Image0"), o => Assert.Same(second, o.GetComponent<Image>()!.Sprite!.Texture));
        Assert.Equal(new Pulsereel.Engine.Mathematics.Rect(0, 0, 90, 60), t.StripItem(0).GetChild(0).GetComponent<Image>()!.Sprite!.Rect);
        Assert.NotSame(second, t.StripItem(0).GetComponent<Image>()!.Sprite?.Texture);
    }

    [Theory]
    [InlineData("gallery")]
    [InlineData("cropper")]
    public void Cancelling_restores_panels_animation_and_sound_and_changes_no_picture(string where)
    {
        using var t = new PhotoTemplate();
        // The sprite itself is kept, so the last check would also notice a new sprite with the
        // same picture.
        var before = t.Root.FindChild("Photo1")!.GetComponent<Image>()!.Sprite;
        t.PlayOn();
        t.App.Host!.Tap(t.StripItem(1));
        // A null path is how the gallery reports that the user chose nothing.
        if (where == "gallery") t.Gallery.Answer(null);
        else
        {
            t.Gallery.Answer("/pictures/a.jpg");
            Assert.True(t.App.Host.StepUntil(() => t.Cropper.IsOpen, 120));
            // Slot 1 is square, ratio 1, where slot 0 has 1.5: the cropper takes its shape from
            // the slot that was tapped.
            Assert.Equal(1f, t.Cropper.Shown.Single().SelectionMinAspectRatio);
            t.Cropper.Cancel();
        }
        AssertPickingFinished(t);
        Assert.Same(before, t.Root.FindChild("Photo1")!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void A_tap_while_the_gallery_is_open_is_turned_away()
    {
        using var t = new PhotoTemplate();
        t.App.Host!.Tap(t.StripItem(0));
        t.App.Panel(Panels.Editing).SetActive(true); // the strip stays reachable under the waiting panel in this test
        // Calls the handler directly, so the pick is turned away by the busy check and not by the
        // panel lying over the strip. The request count stays at one.
        t.StripItem(1).GetComponent<PickImage>()!.ImageClicked();
        Assert.Single(t.Gallery.Requests);
        Assert.Contains(t.App.Lines, l => l.Line == "Media Picker is Busy");
        Assert.True(t.App.Panel(Panels.Waiting).ActiveSelf);
        t.Gallery.Answer(null); // the earlier pick ends and takes the waiting panel away
        AssertPickingFinished(t);
    }

    [Fact]
    public void A_file_that_is_not_a_picture_ends_with_a_toast_and_the_template_playing()
    {
        using var t = new PhotoTemplate();
        t.PlayOn();
        t.App.Host!.Tap(t.StripItem(1));
        t.Gallery.Answer("/pictures/notes.txt");
        // The file is found unreadable some frames after the answer; the end of the waiting panel
        // marks that moment.
        Assert.True(t.App.Host.StepUntil(() => !t.App.Panel(Panels.Waiting).ActiveSelf, 120));
        Assert.False(t.Cropper.IsOpen);
        Assert.Contains(t.App.Lines, l => l.Line == "Couldn't load texture from /pictures/notes.txt");
        Assert.True(t.App.Manager.ToastObject!.ActiveSelf);
        Assert.Equal(PhotoPicking.UnreadableToast, t.App.Manager.ToastObject.GetChild(0).GetComponent<Text>()!.Value);
        AssertPickingFinished(t);
    }

    [Fact]
    public void A_refused_permission_ends_with_a_toast_and_the_editing_panel()
    {
        using var t = new PhotoTemplate();
        // Set before the tap, because the tap is what asks for permission.
        t.Gallery.Permission = "denied";
        t.App.Host!.Tap(t.StripItem(1));
        Assert.Contains(t.App.Lines, l => l.Line == "Permission result: denied");
        Assert.Equal(PhotoPicking.RefusedToast, t.App.Manager.ToastObject!.GetChild(0).GetComponent<Text>()!.Value);
        Assert.False(t.App.Panel(Panels.Waiting).ActiveSelf);
        Assert.True(t.App.Panel(Panels.Editing).ActiveSelf);
        // The refusal comes before the cropper, and the sound must be playing afterwards.
        Assert.True(t.Sound.IsPlaying);
    }

    [Fact]
    public void A_slot_of_height_0_is_reported_and_opens_nothing()
    {
        using var t = new PhotoTemplate();
        // Slot 2 measures 50 x 0, and width divided by height gives no usable ratio. The pick
        // therefore has to stop before the gallery or the waiting panel opens.
        t.App.Host!.Tap(t.StripItem(2));
        Assert.Empty(t.Gallery.Requests);
        Assert.False(t.App.Panel(Panels.Waiting).ActiveSelf);
        Assert.Contains(t.App.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("slot 2 measures 50 x 0"));
    }

    [Fact]
    public void A_file_dropped_on_a_strip_item_or_on_the_preview_goes_to_the_cropper_for_that_slot()
    {
        using var t = new PhotoTemplate();
        var host = t.App.Host!;
        t.Gallery.Files["/pictures/b.png"] = Texture.Solid(300, 300, 9, 9, 9);
        // A scroll of 0 moves nothing; it is used to place the pointer, which decides where the
        // next drop lands.
        host.Scroll(Centre(t.StripItem(1)), 0); // the pointer rests over strip item 1
        host.DropFiles("/pictures/b.png");
        host.Step();
        Assert.True(host.StepUntil(() => t.Cropper.IsOpen, 120));
        // The dropped file already names the picture, so the gallery is not asked.
        Assert.Empty(t.Gallery.Requests);
        // Ratio 1 shows that the drop was matched to slot 1.
        Assert.Equal(1f, t.Cropper.Shown[0].SelectionMinAspectRatio);
        var cropped = t.Cropper.Answer(200, 200);
        Assert.Same(cropped, t.Root.FindChild("Photo1")!.GetComponent<Image>()!.Sprite!.Texture);
        Assert.NotSame(cropped, t.Root.FindChild("Photo0")!.GetComponent<Image>()!.Sprite!.Texture);
        AssertPickingFinished(t);

        // Strip item 1 is now the highlighted one: a drop on the preview goes to its slot too.
        host.Scroll(Centre(t.App.Scene.Find(PickImage.PreviewName)!), 0);
        host.DropFiles("/pictures/b.png");
        host.Step();
        Assert.True(host.StepUntil(() => t.Cropper.IsOpen, 120));
        var again = t.Cropper.Answer(120, 120);
        Assert.Same(again, t.Root.FindChild("Photo1")!.GetComponent<Image>()!.Sprite!.Texture);
    }

    /// <summary>
    /// Takes the middle of the object's rectangle through its world matrix to get the pointer
    /// position, leaving out the depth. The object must have a Rect.
    /// </summary>
    private static Vector2 Centre(Pulsereel.Engine.Scene.SceneObject o)
    {
        var r = o.Rect!;
        var world = Vector3.Transform(new Vector3(r.Rect.Center, 0), r.WorldMatrix);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// Both a chosen file and a cancel arrive late here. The cancel matters as well, since ending a
    /// pick normally brings the editing panel back.
    /// </summary>
    [Theory]
    [InlineData("/pictures/a.jpg")]
    [InlineData(null)]
    public void A_gallery_answer_after_the_user_left_the_template_changes_nothing(string? answer)
    {
        using var t = new PhotoTemplate();
        t.PlayOn();
        t.App.Host!.Tap(t.StripItem(0));
        Assert.Single(t.Gallery.Requests);
        // The system's dialog is still open; the user leaves the template with the back key meanwhile.
        t.App.Manager.BackFromCreateVideo();
        t.App.Host.Step();
        Assert.False(t.App.Panel(Panels.Editing).ActiveSelf);

        t.Gallery.Answer(answer);
        // Half a second of frames gives a cropper that was wrongly started the time to open.
        t.App.Host.RunFor(0.5);
        Assert.False(t.Cropper.IsOpen);
        Assert.False(t.App.Panel(Panels.Editing).ActiveSelf); // no editing panel without a template
        Assert.Null(t.App.Scene.Services.Require<PhotoPicking>().Current);
        Assert.Contains(t.App.Lines, l => l.Line.Contains("of a template that has closed"));
    }

    /// <summary>The system's dialog that never answers: it ends only when the app stops waiting.</summary>
    private sealed class SilentPortal : IFilePortal
    {
        /// <summary>
        /// Counted on entry, before the wait, so a test can tell that the dialog has been asked
        /// although it has not answered.
        /// </summary>
        public int Calls;
        public bool Cancelled;

        public async Task<PortalAnswer> OpenFileAsync(string title, IReadOnlyList<FileFilter> filters, CancellationToken cancel = default)
        {
            Calls++;
            try
            {
                // An infinite delay ends only through the token; with the default token it would
                // not end at all.
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
                // The exception stops here, so the caller receives an ordinary cancelled answer
                // and not a failed task.
                Cancelled = true;
            }
            return new PortalAnswer(PortalOutcome.Cancelled, Detail: "closed by the app");
        }
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Cancel")]
    public void A_dialog_that_never_answers_is_left_by_Escape_or_Cancel_and_the_template_stays_open(string how)
    {
        using var t = new PhotoTemplate();
        var portal = new SilentPortal();
        var chooser = new DesktopFileChooser(t.App.Scene, portal);
        // Registered before the first tap, so that the pick goes through the desktop chooser to
        // the silent portal.
        t.App.Scene.Services.Add<IGalleryPicker>(new DesktopGalleryPicker(t.App.Scene, chooser));
        var host = t.App.Host!;
        host.Tap(t.StripItem(0));
        // The portal call is a real task and not driven by frames, hence the wait in real time.
        // Waiting is set while the overlay with the Cancel button is up.
        Assert.True(host.RunUntil(() => portal.Calls == 1 && chooser.Waiting is not null, 30, realTime: true));
        host.Step(30);
        // After 30 more frames without an answer the wait must still stand; it does not give up by
        // itself.
        Assert.True(t.App.Panel(Panels.Waiting).ActiveSelf);
        Assert.Contains(chooser.Waiting!.SceneObject.DepthFirst(), o => o.GetComponent<Text>()?.Value == PortalWaitOverlay.Message);

        if (how == "Escape") host.PressKey(Engine.Input.Key.Escape);
        else host.Tap(chooser.Waiting!.SceneObject.DepthFirst().Single(o => o.Name == "CancelButton"));

        // Three things have to come together: the chooser is closed, the editing panel is back and
        // the waiting panel is gone.
        Assert.True(host.RunUntil(() => !chooser.IsOpen && t.App.Panel(Panels.Editing).ActiveSelf && !t.App.Panel(Panels.Waiting).ActiveSelf, 30, realTime: true));
        Assert.True(portal.Cancelled, "the portal call is told to stop");
        Assert.Null(chooser.Waiting);
        Assert.False(chooser.Browser.IsOpen, "a cancel does not open the in-app browser instead");
        // The key ended the wait and went no further: the template is still open, nothing left the editing panel.
        Assert.True(Engine.Scene.SceneObject.IsAlive(t.Root));
        Assert.False(t.App.Panel(Panels.TemplateList).ActiveSelf);
        AssertPickingFinished(t);

        // A second request proves that the cancelled one left neither the chooser nor the picking
        // marked as busy.
        host.Tap(t.StripItem(1));
        Assert.True(host.RunUntil(() => portal.Calls == 2, 30, realTime: true), "the next tap asks the dialog again");
    }
}
