namespace Pulsereel.CatalogueServer;

/// <summary>
/// Writes a content folder as a static site for any plain file host: the catalogues with absolute
/// addresses at "catalogue/templates.json" and "catalogue/effects.json", and every other file as is.
/// </summary>
public static class StaticSitePublisher
{
    /// <summary>
    /// Publishes <paramref name="contentDir"/> into <paramref name="outDir"/> for a site reached at
    /// <paramref name="baseUrl"/>. The catalogue endpoints of the published site are "BASE/catalogue/templates.json"
    /// and "BASE/catalogue/effects.json". Files already in <paramref name="outDir"/> are overwritten when the
    /// content folder has a file of the same name and left alone otherwise. Hidden (dot-prefixed) entries and
    /// files whose links lead out of the content folder are not copied, as the server does not serve them.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    /// <exception cref="ArgumentException">The base address is not http(s), or the two folders overlap.</exception>
    /// <exception cref="InvalidDataException">A catalogue document is malformed; its message says which and why.</exception>
    public static PublishSummary Publish(string contentDir, string outDir, string baseUrl, Action<string>? log = null)
    {
        var content = Path.GetFullPath(contentDir);
        var output = Path.GetFullPath(outDir);
        if (!Directory.Exists(content))
            throw new DirectoryNotFoundException($"The content folder {content} does not exist.");
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var parsedBase))
            throw new ArgumentException($"The base address \"{baseUrl}\" is not an absolute address.", nameof(baseUrl));
        var baseAddress = CatalogueHost.ValidateBase(parsedBase);

        var realContent = ContentPaths.RealPath(content)
            ?? throw new IOException($"The content folder {content} cannot be resolved (symbolic link loop).");
        var realOutput = ContentPaths.RealPath(output) ?? output;
        // Publishing into the content folder would overwrite the source catalogues; the other way round
        // would copy the content into itself.
        if (ContentPaths.IsInside(realOutput, realContent) || ContentPaths.IsInside(realContent, realOutput))
            throw new ArgumentException($"The output folder {output} and the content folder {content} must not contain one another.", nameof(outDir));

        // Catalogues first, so a malformed one stops the run before anything is written.
        var catalogues = new List<(string RelativePath, byte[] Text)>();
        foreach (var kind in CatalogueKind.All)
        {
            var source = Path.Combine(content, kind.RelativePath);
            if (!File.Exists(source))
            {
                log?.Invoke($"No {kind.Id} catalogue at {source}; none published.");
                continue;
            }
            try
            {
                catalogues.Add((kind.RelativePath, CatalogueDocument.Rewrite(File.ReadAllBytes(source), kind, baseAddress)));
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException($"The {kind.Id} catalogue {source} is malformed: {ex.Message}", ex);
            }
        }

        foreach (var (relativePath, text) in catalogues)
            WriteInside(output, relativePath, path => File.WriteAllBytes(path, text));

        using var files = new ContentFileProvider(content);
        int copied = 0, skipped = 0;
        void Skip(string relativePath)
        {
            log?.Invoke($"Skipped {relativePath}: hidden or outside the content folder.");
            skipped++;
        }

        foreach (var relativePath in EnumerateFiles(content, realContent, Skip))
        {
            if (CatalogueKind.IsCataloguePath(relativePath))
                continue;
            var info = files.GetFileInfo(relativePath);
            if (!info.Exists || info.PhysicalPath is null)
            {
                Skip(relativePath);
                continue;
            }
            WriteInside(output, relativePath, path => File.Copy(info.PhysicalPath, path, overwrite: true));
            copied++;
        }

        log?.Invoke($"Published {catalogues.Count} catalogue(s) and {copied} file(s) to {output} for {baseAddress}.");
        return new PublishSummary(catalogues.Count, copied, skipped);
    }

    /// <summary>Relative paths ("/" separators) of the files under <paramref name="root"/>, walking each real folder once.</summary>
    private static IEnumerable<string> EnumerateFiles(string root, string realRoot, Action<string> skip)
    {
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<(string Directory, string Relative)>();
        pending.Push((root, ""));
        while (pending.Count > 0)
        {
            var (directory, relative) = pending.Pop();
            // A folder reached twice through links is walked once.
            if (!visited.Add(ContentPaths.RealPath(directory) ?? directory))
                continue;
            foreach (var entry in new DirectoryInfo(directory).EnumerateFileSystemInfos())
            {
                var entryRelative = relative.Length == 0 ? entry.Name : relative + "/" + entry.Name;
                if (entry is DirectoryInfo)
                {
                    if (entry.Name.StartsWith('.') || !ContentPaths.ResolvesInside(entry.FullName, realRoot))
                        skip(entryRelative + "/");
                    else
                        pending.Push((entry.FullName, entryRelative));
                }
                else
                {
                    yield return entryRelative;
                }
            }
        }
    }

    private static void WriteInside(string outputRoot, string relativePath, Action<string> write)
    {
        var target = Path.GetFullPath(Path.Combine(outputRoot, relativePath));
        if (!ContentPaths.IsInside(target, outputRoot) || target == outputRoot)
            throw new InvalidOperationException($"Refusing to write {relativePath} outside {outputRoot}.");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        write(target);
    }
}
