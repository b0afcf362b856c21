using System.Collections.Concurrent;
using System.Numerics;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The in-app song chooser: a full-window list of one folder (sub-folders first, then songs by name), each song
/// with its length and a preview control. A tap on a folder opens it, "Up" goes to the parent, a tap on a song
/// picks it. While a song is previewed, the part of it the video would use shows under the list (<see cref="SongPartPane"/>),
/// when the request offers one. Up/Down move the selection, Enter opens or picks it, the wheel scrolls, Escape or Cancel closes
/// the chooser with no pick. Lengths are read off the main thread. While it is open it holds the keys.
/// </summary>
public sealed class AudioBrowser : Component, IBackgroundWork
{
    public const float RowHeight = 100;
    public const int OverlaySortOrder = 20000;
    public const string PlayMark = "Play";
    public const string StopMark = "Stop";
    public const string UnplayableMark = "Can't play";

    [NotCopied] private AudioPickRequest _request = new("", "");
    [NotCopied] private Action<string?>? _picked;
    [NotCopied] private KeyCapture? _keys;
    [NotCopied] private SceneObject _list = null!;
    [NotCopied] private ScrollView _scroll = null!;
    [NotCopied] private Text _folderLabel = null!;
    [NotCopied] private readonly List<Row> _rows = new();
    [NotCopied] private readonly ConcurrentDictionary<string, double?> _durations = new();
    [NotCopied] private CancellationTokenSource _probing = new();
    [NotCopied] private Task _lengths = Task.CompletedTask;
    [NotCopied] private string? _previewing;
    [NotCopied] private int _selected;
    [NotCopied] private bool _closed;
    [NotCopied] private SceneObject? _emptyNote;
    [NotCopied] private SceneObject _view = null!;
    [NotCopied] private SongPartPane? _part;

    /// <summary>The folder listed now.</summary>
    public string Folder { get; private set; } = "";

    /// <summary>The rows in order: "Up" (when there is a parent), folders, songs.</summary>
    public IReadOnlyList<Row> Rows => _rows;

    /// <summary>While the songs' lengths are being read: a host that waits on background work waits for them.</summary>
    bool IBackgroundWork.IsWorking => !_lengths.IsCompleted;

    public int Selected => _selected;

    /// <summary>The song being previewed, or null.</summary>
    public string? Previewing => _previewing;

    /// <summary>The part of the previewed song the video would use, when the request offers one.</summary>
    public SongPartPane? Part => _part;

    /// <summary>Opens the chooser in its own overlay canvas above the app.</summary>
    public static AudioBrowser Open(GameScene scene, string folder, AudioPickRequest request, Action<string?> picked)
    {
        var root = scene.CreateObject("AudioBrowser", isUi: true);
        root.AddComponent<Canvas>().SortOrder = OverlaySortOrder;
        var browser = root.AddComponent<AudioBrowser>();
        browser.Build(request, picked);
        browser.Show(folder);
        return browser;
    }

    /// <summary>One entry of the list.</summary>
    public sealed record Row(RowKind Kind, string Path, SceneObject View);

    public enum RowKind { Up, Folder, Song }

    private void Build(AudioPickRequest request, Action<string?> picked)
    {
        _request = request;
        _picked = picked;
        _keys = Input.CaptureKeys();
        var root = SceneObject;
        var backdrop = UiKit.Child(root, "Backdrop", Layout.Fill());
        backdrop.AddComponent<Image>().Color = Palette.Backdrop;

        var header = UiKit.Child(root, "Header", Layout.Top(150));
        header.AddComponent<Image>().Color = Palette.Surface;
        UiKit.Label(header, "Title", Layout.TopLeft(30, 12, 500, 70), request.Title, 40, TextAnchor.MiddleLeft, bold: true);
        var folderBox = UiKit.Child(header, "Folder", Layout.TopLeft(30, 86, 520, 50));
        folderBox.AddComponent<Mask>();
        _folderLabel = UiKit.Label(folderBox, "Text", Layout.Fill(), "", 26, TextAnchor.MiddleLeft, color: Palette.TextSecondary);
        UiKit.Button(header, "CancelButton", Layout.TopRight(20, 35, 150, 80), "Cancel", Cancel);

        var view = _view = UiKit.Child(root, "List", Layout.Fill(top: 160, bottom: 10));
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<Mask>();
        _list = UiKit.Child(view, "Rows", new Layout(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, Vector2.Zero));
        var column = _list.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6;
        column.FitContent = true;
        _scroll = view.AddComponent<ScrollView>();
        _scroll.Content = _list.Rect;
        _scroll.Viewport = view.Rect;
        _scroll.Vertical = true;
        if (request.Part is { } part) _part = SongPartPane.Build(root, part);
    }

