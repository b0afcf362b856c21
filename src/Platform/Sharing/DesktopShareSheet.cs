using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;
using Pulsereel.Platform.Imaging;

namespace Pulsereel.Platform.Sharing;

/// <summary>
/// The desktop's share sheet: an in-app sheet listing what this desktop can do with a file: "Show in folder",
/// "Copy", "Email" (xdg-email with the subject, the text and the file attached) and every application the XDG MIME
/// database registers for the file's type, with its name and icon. A share with a target package goes straight
/// to the desktop client for that app when one is installed. Every program starts from an argument list.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    public const string VideoMimeType = "video/mp4";

    /// <summary>Below the full-screen movie player, above every canvas of the app.</summary>
    public const int OverlaySortOrder = 29000;

    private const float RowHeight = 112;
    private const float MaxListHeight = 760;

    private readonly GameScene _scene;
    private readonly SharingOptions _options;
    private readonly XdgApplications _apps;
    private readonly ProcessLauncher _launcher;
    private readonly DesktopClipboard _clipboard;
    private readonly FileManagerOpener _fileManager;
    private readonly Dictionary<string, Texture?> _icons = new(StringComparer.Ordinal);
    // One reading of the applications folders at a time; it also guards the icon cache.
    private readonly object _reading = new();
    private ShareSheetOverlay? _open;
    private SheetParts? _parts;

    /// <summary>The parts of the open sheet that change when its application rows arrive.</summary>
    private sealed record SheetParts(SceneObject Card, SceneObject View, SceneObject Rows);

    public DesktopShareSheet(GameScene scene, SharingOptions? options = null)
    {
        _scene = scene;
        _options = options ?? new SharingOptions();
        _apps = new XdgApplications(_options);
        _launcher = new ProcessLauncher(_options, scene.Log);
        _clipboard = new DesktopClipboard(_options, _launcher);
        _fileManager = new FileManagerOpener(_options, _launcher, scene.Log);
    }

    public event Action<string>? Notice;

    public bool IsOpen => Component.IsAlive(_open);

    /// <summary>The rows of the open sheet, in order (the applications' rows once <see cref="IsFilling"/> is over).</summary>
    public IReadOnlyList<ShareTarget> Targets { get; private set; } = [];

    /// <summary>The open sheet is still reading the applications that take the file; their rows come when it is done.</summary>
    public bool IsFilling => IsOpen && _open!.Filling is not null;

    /// <summary>The root object of the open sheet, for tests and screenshots.</summary>
    public SceneObject? Overlay => IsOpen ? _open!.SceneObject : null;

    /// <summary>The last program started, for tests that wait for it.</summary>
    public System.Diagnostics.Process? LastStarted => _launcher.LastStarted;

    /// <summary>Every program started, for tests that wait for them.</summary>
    public IReadOnlyList<System.Diagnostics.Process> Started => _launcher.Started;

    /// <summary>The last "Show in folder", for tests that wait for it.</summary>
    public Task<bool>? LastShowInFolder { get; private set; }

    public bool IsInstalled(string packageName) => Client(packageName) is not null;

    public void Share(ShareRequest request)
    {
        if (request.TargetPackage is { } package)
        {
            var client = Client(package);
            if (client is null)
            {
                _scene.Log.Warning($"Share: no desktop client for {package}.");
                return;
            }
            ShareWith(client, request);
            return;
        }
        Open(request);
    }

    /// <summary>Runs the row with that name of the open sheet and closes it; false when there is none.</summary>
    public bool Choose(string name)
    {
        var target = Targets.FirstOrDefault(t => t.Name == name);
        if (target is null) return false;
        Close();
        target.Run();
        return true;
    }

    public void Close()
    {
        if (IsOpen) _open!.Close();
        _open = null;
        _parts = null;
        Targets = [];
    }

    private DesktopEntry? Client(string package) =>
        _options.AppClients.TryGetValue(package, out var word) ? _apps.FindClient(word) : null;

    /// <summary>The rows the sheet has at once: they need nothing read from the desktop.</summary>
    private List<ShareTarget> DesktopActions(ShareRequest request)
    {
        var file = request.FilePath;
        var targets = new List<ShareTarget>();
        if (file is not null) targets.Add(new ShareTarget("Show in folder", null, () => ShowInFolder(file)));
        targets.Add(new ShareTarget("Copy", null, () => Copy(request)));
        targets.Add(new ShareTarget("Email", null, () => Email(request)));
        return targets;
    }

    /// <summary>The applications that take the file, with their icons; read off the main thread (many files on a slow disk).</summary>
    private List<ShareTarget> ApplicationsFor(string file)
    {
        lock (_reading)
        {
            var targets = new List<ShareTarget>();
            foreach (var entry in _apps.HandlersFor(VideoMimeType))
                targets.Add(new ShareTarget(entry.Name.Length > 0 ? entry.Name : entry.Id, Icon(entry), () => Launch(entry, file)));
            return targets;
        }
    }

    private void ShowInFolder(string file) => LastShowInFolder = ShowInFolderAsync(file);

    /// <summary>Ends after a failure has been handed to the main thread, so a waiter sees its notice on the next frame.</summary>
    private async Task<bool> ShowInFolderAsync(string file)
    {
        var shown = await _fileManager.ShowAsync(file).ConfigureAwait(false);
        if (!shown) _scene.Post(() => Say("The folder could not be opened."));
        return shown;
    }

    private void Copy(ShareRequest request)
    {
        var text = request.FilePath is null ? request.Text : (request.Text.Length > 0 ? request.Text + "\n" : "") + request.FilePath;
        if (!_clipboard.Copy(request.FilePath, text)) Say("Nothing could be copied: install xclip.");
        else Say(request.FilePath is null ? "Copied." : "Copied: paste the video, or middle-click for its path and message.");
    }

    private void Email(ShareRequest request)
    {
        var args = new List<string> { "--utf8", "--subject", request.Subject, "--body", request.Text };
        if (request.FilePath is not null) { args.Add("--attach"); args.Add(request.FilePath); }
        if (_launcher.Start(_options.XdgEmail, args) is not { } mailer)
        {
            Say(NoMailProgram);
            return;
        }
        // xdg-email starts on any desktop and only then finds that no mail program is set up (it exits non-zero).
        _ = Task.Run(async () =>
        {
            if (await ProcessLauncher.ExitWithin(mailer, TimeSpan.FromSeconds(10)).ConfigureAwait(false) is { } code and not 0)
                _scene.Post(() => Say(NoMailProgram));
        });
    }

    /// <summary>What the user is told when no mail program takes the mail.</summary>
    public const string NoMailProgram = "No mail program is set up on this computer.";

    private void Launch(DesktopEntry entry, string file)
    {
        var command = entry.CommandFor([file]);
        if (command.Count == 0 || _launcher.Start(command[0], command.Skip(1)) is null) Say($"{entry.Name} could not be started.");
    }

    /// <summary>A client of a phone app gets the file when its command takes files; the text goes to the clipboard to paste.</summary>
    private void ShareWith(DesktopEntry client, ShareRequest request)
    {
        var files = request.FilePath is null || !client.TakesFiles ? (IReadOnlyList<string>)[] : [request.FilePath];
        var command = client.CommandFor(files);
        if (command.Count == 0 || _launcher.Start(command[0], command.Skip(1)) is null)
        {
            Say($"{client.Name} could not be started.");
            return;
        }
        if (files.Count == 0 && request.FilePath is not null)
        {
            _clipboard.Copy(request.FilePath, request.Text);
            Say($"Paste the video into {client.Name}.");
        }
        else if (request.Text.Length > 0) _clipboard.Copy(null, request.Text);
    }

    private void Say(string message)
    {
        _scene.Log.Info("Share: " + message);
        Notice?.Invoke(message);
    }

    private Texture? Icon(DesktopEntry entry)
    {
        var file = _apps.IconFile(entry);
        if (file is null) return null;
        if (!_icons.TryGetValue(file, out var texture))
        {
            texture = ImageDecoder.DecodeFile(file, out _);
            _icons[file] = texture;
        }
        return texture;
    }

    private void Open(ShareRequest request)
    {
        Close();
        Targets = DesktopActions(request);
        var root = UiKit.Overlay(_scene, "ShareSheet", OverlaySortOrder);
        var overlay = root.AddComponent<ShareSheetOverlay>();
        overlay.Hold();
        _open = overlay;
        if (request.FilePath is { } file)
        {
            // The sheet opens at once with the desktop's own actions; the applications' rows follow when read.
            var reading = Task.Run(() => ApplicationsFor(file));
            overlay.Filling = reading;
            reading.ContinueWith(t => _scene.Post(() => AddApplications(overlay, t)), TaskContinuationOptions.ExecuteSynchronously);
        }

        var scrim = UiKit.Child(root, "Scrim", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        scrim.AddComponent<Image>().Color = Palette.Shade;
        scrim.AddComponent<Button>().Clicked += Close;

        var card = UiKit.Child(root, "Card", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, Vector2.Zero);
        card.AddComponent<Image>().Color = Palette.Bar;
        card.AddComponent<Button>(); // taps on the card do not close the sheet

        var title = UiKit.Label(card, "Title", new Layout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(-80, 60)), "Share", 40, bold: true);
        title.Alignment = TextAnchor.MiddleLeft;
        var subject = UiKit.Label(card, "Subject", new Layout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -104), new Vector2(-80, 40)), request.Subject, 26);
        subject.Alignment = TextAnchor.MiddleLeft;
        subject.Color = Palette.TextSecondary;

        var view = UiKit.Child(card, "List", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<Mask>();
        var content = UiKit.Child(view, "Rows", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        content.Rect!.Pivot = new Vector2(0, 1);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.FitContent = true;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        scroll.Viewport = view.Rect;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        foreach (var target in Targets) Row(content, target);
        _parts = new SheetParts(card, view, content);
        Fit(_parts);

        var cancel = UiKit.Child(card, "Cancel", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 20 + RowHeight / 2), new Vector2(-40, RowHeight - 16));
        cancel.AddComponent<Image>().Color = Palette.ButtonFill;
        cancel.AddComponent<Button>().Clicked += Close;
        UiKit.Label(cancel, "Label", Layout.Fill(), "Cancel", 32, bold: true);
    }

    private void AddApplications(ShareSheetOverlay overlay, Task<List<ShareTarget>> reading)
    {
        overlay.Filling = null;
        if (_open != overlay || !IsOpen || _parts is not { } parts) return; // closed, or another sheet opened meanwhile
        if (!reading.IsCompletedSuccessfully)
        {
            _scene.Log.Warning($"Share: the applications could not be read ({reading.Exception?.GetBaseException().Message}).");
            return;
        }
        Targets = [.. Targets, .. reading.Result];
        foreach (var target in reading.Result) Row(parts.Rows, target);
        Fit(parts);
    }

    /// <summary>Sizes the card to its rows (the list scrolls beyond <see cref="MaxListHeight"/>), from the window's bottom edge.</summary>
    private void Fit(SheetParts parts)
    {
        var listHeight = MathF.Min(MaxListHeight, Targets.Count * RowHeight);
        var cardHeight = listHeight + 150 + RowHeight + 30;
        parts.Card.Rect!.AnchoredPosition = new Vector2(0, cardHeight / 2);
        parts.Card.Rect.SizeDelta = new Vector2(0, cardHeight);
        parts.View.Rect!.AnchoredPosition = new Vector2(0, -150 - listHeight / 2);
        parts.View.Rect.SizeDelta = new Vector2(-40, listHeight);
    }

    private void Row(SceneObject content, ShareTarget target)
    {
        var row = UiKit.Child(content, "Target: " + target.Name, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, RowHeight));
        row.AddComponent<Image>().Color = Palette.Invisible;
        row.AddComponent<Button>().Clicked += () => Choose(target.Name);
        var badge = UiKit.Child(row, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(76, 76));
        if (target.Icon is { } icon) badge.AddComponent<RawImage>().Texture = icon;
        else
        {
            badge.AddComponent<Image>().Color = Palette.AccentDeep;
            UiKit.Label(badge, "Letter", Layout.Fill(), target.Name[..1].ToUpperInvariant(), 38, bold: true);
        }
        var name = UiKit.Label(row, "Name", new Layout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(-140, 0)), target.Name, 32);
        name.Alignment = TextAnchor.MiddleLeft;
    }
}
