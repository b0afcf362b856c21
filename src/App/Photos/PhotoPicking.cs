using System.Collections;
using System.Numerics;
using Pulsereel.App.Drafts;
using Pulsereel.App.Session;
using Pulsereel.App.Soundtrack;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Pickers;

namespace Pulsereel.App.Photos;

/// <summary>
/// Picking a picture into a photo slot: the gallery request with the waiting panel, the pause of the template,
/// the off-thread load, the cropper locked to the slot's shape, and the cropped picture put into every object of
/// the slot and into its strip item; picking always ends with the editing panel and the template playing from
/// the start. Failures the user should know of end with a toast.
/// </summary>
public sealed class PhotoPicking(Component host, PanelSwitcher panels, Toast toast, TemplateSession session, IPhotoParts parts)
{
    public const string GalleryTitle = "Select a image";
    public const string GalleryMime = "image/*";
    public const string UnreadableToast = "That file can't be opened as a picture.";
    public const string RefusedToast = "Pulsereel isn't allowed to open your pictures.";

    private Log Log => host.Log;

    private IGalleryPicker? Gallery => host.Scene.Services.Get<IGalleryPicker>();

    private IImageCropper? Cropper => host.Scene.Services.Get<IImageCropper>();

    /// <summary>The strip item last tapped (or dropped on); a file dropped on the preview goes to its slot.</summary>
    public PickImage? Highlighted { get; set; }

    /// <summary>The pick in progress, if any.</summary>
    public PickRequest? Current { get; private set; }

    /// <summary>Opens the gallery for a slot of the given size.</summary>
    public void ImagePicker(int imageId, int width, int height)
    {
        if (!SlotHasShape(imageId, width, height)) return;
        var request = new PickRequest(imageId, width, height) { Template = session.Root };
        panels.Show(Panels.Waiting);
        request.ovalSelection = parts.OvalSelection;
        request.autoZoom = parts.AutoZoom;
        Log.Info($"{imageId} {width} {height}");
        if (Gallery is not { } gallery)
        {
            Log.Error("No gallery picker is available.");
            Refused(request, "none");
            return;
        }
        if (gallery.IsBusy)
        {
            Log.Info("Media Picker is Busy");
            return;
        }
        Current = request;
        var permission = gallery.GetImageFromGallery(path => GalleryResult(request, path), GalleryTitle, GalleryMime);
        Log.Info("Permission result: " + permission);
        if (!string.Equals(permission, DesktopGalleryPicker.Granted, StringComparison.OrdinalIgnoreCase)) Refused(request, permission);
    }

    /// <summary>A file dropped on a strip item: the same road as a gallery result, without the gallery.</summary>
    public void CropDroppedFile(int imageId, int width, int height, string path)
    {
        if (!SlotHasShape(imageId, width, height)) return;
        if (Gallery?.IsBusy == true || Cropper?.IsOpen == true)
        {
            Log.Info($"A picture is being picked already; '{path}' is not taken.");
            return;
        }
        var request = new PickRequest(imageId, width, height) { ovalSelection = parts.OvalSelection, autoZoom = parts.AutoZoom, Template = session.Root };
        panels.Show(Panels.Waiting);
        Log.Info($"{imageId} {width} {height} (dropped)");
        Current = request;
        GalleryResult(request, path);
    }

    /// <summary>A slot of height (or width) 0 has no aspect ratio to keep; it is reported instead of divided by.</summary>
    private bool SlotHasShape(int imageId, int width, int height)
    {
        if (width > 0 && height > 0) return true;
        Log.Error($"Photo slot {imageId} measures {width} x {height}: a slot needs a width and a height above 0 to be cropped to.");
        return false;
    }

    /// <summary>
    /// Whether the template the pick was made for is still the one open. The system's file dialog can answer long
    /// after the user left the template (Escape reaches the app meanwhile); such an answer is dropped.
    /// </summary>
    private bool StillOpen(PickRequest request)
    {
        if (SceneObject.IsAlive(request.Template) && request.Template == session.Root) return true;
        Log.Info($"A picture was picked for slot {request.ImageId} of a template that has closed; it is not used.");
        if (Current == request) Current = null;
        return false;
    }