    /// <summary>The part's strip shows under the list while a song is previewed.</summary>
    private void ShowPart(bool shown)
    {
        if (_part is null) return;
        _part.Show(shown);
        Layout.Fill(top: 160, bottom: shown ? SongPartPane.Height + 10 : 10).ApplyTo(_view.Rect!);
    }

    /// <summary>Lists a folder. A folder that cannot be read lists nothing and says why.</summary>
    public void Show(string folder)
    {
        _probing.Cancel();
        _probing = new CancellationTokenSource();
        StopPreview();
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        foreach (var row in _rows) Scene.Destroy(row.View);
        _rows.Clear();
        _selected = 0;
        var home = Storage.UserFolders.Home;
        _folderLabel.Value = Folder.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + Folder[home.Length..] : Folder;

        if (Path.GetDirectoryName(Folder) is { } parent) AddRow(RowKind.Up, parent, "Up", "");
        var (folders, songs, problem) = List(Folder);
        foreach (var f in folders) AddRow(RowKind.Folder, f, Path.GetFileName(f) + "/", "");
        foreach (var s in songs) AddRow(RowKind.Song, s, Path.GetFileName(s), "");
        if (problem is not null) Log.Warning($"Song chooser: {problem}");
        if (SceneObject.IsAlive(_emptyNote)) Scene.Destroy(_emptyNote);
        if (folders.Count == 0 && songs.Count == 0)
        {
            _emptyNote = UiKit.Child(_list, "Empty", Layout.Sized(700, RowHeight));
            UiKit.Label(_emptyNote, "Text", Layout.Fill(), problem is null ? "No songs in this folder." : "This folder can't be read.", 28, color: Palette.TextSecondary);
        }
        Highlight();
        var token = _probing.Token;
        var tools = Scene.Services.Require<FfmpegTools>();
        // Lengths come from ffprobe, one file after the other, off the main thread.
        _lengths = Task.Run(() =>
        {
            foreach (var s in songs)
            {
                if (token.IsCancellationRequested) return;
                _durations.TryAdd(s, AudioFiles.Duration(s, tools));
            }
        }, token);
    }

