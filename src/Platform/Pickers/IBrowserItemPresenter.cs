using System.Numerics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// How the in-app browser shows its entries: the cell size and number of columns, the cell objects (made once and
/// reused while scrolling), and an optional detail per file (a thumbnail, a duration) loaded off the main thread and
/// kept while the browser is open.
/// </summary>
public interface IBrowserItemPresenter
{
    /// <summary>Size of one cell in canvas units.</summary>
    Vector2 CellSize { get; }

    int Columns { get; }

    /// <summary>Makes an empty cell under the parent; the browser places and fills it.</summary>
    SceneObject CreateCell(SceneObject parent);

    /// <summary>Shows an entry in a cell; detail is what <see cref="LoadDetail"/> gave, or null while it is loading.</summary>
    void Show(SceneObject cell, FileEntry entry, object? detail);

    /// <summary>Loads the detail of a file on a worker thread; null when there is none.</summary>
    object? LoadDetail(FileEntry entry, CancellationToken cancel);
}
