/*
 * Runs an open file browser from Bind until a file is picked or the browser is cancelled. Bind
 * must come first: it stores the request and the UI parts and calls Navigate, which lists a folder
 * and lays it out. After that, Update turns keys into scrolling and navigation, and LateUpdate
 * runs Layout, which assigns entries to pooled cells and pushes files that need a detail onto a
 * stack. Worker tasks pop that stack and write to _details, which a later Layout reads, so UI
 * objects are touched outside the workers. Finish ends it all and reports the result once.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The open in-app file browser: a grid (or list) of the current folder's sub-folders and files that scrolls by
/// drag, wheel and the arrow keys, with folder navigation, a filter switch and Cancel (Escape). Only the cells on
/// screen exist; they are reused while scrolling. Details (thumbnails, durations) load on worker threads, newest
/// request first, and stay cached until the browser closes.
/// </summary>
public sealed class FileBrowserOverlay : Component
{
    public const float HeaderHeight = 210;
    public const float Gap = 12;
    /// <summary>Cells that get their loaded detail in one frame; each new thumbnail is an upload to the GPU.</summary>
    public const int NewDetailsPerFrame = 2;

    [NotCopied] private ChooserRequest _request = null!;
    [NotCopied] private Action<string?> _done = null!;
    [NotCopied] private KeyCapture? _keys;
    [NotCopied] private RectTransform _viewport = null!;
    [NotCopied] private RectTransform _content = null!;
    [NotCopied] private Text _folderLabel = null!;
    [NotCopied] private Text _filterLabel = null!;
    [NotCopied] private Text _emptyLabel = null!;
    [NotCopied] private readonly List<SceneObject> _cells = new();
    /// <summary>
    /// Index of the entry each cell stands for now; the click handler reads it, so Layout must keep
    /// it current.
    /// </summary>
    [NotCopied] private readonly Dictionary<SceneObject, int> _cellEntry = new();
    /// <summary>
    /// What each cell was last drawn with, so that Layout can skip cells whose content has not
    /// changed.
    /// </summary>
    [NotCopied] private readonly Dictionary<SceneObject, (int Index, bool WithDetail)> _cellShown = new();
    /// <summary>
    /// Written by workers and read by Layout. A null value means loading ended without a detail,
    /// which differs from a missing key.
    /// </summary>
    [NotCopied] private readonly ConcurrentDictionary<string, object?> _details = new();
    [NotCopied] private readonly HashSet<string> _requested = new();
    [NotCopied] private readonly ConcurrentStack<FileEntry> _pending = new();
    [NotCopied] private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// Number of running workers; they decrement it off the main thread, hence the Interlocked and
    /// Volatile access.
    /// </summary>
    [NotCopied] private int _workers;
    [NotCopied] private int _filterIndex;
    [NotCopied] private bool _finished;

    public string Folder { get; private set; } = "";

    public IReadOnlyList<FileEntry> Entries { get; private set; } = [];

    public FileFilter Filter => _request.Filters[_filterIndex];

    /// <summary>Details loaded so far, by path (for tests and benchmarks).</summary>
    public int CachedDetails => _details.Count;

    /// <summary>The cells now showing an entry, with that entry's index.</summary>
    public IEnumerable<(SceneObject Cell, int Index)> VisibleCells => _cellEntry.Where(kv => kv.Key.ActiveSelf).Select(kv => (kv.Key, kv.Value));

    internal void Bind(ChooserRequest request, Action<string?> done, RectTransform viewport, RectTransform content, Text folder, Text filter, Text empty)
    {
        _request = request;
        _done = done;
        _viewport = viewport;
        _content = content;
        _folderLabel = folder;
        _filterLabel = filter;
        _emptyLabel = empty;
        _keys = Input.CaptureKeys();
        // A start folder that no longer exists is replaced by the user's home folder.
        var start = Directory.Exists(request.StartFolder) ? request.StartFolder : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Navigate(start);
    }

    /// <summary>Shows another folder from its top.</summary>
    public void Navigate(string folder)
    {
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (Folder.Length == 0) Folder = "/";
        Entries = _request.List(Folder, Filter);
        _pending.Clear();
        // The scroll offset is reset before Layout, which works out the first visible row from it.
        _content.AnchoredPosition = Vector2.Zero;
        // A path of 40 characters shows as an ellipsis and its last 29, which makes 30.
        _folderLabel.Value = TailOf(Folder, 30);
        _filterLabel.Value = Filter.Name;
        _emptyLabel.SceneObject.SetActive(Entries.Count == 0);
        // The indexes now refer to other entries. Without this, a cell that keeps index 0 would go
        // on showing the previous folder's first entry.
        _cellShown.Clear();
        Layout();
    }

    /// <summary>The end of a long path, so that it fits its bar.</summary>
    public static string TailOf(string path, int max) => path.Length <= max ? path : "…" + path[^(max - 1)..];

    public void GoUp()
    {
        // The parent of a root is null, so going up from there does nothing.
        var parent = Path.GetDirectoryName(Folder);
        if (!string.IsNullOrEmpty(parent)) Navigate(parent);
    }

    /// <summary>Switches to the next filter and lists the folder again.</summary>
    public void NextFilter()
    {
        // Wraps round: with six filters, index 5 is followed by 0.
        _filterIndex = (_filterIndex + 1) % _request.Filters.Count;
        Navigate(Folder);
    }

    /// <summary>Opens a folder entry or picks a file entry.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= Entries.Count) return;
        var entry = Entries[index];
        if (entry.IsFolder) Navigate(entry.Path);
        else Finish(entry.Path);
    }

    public void Cancel() => Finish(null);

    /// <summary>Scrolls by canvas units (positive goes down the list), kept within the list.</summary>
    public void ScrollBy(float units)
    {
        // A list shorter than the viewport gives 0 and cannot scroll; content of 2000 in a
        // viewport of 800 scrolls up to 1200.
        var max = Math.Max(0, _content.SizeDelta.Y - _viewport.Size.Y);
        _content.AnchoredPosition = new Vector2(0, Math.Clamp(_content.AnchoredPosition.Y + units, 0, max));
    }

    public float ScrollOffset => _content.AnchoredPosition.Y;

    /// <summary>
    /// Distance from the top of one row to the top of the next: a cell 200 high gives 212.
    /// </summary>
    private float RowHeight => _request.Presenter.CellSize.Y + Gap;

    /// <summary>
    /// Every pick and cancel ends here, and the flag lets just the first one through. The callback
    /// runs last, after the keys are released and the overlay is given up for destruction, so it
    /// can open another chooser.
    /// </summary>
    private void Finish(string? path)
    {
        if (_finished) return;
        _finished = true;
        _cancel.Cancel();
        _keys?.Dispose();
        _keys = null;
        _details.Clear();
        Scene.Destroy(SceneObject);
        _done(path);
    }

    protected override void Update()
    {
        if (_finished || _keys is null) return;
        if (_keys.BackPressed)
        {
            Cancel();
            // Cancel has set _keys to null, so the key checks below must not run.
            return;
        }
        if (_keys.GetKeyDown(Key.Down)) ScrollBy(RowHeight);
        if (_keys.GetKeyDown(Key.Up)) ScrollBy(-RowHeight);
        if (_keys.GetKeyDown(Key.Backspace)) GoUp();
    }

    /// <summary>
    /// Layout runs each frame because scrolling, a resized viewport and details arriving from
    /// workers do not trigger it themselves.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!_finished) Layout();
    }

    /// <summary>
    /// After Finish this has nothing left to do; if the object is destroyed in another way, it
    /// releases the keys and stops the workers.
    /// </summary>
    protected override void OnDestroy()
    {
        _keys?.Dispose();
        _cancel.Cancel();
    }

    /// <summary>Places the pool of cells over the rows on screen and fills them.</summary>
    private void Layout()
    {
        var presenter = _request.Presenter;
        var columns = Math.Max(1, presenter.Columns);
        // Rounds up: 7 entries in 3 columns need (7 + 2) / 3 = 3 rows, and an empty folder needs
        // 0.
        var rows = (Entries.Count + columns - 1) / columns;
        _content.SizeDelta = new Vector2(0, rows * RowHeight + Gap);
        // Counts as at least one row, so a viewport that has no size yet still gets cells.
        var viewHeight = Math.Max(RowHeight, _viewport.Size.Y);
        // The extra row covers a list scrolled part-way, when rows are cut at both ends. A
        // viewport of 1000 with rows of 212 needs 5 + 1 rows, which is 18 cells in 3 columns.
        var poolSize = ((int)MathF.Ceiling(viewHeight / RowHeight) + 1) * columns;
        while (_cells.Count < poolSize) _cells.Add(MakeCell());

        var firstRow = Math.Max(0, (int)MathF.Floor(_content.AnchoredPosition.Y / RowHeight));
        var width = _viewport.Size.X;
        var cellWidth = presenter.CellSize.X;
        var newDetails = 0;
        // Centres the columns: a width of 1000 with three cells of 300 and two gaps leaves 38 on
        // each side.
        var left = (width - columns * cellWidth - (columns - 1) * Gap) / 2;
        for (var i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            var index = firstRow * columns + i;
            if (index >= Entries.Count)
            {
                // Cells past the end of the list are hidden but stay in the pool for a longer
                // folder.
                if (cell.ActiveSelf) cell.SetActive(false);
                _cellEntry.Remove(cell);
                continue;
            }
            if (!cell.ActiveSelf) cell.SetActive(true);
            var row = index / columns;
            var col = index % columns;
            // Offsets run from the content's top left corner, so y is negative going down. Index 4
            // in 3 columns is row 1, column 1.
            cell.Rect!.AnchoredPosition = new Vector2(left + col * (cellWidth + Gap), -(Gap + row * RowHeight));
            _cellEntry[cell] = index;
            var entry = Entries[index];
            var hasDetail = !entry.IsFolder && _details.TryGetValue(entry.Path, out _);
            var known = _cellShown.TryGetValue(cell, out var shown);
            // A cell already showing this entry's detail costs nothing; others count against the
            // frame's limit. Five details ready at once therefore appear over three frames, as 2,
            // 2 and 1.
            if (hasDetail && !(known && shown.Index == index && shown.WithDetail) && ++newDetails > NewDetailsPerFrame)
                hasDetail = false; // the next frame shows it
            if (!known || shown.Index != index || shown.WithDetail != hasDetail)
            {
                presenter.Show(cell, entry, hasDetail ? _details[entry.Path] : null);
                _cellShown[cell] = (index, hasDetail);
            }
            if (!entry.IsFolder && !hasDetail && _requested.Add(entry.Path)) _pending.Push(entry);
        }
        StartWorkers();
    }

    private SceneObject MakeCell()
    {
        var cell = _request.Presenter.CreateCell(_content.Owner);
        var r = cell.Rect!;
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = _request.Presenter.CellSize;
        // A cell without any graphic gets a transparent one, so that its whole area can take
        // clicks.
        if (cell.GetComponent<Image>() is null && cell.GetComponent<RawImage>() is null) cell.AddComponent<Image>().Color = Color.Clear;
        var button = cell.GetComponent<Button>() ?? cell.AddComponent<Button>();
        // The index is looked up at click time because the cell is reused; one captured here would
        // go stale after scrolling.
        button.Clicked += () =>
        {
            if (_cellEntry.TryGetValue(cell, out var index)) Choose(index);
        };
        return cell;
    }

    private void StartWorkers()
    {
        // Leaves one processor free within a range of 1 to 4: a single core gives 1, four give 3
        // and sixteen give 4.
        var limit = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
        while (!_pending.IsEmpty && Volatile.Read(ref _workers) < limit)
        {
            // Counted before the task starts, so the loop's next check sees it and cannot exceed
            // the limit.
            Interlocked.Increment(ref _workers);
            var token = _cancel.Token;
            Task.Run(() =>
            {
                try
                {
                    // A worker ends when the stack is empty; the next Layout starts a new one if
                    // more entries have come in.
                    while (!token.IsCancellationRequested && _pending.TryPop(out var entry))
                    {
                        object? detail;
                        try
                        {
                            detail = _request.Presenter.LoadDetail(entry, token);
                        }
                        catch (Exception e) when (e is not OperationCanceledException)
                        {
                            detail = null; // a file that fails shows without its detail
                        }
                        if (!token.IsCancellationRequested) _details[entry.Path] = detail;
                    }
                }
                catch (OperationCanceledException)
                {
                }
                finally
                {
                    // In a finally block so that cancellation or an error in the loop still frees
                    // the worker's slot.
                    Interlocked.Decrement(ref _workers);
                }
            }, token);
        }
    }
}
