using System.IO.Hashing;
using System.Text;

namespace Pulsereel.App.Drafts;

/// <summary>
/// The drafts in the data folder: one folder per template under <c>drafts/</c>, named from the template's name (made
/// safe as a file name, with a hash so that names differing only in unsafe characters stay apart), holding
/// <c>draft.json</c> and the cropped pictures it names. A save writes the new pictures first, then the document in
/// one rename, then removes the pictures no longer named: a process killed at any point leaves the previous draft
/// or the new one, whole. The store also keeps the mark of the template open now, which survives a crash.
/// </summary>
public sealed class DraftStore
{
    public const string FolderName = "drafts";
    public const string DocumentName = "draft.json";
    public const string DamagedName = "draft.damaged.json";
    public const string OpenMarkName = "open.json";

    private readonly Action<string> _warn;
    private readonly object _gate = new();
    private HashSet<string>? _templates;

    /// <param name="folder">The folder that holds <c>drafts/</c>: the data folder the settings name, or the user's data home.</param>
    public DraftStore(string folder, Action<string>? warn = null)
    {
        Root = Path.Combine(folder, FolderName);
        _warn = warn ?? (_ => { });
    }

    public string Root { get; }

    /// <summary>Goes up with every save and removal, so the list's marks know when to look again.</summary>
    public int Changes { get; private set; }

    public static string Key(string template)
    {
        var safe = new StringBuilder();
        foreach (var c in template.Take(48)) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        var hash = XxHash32.HashToUInt32(Encoding.UTF8.GetBytes(template));
        return $"{safe}-{hash:x8}";
    }

    public string FolderFor(string template) => Path.Combine(Root, Key(template));

    private string DocumentFor(string template) => Path.Combine(FolderFor(template), DocumentName);

    /// <summary>The template has a draft (readable or not).</summary>
    public bool Has(string template)
    {
        lock (_gate) return Known().Contains(template);
    }

    private HashSet<string> Known() => _templates ??= List().Select(d => d.Template).ToHashSet(StringComparer.Ordinal);

