/*
 * Records a file the app made in an XML bookmark list that other programs also write to. Add
 * drives the work: it loads the whole document, finds or creates the entry for the file's URI,
 * fills in the missing nested elements, trims the list and saves the whole document back. Load
 * tells a missing list, which starts a new document, from an unreadable one, which ends the call
 * with false. Nothing is cached between calls, so each Add works from the list as it is on disk at
 * that moment.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Pulsereel.Platform.RecentFiles;

/// <summary>
/// The freedesktop recently-used list (<c>$XDG_DATA_HOME/recently-used.xbel</c>, else
/// <c>~/.local/share/recently-used.xbel</c>), shared with every desktop application. Entries of other applications
/// are kept as they are; the new list is written to a temporary file beside it and renamed over it, so a crash never
/// leaves half a list. A list that does not parse is left alone rather than replaced.
/// </summary>
public sealed class RecentlyUsedList(string? listPath = null, string applicationName = "Pulsereel", string exec = "pulsereel %u", Action<string>? log = null) : IRecentFiles
{
    /// <summary>
    /// Elements are matched by the exact namespace string, so a changed value would miss the
    /// elements already in the list and add second ones beside them.
    /// </summary>
    private static readonly XNamespace Bookmark = "http://www.freedesktop.org/standards/desktop-bookmarks";
    private static readonly XNamespace Mime = "http://www.freedesktop.org/standards/shared-mime-info";

    /// <summary>Entries beyond this many (the oldest first) are dropped so the shared list does not grow forever.</summary>
    public const int MaxEntries = 500;

    public string ListPath { get; } = listPath ?? DefaultPath();

    /// <summary>
    /// A relative XDG_DATA_HOME counts as unset: "data" gives the folder under the user's profile,
    /// "/srv/data" gives /srv/data/recently-used.xbel.
    /// </summary>
    public static string DefaultPath()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "recently-used.xbel");
    }

    /// <summary>
    /// File and XML failures end as false with a log line; other exceptions, such as the
    /// ArgumentException for an empty path, reach the caller.
    /// </summary>
    public bool Add(string path, string mimeType)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var document = Load();
            if (document is null) return false;
            var root = document.Root!;
            var href = FileUri(full);
            var now = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'", CultureInfo.InvariantCulture);
            // The match is on the exact URI text. A refreshed entry keeps its place and its
            // "added" time; a new one goes to the end.
            var entry = root.Elements("bookmark").FirstOrDefault(b => (string?)b.Attribute("href") == href);
            if (entry is null)
            {
                entry = new XElement("bookmark", new XAttribute("href", href), new XAttribute("added", now));
                root.Add(entry);
            }
            entry.SetAttributeValue("modified", now);
            entry.SetAttributeValue("visited", now);
            var metadata = entry.Element("info")?.Elements("metadata").FirstOrDefault(m => (string?)m.Attribute("owner") == "http://freedesktop.org");
            if (metadata is null)
            {
                var info = entry.Element("info") ?? new XElement("info");
                // No parent means the element was created just now; one already in the entry must
                // not be added again.
                if (info.Parent is null) entry.Add(info);
                metadata = new XElement("metadata", new XAttribute("owner", "http://freedesktop.org"));
                info.Add(metadata);
            }
            var mime = metadata.Element(Mime + "mime-type");
            if (mime is null) metadata.Add(mime = new XElement(Mime + "mime-type"));
            mime.SetAttributeValue("type", mimeType);
            var apps = metadata.Element(Bookmark + "applications");
            if (apps is null) metadata.Add(apps = new XElement(Bookmark + "applications"));
            var app = apps.Elements(Bookmark + "application").FirstOrDefault(a => (string?)a.Attribute("name") == applicationName);
            if (app is null)
            {
                app = new XElement(Bookmark + "application", new XAttribute("name", applicationName), new XAttribute("exec", exec), new XAttribute("count", 0));
                apps.Add(app);
            }
            app.SetAttributeValue("modified", now);
            // A missing or unreadable count is taken as 0, so a new application element ends at 1
            // and "4" becomes 5.
            app.SetAttributeValue("count", (int.TryParse((string?)app.Attribute("count"), out var c) ? c : 0) + 1);
            var bookmarks = root.Elements("bookmark").ToList();
            // Position in the document decides, not the dates: with 503 entries the first three
            // go.
            foreach (var old in bookmarks.Take(Math.Max(0, bookmarks.Count - MaxEntries))) old.Remove();
            Save(document);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            log?.Invoke($"Recent files: could not add '{path}' to {ListPath}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Null means the list exists but must not be overwritten. Only XML errors end here; I/O errors
    /// pass on to Add's catch.
    /// </summary>
    private XDocument? Load()
    {
        if (!File.Exists(ListPath))
            return new XDocument(new XDeclaration("1.0", "UTF-8", null),
                new XElement("xbel", new XAttribute("version", "1.0"),
                    new XAttribute(XNamespace.Xmlns + "bookmark", Bookmark.NamespaceName),
                    new XAttribute(XNamespace.Xmlns + "mime", Mime.NamespaceName)));
        try
        {
            // A list with a DOCTYPE raises XmlException here, so it is treated like any other
            // unreadable list.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(ListPath, settings);
            var document = XDocument.Load(reader);
            if (document.Root?.Name.LocalName != "xbel") throw new XmlException("the root element is not xbel");
            return document;
        }
        catch (XmlException e)
        {
            // Another program's list we cannot read: better no entry than a list of ours in its place.
            log?.Invoke($"Recent files: {ListPath} is not a readable bookmark list ({e.Message}); it is left as it is.");
            return null;
        }
    }

    private void Save(XDocument document)
    {
        var folder = Path.GetDirectoryName(ListPath)!;
        Directory.CreateDirectory(folder);
        // The same folder keeps the move a rename within one file system, and the process id and
        // GUID keep concurrent writers off each other's temporary file.
        var temp = Path.Combine(folder, $".{Path.GetFileName(ListPath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var writer = XmlWriter.Create(stream, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true }))
            {
                document.Save(writer);
                // The writer's buffer must reach the stream before the stream is forced to disk,
                // and both must be closed before the move.
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, ListPath, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone, so this deletes only what a
            // failed save left.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>A file URI with every byte outside the unreserved set (and '/') percent-encoded, as the list expects.</summary>
    public static string FileUri(string fullPath)
    {
        var sb = new StringBuilder("file://");
        foreach (var b in Encoding.UTF8.GetBytes(fullPath))
        {
            var ch = (char)b;
            if (b < 128 && (char.IsAsciiLetterOrDigit(ch) || ch is '/' or '-' or '_' or '.' or '~')) sb.Append(ch);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
