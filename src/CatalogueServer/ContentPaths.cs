namespace Pulsereel.CatalogueServer;

/// <summary>Path checks that keep every served or published file inside the content folder.</summary>
internal static class ContentPaths
{
    private const int MaxLinkHops = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;

    /// <summary>
    /// Resolves every symbolic link on the way to <paramref name="path"/> the way the operating system
    /// would ("..": parent of the resolved directory), or null when the links loop.
    /// </summary>
    public static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        var pending = new LinkedList<string>(Split(full[current.Length..]));
        var hops = 0;

        while (pending.First is { } node)
        {
            pending.RemoveFirst();
            var segment = node.Value;
            if (segment == ".")
                continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var candidate = Path.Join(current, segment);
            var target = LinkTarget(candidate);
            if (target is null)
            {
                current = candidate;
                continue;
            }

            if (++hops > MaxLinkHops)
                return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            // A relative target is read from the link's own directory, which is still `current`.
            var first = pending.First;
            foreach (var part in Split(target))
            {
                if (first is null)
                    pending.AddLast(part);
                else
                    pending.AddBefore(first, part);
            }
        }

        return current;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="root"/> or lies below it; both must be full paths.</summary>
    public static bool IsInside(string path, string root)
    {
        var trimmedRoot = Path.TrimEndingDirectorySeparator(root);
        var trimmedPath = Path.TrimEndingDirectorySeparator(path);
        if (string.Equals(trimmedPath, trimmedRoot, PathComparison))
            return true;
        return trimmedPath.Length > trimmedRoot.Length
            && trimmedPath.StartsWith(trimmedRoot, PathComparison)
            && IsSeparator(trimmedPath[trimmedRoot.Length]);
    }

    /// <summary>True when the real location of <paramref name="path"/> lies inside <paramref name="realRoot"/>.</summary>
    public static bool ResolvesInside(string path, string realRoot) =>
        RealPath(path) is { } real && IsInside(real, realRoot);

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