    /// <summary>Every draft in the store with its time of saving, the oldest first; a document that cannot be read is left out.</summary>
    public IReadOnlyList<(string Template, DateTime SavedUtc)> List()
    {
        var found = new List<(string, DateTime)>();
        if (!Directory.Exists(Root)) return found;
        foreach (var folder in Directory.EnumerateDirectories(Root))
        {
            var document = Path.Combine(folder, DocumentName);
            try
            {
                if (!File.Exists(document)) continue;
                var draft = DraftFormat.Read(File.ReadAllBytes(document));
                found.Add((draft.Template, File.GetLastWriteTimeUtc(document)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DraftFormatException)
            {
                // A document that cannot be read is reported when its template opens.
            }
        }
        found.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return found;
    }

    /// <summary>
    /// Reads the template's draft: null draft and no problem when there is none. A draft that cannot be read (not
    /// JSON, another format, a newer version, a picture missing) is moved aside as draft.damaged.json, so it is
    /// kept but not read again, and the problem says why.
    /// </summary>
    public DraftLoad Load(string template)
    {
        var folder = FolderFor(template);
        var document = Path.Combine(folder, DocumentName);
        if (!File.Exists(document)) return new DraftLoad(null, folder, null);
        string problem;
        try
        {
            var info = new FileInfo(document);
            if ((info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 || info.Length > DraftFormat.MaxBytes)
                throw new DraftFormatException($"it is not a draft file of at most {DraftFormat.MaxBytes} bytes");
            var draft = DraftFormat.Read(File.ReadAllBytes(document));
            if (draft.Template != template) throw new DraftFormatException($"it is the draft of another template (\"{draft.Template}\")");
            var load = new DraftLoad(draft, folder, null);
            if (draft.Photos.FirstOrDefault(p => p.File is not null && !File.Exists(load.PicturePath(p))) is { } missing)
                throw new DraftFormatException($"the picture {missing.File} of photo slot {missing.Slot} is missing");
            return load;
        }
        catch (DraftFormatException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
        }
        try
        {
            File.Move(document, Path.Combine(folder, DamagedName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"Drafts: the unreadable draft {document} could not be moved aside: {e.Message}");
        }
        lock (_gate)
        {
            Known().Remove(template);
            Changes++;
        }
        return new DraftLoad(null, folder, problem);
    }

    /// <summary>
    /// Saves a draft with the pictures it names that are not in its folder yet (file name to PNG bytes). A blank
    /// draft removes the template's draft instead.
    /// </summary>
    public void Save(Draft draft, Func<string, byte[]?> pictures, DateTime savedUtc)
    {
        if (draft.IsBlank)
        {
            Delete(draft.Template);
            return;
        }
        var folder = FolderFor(draft.Template);
        Directory.CreateDirectory(folder);
        foreach (var photo in draft.Photos)
        {
            if (photo.File is null) continue;
            var path = Path.Combine(folder, photo.File);
            if (File.Exists(path)) continue;
            if (pictures(photo.File) is not { } png) throw new InvalidOperationException($"the picture {photo.File} of slot {photo.Slot} is not at hand");
            AtomicFile.Write(path, png);
        }
        AtomicFile.Write(Path.Combine(folder, DocumentName), DraftFormat.Write(draft, savedUtc));
        lock (_gate)
        {
            Known().Add(draft.Template);
            Changes++;
        }
        Sweep(folder, draft.Photos.Select(p => p.File).OfType<string>().ToHashSet(StringComparer.Ordinal));
    }

    /// <summary>Removes pictures the document no longer names and temporary files of writers that were stopped.</summary>
    private void Sweep(string folder, HashSet<string> named)
    {
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(file);
            var stale = name.Contains(AtomicFile.TemporaryMark, StringComparison.Ordinal) || (name.EndsWith(".png", StringComparison.Ordinal) && !named.Contains(name));
            if (!stale) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _warn($"Drafts: {file} could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>Removes a template's draft: the document goes first, so a stop half-way leaves no draft rather than half a one.</summary>
    public void Delete(string template)
    {
        var folder = FolderFor(template);
        try
        {
            if (File.Exists(Path.Combine(folder, DocumentName))) File.Delete(Path.Combine(folder, DocumentName));
            if (Directory.Exists(folder) && !File.Exists(Path.Combine(folder, DamagedName))) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"Drafts: the draft of '{template}' could not be removed: {e.Message}");
        }
        lock (_gate)
        {
            Known().Remove(template);
            Changes++;
        }
    }

    /// <summary>Keeps at most <paramref name="max"/> drafts, removing the oldest first; the draft of <paramref name="keep"/> stays whatever its age.</summary>
    public void Prune(int max, string? keep)
    {
        var all = List();
        var excess = all.Count - Math.Max(1, max);
        foreach (var (template, _) in all)
        {
            if (excess <= 0) break;
            if (template == keep) continue;
            Delete(template);
            excess--;
        }
    }

    /// <summary>The largest picture file a draft brought from outside may name.</summary>
    public const long MaxPictureBytes = 64L << 20;

    /// <summary>
    /// Reads a draft document from anywhere (its pictures beside it), checks it whole, and makes it the draft of its
    /// template in this store; throws <see cref="DraftFormatException"/> saying what is wrong.
    /// </summary>
    public Draft Import(string documentPath)
    {
        Draft draft;
        try
        {
            draft = DraftFormat.Read(Pulsereel.Engine.Core.OutsideFile.ReadAllBytes(documentPath, DraftFormat.MaxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DraftFormatException($"it cannot be read ({e.Message})");
        }
        var from = Path.GetDirectoryName(Path.GetFullPath(documentPath))!;
        var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var photo in draft.Photos.Where(p => p.File is not null))
        {
            try
            {
                pictures[photo.File!] = Pulsereel.Engine.Core.OutsideFile.ReadAllBytes(Path.Combine(from, photo.File!), MaxPictureBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DraftFormatException($"the picture {photo.File} of photo slot {photo.Slot} cannot be read beside it ({e.Message})");
            }
        }
        Directory.CreateDirectory(FolderFor(draft.Template));
        Save(draft, f => pictures.GetValueOrDefault(f), File.GetLastWriteTimeUtc(documentPath));
        return draft;
    }

    /// <summary>Writes the template's draft to a document anywhere, with its pictures beside it; false when there is no draft.</summary>
    public bool Export(string template, string documentPath)
    {
        var load = Load(template);
        if (load.Draft is not { } draft) return false;
        var to = Path.GetDirectoryName(Path.GetFullPath(documentPath))!;
        Directory.CreateDirectory(to);
        foreach (var photo in draft.Photos.Where(p => p.File is not null))
            AtomicFile.Write(Path.Combine(to, photo.File!), File.ReadAllBytes(load.PicturePath(photo)));
        AtomicFile.Write(documentPath, File.ReadAllBytes(Path.Combine(load.Folder, DocumentName)));
        return true;
    }

    /// <summary>Marks the template open now; the mark stays if the app is killed and names the draft to offer at the next start.</summary>
    public void MarkOpen(string template)
    {
        Directory.CreateDirectory(Root);
        AtomicFile.Write(Path.Combine(Root, OpenMarkName), Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["template"] = template })));
    }

    public void MarkClosed()
    {
        try
        {
            File.Delete(Path.Combine(Root, OpenMarkName));
        }
        catch (DirectoryNotFoundException)
        {
            // No draft was ever kept (a first start): there is no mark to remove.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"Drafts: the open mark could not be removed: {e.Message}");
        }
    }

    /// <summary>The template that was open when the app last stopped without closing it (a crash, a kill), if any.</summary>
    public string? OpenAtLastStop()
    {
        var path = Path.Combine(Root, OpenMarkName);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 64 * 1024) return null;
            var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path));
            return values is not null && values.TryGetValue("template", out var t) && t.Length > 0 ? t : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            _warn($"Drafts: the open mark {path} cannot be read: {e.Message}");
            return null;
        }
    }
}