    private void GalleryResult(PickRequest request, string? path)
    {
        if (!StillOpen(request)) return;
        PauseTemplate();
        Log.Info("Image path: " + path);
        if (string.IsNullOrEmpty(path))
        {
            FinishPicking();
            return;
        }
        host.StartTask(LoadAndCrop(request, path));
    }

    private IEnumerator LoadAndCrop(PickRequest request, string path)
    {
        var load = Gallery?.LoadImageAtPathAsync(path, -1) ?? Task.FromResult<Texture?>(null);
        yield return load;
        var picture = load.IsCompletedSuccessfully ? load.Result : null;
        if (!StillOpen(request)) yield break;
        if (picture is null)
        {
            Log.Error("Couldn't load texture from " + path);
            toast.Show(UnreadableToast);
            FinishPicking();
            yield break;
        }
        if (Cropper is not { } cropper)
        {
            Log.Error("No image cropper is available.");
            FinishPicking();
            yield break;
        }
        var aspect = (float)request.width / request.height;
        var settings = new CropSettings
        {
            OvalSelection = request.ovalSelection,
            AutoZoom = request.autoZoom,
            ImageBackground = Color.Clear,
            SelectionMinAspectRatio = aspect,
            SelectionMaxAspectRatio = aspect,
        };
        request.CropCallback ??= (success, shown, cropped) => CropResult(request, success, cropped);
        cropper.Show(picture, request.CropCallback, settings, KeepSize);
    }

    /// <summary>The cropped picture has the pixel size of the selection.</summary>
    private static void KeepSize(ref int width, ref int height)
    {
    }

    private void CropResult(PickRequest request, bool success, Texture? cropped)
    {
        if (!StillOpen(request)) return;
        if (!success || cropped is null)
        {
            FinishPicking();
            return;
        }
        PutPicture(request.ImageId, cropped);
        FinishPicking();
        host.Scene.Services.Get<DraftKeeper>()?.PhotoPicked(request.ImageId, cropped);
    }

    /// <summary>Puts a cropped picture into every object of the slot and into its strip item.</summary>
    public void PutPicture(int slotIndex, Texture cropped)
    {
        foreach (var slot in host.Scene.FindAllWithTag("Image" + slotIndex))
        {
            if (slot.GetComponent<RawImage>() is { } raw) raw.Texture = cropped;
            if (slot.GetComponent<Image>() is { } image)
                image.Sprite = new Sprite(cropped, new Rect(0, 0, cropped.Width, cropped.Height), new Vector2(0.5f, 0.5f), 100);
        }
        // The strip item keeps its own card; its picture shows the whole photo, fitted to the tile. It is set here
        // too because a hidden strip is not found by its tag.
        if (parts.PhotoHolder is { } holder && slotIndex < holder.ChildCount && holder.GetChild(slotIndex) is { ChildCount: > 0 } item
            && item.GetChild(0).GetComponent<Image>() is { } strip)
        {
            strip.Sprite = new Sprite(cropped, new Rect(0, 0, cropped.Width, cropped.Height), new Vector2(0.5f, 0.5f), 100);
            strip.PreserveAspect = true;
        }
    }

    private void PauseTemplate()
    {
        if (!SceneObject.IsAlive(session.Root)) return;
        var root = session.Root!;
        if (root.GetComponent<AnimationPlayer>() is { } animator) animator.Enabled = false;
        root.GetComponent<AudioSource>()?.Stop();
        foreach (var child in root.Children) child.SetActive(true);
    }

    private void FinishPicking()
    {
        Current = null;
        panels.Hide(Panels.Waiting);
        panels.Show(Panels.Editing);
        if (!SceneObject.IsAlive(session.Root)) return;
        var root = session.Root!;
        TemplatePlayback.RestartAnimation(root);
        if (root.GetComponent<AudioSource>() is { } sound) session.SongPart.Play(sound);
    }

    /// <summary>A refused permission: the user is told, and the editing panel comes back; the template never paused.</summary>
    private void Refused(PickRequest request, string permission)
    {
        Current = null;
        Log.Warning($"Picking for slot {request.ImageId} refused: {permission}");
        toast.Show(RefusedToast);
        panels.Hide(Panels.Waiting);
        panels.Show(Panels.Editing);
    }
}
