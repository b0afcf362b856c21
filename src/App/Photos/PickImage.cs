using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Photos;

/// <summary>
/// A photo strip item: a tap picks a picture for its slot; a picture file dropped on it (or on the preview while
/// this item is the highlighted one, the one last tapped) goes straight to the cropper for its slot.
/// </summary>
public sealed class PickImage : Component
{
    /// <summary>Name of the editing panel's preview, where a dropped file goes to the highlighted slot.</summary>
    public const string PreviewName = "PreviewFrame";

    private static readonly WeakReference<PickImage?> Latest = new(null);

    /// <summary>The latest strip item made; held weakly, so a scene that has ended is not kept alive by it.</summary>
    public static PickImage? instance
    {
        get => Latest.TryGetTarget(out var p) ? p : null;
        set => Latest.SetTarget(value);
    }

    public int imageId;
    public int width;
    public int height;
    public int j;

    /// <summary>The app's photo picking; none outside the app's scene.</summary>
    private PhotoPicking? Picking => Scene.Services.Get<PhotoPicking>();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Finds the slot's objects by the tag of this item's first child, takes the slot's size, and starts picking.</summary>
    public void ImageClicked()
    {
        if (!MeasureSlot()) return;
        Highlight();
        Picking?.ImagePicker(imageId, width, height);
    }

    /// <summary>Writes width and height from the slot's rectangle in UI units; false when there is no slot to measure.</summary>
    private bool MeasureSlot()
    {
        if (SceneObject.ChildCount == 0)
        {
            Log.Error($"Strip item '{SceneObject.Name}' has no picture child to name its slot.");
            return false;
        }
        var child = SceneObject.GetChild(0);
        var found = Scene.FindAllWithTag(child.Tag);
        for (var i = 0; i < found.Count; i++)
        {
            Log.Info(found[i].Name);
            if (found[i].Name != child.Name) j = i;
        }
        if (j < 0 || j >= found.Count)
        {
            Log.Error($"Photo slot {imageId} ({child.Tag}) has no object to take its size from.");
            return false;
        }
        // The slot's shape on screen, not its default picture's pixel size: the two often differ.
        var size = found[j].Rect?.Size ?? System.Numerics.Vector2.Zero;
        width = (int)size.X;
        height = (int)size.Y;
        return true;
    }

    private void Highlight()
    {
        if (Picking is not { } picking) return;
        if (picking.Highlighted is { } before && IsAlive(before) && before != this) before.Transform.LocalScale = System.Numerics.Vector3.One;
        picking.Highlighted = this;
        Transform.LocalScale = new System.Numerics.Vector3(1.08f);
    }

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0) return;
        var pointer = Input.PointerCanvasPosition;
        var onMe = Rect?.ContainsWorldPoint(pointer) == true;
        var onPreview = Picking?.Highlighted == this && Scene.Find(PreviewName)?.Rect?.ContainsWorldPoint(pointer) == true;
        if (!onMe && !onPreview) return;
        TakeFile(dropped[0]);
    }

    /// <summary>A picture file for this slot, as if it were dropped on the item: straight to the cropper.</summary>
    public void TakeFile(string path)
    {
        if (!MeasureSlot()) return;
        Highlight();
        Picking?.CropDroppedFile(imageId, width, height, path);
    }
}