    private static (List<string> Folders, List<string> Songs, string? Problem) List(string folder)
    {
        try
        {
            var folders = Directory.EnumerateDirectories(folder).Where(d => !Path.GetFileName(d).StartsWith('.'))
                .Order(StringComparer.CurrentCultureIgnoreCase).ToList();
            var songs = Directory.EnumerateFiles(folder).Where(f => AudioFiles.IsAudio(f) && !Path.GetFileName(f).StartsWith('.'))
                .Order(StringComparer.CurrentCultureIgnoreCase).ToList();
            return (folders, songs, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ([], [], $"cannot list '{folder}': {e.Message}");
        }
    }

    private void AddRow(RowKind kind, string path, string title, string detail)
    {
        var view = UiKit.Child(_list, kind == RowKind.Song ? "Song" : kind == RowKind.Up ? "Up" : "Folder", Layout.Sized(700, RowHeight));
        view.AddComponent<Image>().Color = Palette.Surface;
        var rightSpace = kind == RowKind.Song ? 260 : 30;
        // A long name is cut at its box, clear of the length and the Play button beside it.
        var nameBox = UiKit.Child(view, "Name", Layout.Fill(left: 30, right: rightSpace));
        nameBox.AddComponent<Mask>();
        UiKit.Label(nameBox, "Text", Layout.Fill(), title, 30, TextAnchor.MiddleLeft, bold: kind != RowKind.Song);
        var row = new Row(kind, path, view);
        view.AddComponent<Button>().Clicked += () => Activate(row);
        if (kind == RowKind.Song)
        {
            UiKit.Label(view, "Length", Layout.TopRight(125, 0, 130, RowHeight), detail, 26, TextAnchor.MiddleRight, color: Palette.TextSecondary);
            if (_request.Preview is not null)
                UiKit.Button(view, "PreviewButton", Layout.TopRight(15, 10, 100, 80), PlayMark, () => TogglePreview(path));
        }
        _rows.Add(row);
    }

    /// <summary>What a tap (or Enter) on a row does.</summary>
    public void Activate(Row row)
    {
        if (_closed) return;
        switch (row.Kind)
        {
            case RowKind.Up or RowKind.Folder:
                Show(row.Path);
                break;
            case RowKind.Song:
                Finish(row.Path);
                break;
        }
    }

    /// <summary>Starts the preview of a song, or stops it when that song is playing.</summary>
    public void TogglePreview(string path)
    {
        if (_previewing == path)
        {
            StopPreview();
            return;
        }
        StopPreview();
        _previewing = path;
        _request.Preview?.Invoke(path);
        SetPreviewMark(path, StopMark);
        ShowPart(true);
    }

    private void StopPreview()
    {
        if (_previewing is null) return;
        SetPreviewMark(_previewing, PlayMark);
        _previewing = null;
        _request.StopPreview?.Invoke();
        ShowPart(false);
    }

    private void SetPreviewMark(string path, string mark)
    {
        var row = _rows.FirstOrDefault(r => r.Path == path);
        if (row?.View.FindChild("PreviewButton")?.FindChild("Label")?.GetComponent<Text>() is { } label) label.Value = mark;
    }

    public void Cancel() => Finish(null);

    private void Finish(string? path)
    {
        if (_closed) return;
        _closed = true;
        StopPreview();
        _probing.Cancel();
        _keys?.Dispose();
        _keys = null;
        Scene.Destroy(SceneObject);
        Log.Info(path is null ? "Song chooser: cancelled." : $"Song chooser: picked '{path}'.");
        _picked?.Invoke(path);
    }

    protected override void Update()
    {
        if (_keys is null) return;
        if (_keys.BackPressed)
        {
            Cancel();
            return;
        }
        if (_rows.Count > 0)
        {
            if (_keys.GetKeyDown(Key.Down)) Select(_selected + 1);
            if (_keys.GetKeyDown(Key.Up)) Select(_selected - 1);
            if (_keys.GetKeyDown(Key.Enter))
            {
                Activate(_rows[_selected]);
                return;
            }
        }
        // A preview that ended, or never sounded, gives its row the play mark back (and says when it could not play):
        // the app's own messages show under this overlay.
        if (_previewing is { } previewed && _request.PreviewRunning?.Invoke() == false)
        {
            _previewing = null;
            SetPreviewMark(previewed, PlayMark);
            ShowPart(false);
            if (_request.PreviewProblem?.Invoke() is { } problem)
            {
                Log.Warning($"Song chooser: no preview of '{previewed}': {problem}");
                _durations.TryRemove(previewed, out _);
                if (_rows.FirstOrDefault(r => r.Path == previewed)?.View.FindChild("Length")?.GetComponent<Text>() is { } length)
                    length.Value = UnplayableMark;
            }
        }
        foreach (var row in _rows)
            if (row.Kind == RowKind.Song && _durations.TryRemove(row.Path, out var seconds)
                && row.View.FindChild("Length")?.GetComponent<Text>() is { } length)
                length.Value = AudioFiles.FormatDuration(seconds);
    }

    protected override void OnDestroy()
    {
        _probing.Cancel();
        _keys?.Dispose();
    }

    private void Select(int index)
    {
        _selected = Math.Clamp(index, 0, _rows.Count - 1);
        Highlight();
        // Keep the selected row in view.
        var top = _selected * (RowHeight + 6);
        var viewHeight = _scroll.Viewport!.Rect.Height;
        var position = _list.Rect!.AnchoredPosition;
        if (top < position.Y) _list.Rect.AnchoredPosition = position with { Y = top };
        else if (top + RowHeight > position.Y + viewHeight) _list.Rect.AnchoredPosition = position with { Y = top + RowHeight - viewHeight };
    }

    private void Highlight()
    {
        for (var i = 0; i < _rows.Count; i++)
            if (_rows[i].View.GetComponent<Image>() is { } back) back.Color = i == _selected ? Palette.Selected : Palette.Surface;
    }
}
