using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// Pictures as a grid of square thumbnails, four to a row; folders as tinted tiles with their names. Thumbnails are
/// decoded small (<see cref="ThumbnailSide"/>) and cropped to fill their square.
/// </summary>
public sealed class ThumbnailPresenter : IBrowserItemPresenter
{
    public const int ThumbnailSide = 320;

    private static readonly Color Tile = new(0.16f, 0.16f, 0.22f);
    private static readonly Color FolderTile = new(0.24f, 0.17f, 0.32f);

    public Vector2 CellSize { get; } = new(165, 165);

    public int Columns => 4;

    public SceneObject CreateCell(SceneObject parent)
    {
        var cell = UiKit.Child(parent, "Cell", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, CellSize, new Vector2(0, 1));
        cell.AddComponent<Image>().Color = Tile;
        var picture = UiKit.Child(cell, "Picture", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var raw = picture.AddComponent<RawImage>(); // takes the taps for its cell while the tile is not drawn
        var mark = UiKit.Child(cell, "FolderMark", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(90, 64));
        var markImage = mark.AddComponent<Image>();
        markImage.Color = Palette.Accent.WithAlpha(0.8f);
        markImage.RaycastTarget = false;
        var nameArea = UiKit.Child(cell, "Name", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 22), new Vector2(-10, 40));
        UiKit.Label(nameArea, "Text", "", 20);
        return cell;
    }

    public void Show(SceneObject cell, FileEntry entry, object? detail)
    {
        var picture = cell.GetChild(0);
        var raw = picture.GetComponent<RawImage>()!;
        var mark = cell.GetChild(1);
        var name = cell.GetChild(2).GetChild(0).GetComponent<Text>()!;
        var tile = cell.GetComponent<Image>()!;
        tile.Color = entry.IsFolder ? FolderTile : Tile;
        // A thumbnail covers its tile; not drawing the tile under it halves the texture switches of the grid.
        tile.Enabled = entry.IsFolder || detail is not Texture;
        mark.SetActive(entry.IsFolder);
        name.SceneObject.Parent!.SetActive(entry.IsFolder || detail is null);
        name.Value = Shorten(entry.Name, 14);
        if (!entry.IsFolder && detail is Texture thumbnail)
        {
            raw.Texture = thumbnail;
            raw.UvRect = SquareUv(thumbnail.Width, thumbnail.Height);
            raw.Color = Color.White;
            picture.SetActive(true);
        }
        else
        {
            raw.Texture = null;
            picture.SetActive(false);
        }
    }

    public object? LoadDetail(FileEntry entry, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        return PictureDecoder.Decode(entry.Path, out _, ThumbnailSide, ThumbnailSide * 3L / 4 * ThumbnailSide);
    }

    /// <summary>The centre square of a picture, in texture fractions.</summary>
    public static Rect SquareUv(int width, int height)
    {
        if (width >= height)
        {
            var f = (float)height / width;
            return new Rect((1 - f) / 2, 0, f, 1);
        }
        var g = (float)width / height;
        return new Rect(0, (1 - g) / 2, 1, g);
    }

    private static string Shorten(string name, int max) => name.Length <= max ? name : name[..(max - 1)] + "…";
}
