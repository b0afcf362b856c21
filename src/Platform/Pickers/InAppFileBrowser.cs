/*
 * Builds the browser's whole object tree in code on every Open and then leaves the browsing to a
 * FileBrowserOverlay component on the root. Open lays out the header, the folder bar and a masked
 * scrolling grid, wires the three buttons to the overlay's methods, and ends with Bind, which
 * hands over the request, the callback and the parts the overlay works on. Between calls only the
 * last overlay is remembered.
 */
using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// Opens the in-app file browser over the whole window: a header with Cancel and the title, a bar with Up, the
/// folder and the filter switch, and the entries below as the request's presenter draws them.
/// </summary>
public sealed class InAppFileBrowser(GameScene scene)
{
    /// <summary>
    /// Not cleared when the browser closes, so it can point at a dead overlay; read it through
    /// IsOpen.
    /// </summary>
    private FileBrowserOverlay? _open;

    /// <summary>
    /// An overlay already marked for destruction counts as closed, even while its component is
    /// still alive.
    /// </summary>
    public bool IsOpen => Component.IsAlive(_open) && !_open!.SceneObject.IsDestroyPending;

    /// <summary>The open browser, for tests.</summary>
    public FileBrowserOverlay? Overlay => IsOpen ? _open : null;

    /// <summary>Shows the browser; <paramref name="done"/> gets the picked file's path, or null on cancel, on the main thread.</summary>
    public FileBrowserOverlay Open(ChooserRequest request, Action<string?> done)
    {
        // Checked before the open browser is cancelled, so a bad request leaves that one as it
        // was.
        if (request.Filters.Count == 0) throw new ArgumentException("A chooser needs at least one filter.", nameof(request));
        // Has to come before _open is overwritten below, where the reference to the earlier
        // overlay is lost.
        if (IsOpen) _open!.Cancel();
        var root = UiKit.Overlay(scene, "FileBrowserOverlay");
        UiKit.Fill(root, "Backdrop", Palette.Backdrop);

        // Measured from the window's top edge: centred 60 down and 120 high, the header covers 0
        // to 120; the folder bar, centred 165 down and 90 high, follows at 120 to 210.
        var header = UiKit.Child(root, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -60), new Vector2(0, 120));
        header.AddComponent<Image>().Color = Palette.Bar;
        var cancel = UiKit.Button(header, "CancelButton", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(170, 76), "Cancel");
        var titleArea = UiKit.Child(header, "Title", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-400, 0));
        UiKit.Label(titleArea, "Text", request.Title, 38, bold: true);

        var bar = UiKit.Child(root, "FolderBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -165), new Vector2(0, 90));
        var up = UiKit.Button(bar, "UpButton", new Vector2(0, 0.5f), new Vector2(75, 0), new Vector2(120, 66), "Up");
        var folderArea = UiKit.Child(bar, "Folder", new Vector2(0, 0), new Vector2(1, 1), new Vector2(-45, 0), new Vector2(-450, 0));
        var folder = UiKit.Label(folderArea, "Text", "", 24, TextAnchor.MiddleLeft, color: Palette.TextSecondary);
        var filter = UiKit.Button(bar, "FilterButton", new Vector2(1, 0.5f), new Vector2(-135, 0), new Vector2(240, 66), "", Palette.Accent.WithAlpha(0.85f));

        // Shortened by HeaderHeight and moved down by half of it, so only the top edge drops while
        // the bottom edge stays on the window's.
        var grid = UiKit.Child(root, "Grid", Vector2.Zero, Vector2.One, new Vector2(0, -FileBrowserOverlay.HeaderHeight / 2), new Vector2(0, -FileBrowserOverlay.HeaderHeight));
        grid.AddComponent<Image>().Color = Color.Clear;
        grid.AddComponent<Mask>();
        // The pivot lies on the top edge, so the content, zero high at first, grows downward as
        // its height is raised.
        var content = UiKit.Child(grid, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0, 1));
        var scroll = grid.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        scroll.Viewport = grid.Rect;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        var empty = UiKit.Label(grid, "EmptyMessage", "Nothing to show in this folder", 30, color: Palette.TextSecondary);

        var overlay = root.AddComponent<FileBrowserOverlay>();
        cancel.Button.Clicked += overlay.Cancel;
        up.Button.Clicked += overlay.GoUp;
        filter.Button.Clicked += overlay.NextFilter;
        _open = overlay;
        overlay.Bind(request, done, grid.Rect!, content.Rect!, folder, filter.Label, empty);
        return overlay;
    }
}
