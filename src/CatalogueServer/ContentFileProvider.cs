using Pulsereel.Engine.Core;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Pulsereel.CatalogueServer;

/// <summary>
/// The servable files of a content folder: a physical file provider that also refuses backslashes,
/// ".." and other dot-prefixed segments (hidden files and folders such as ".git"), files reached through
/// links that leave the folder, and the raw catalogue documents (answered rewritten by their own endpoints).
/// </summary>
internal sealed class ContentFileProvider : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _inner;
    private readonly string _realRoot;

    public ContentFileProvider(string contentDirectory)
    {
        _inner = new PhysicalFileProvider(Path.GetFullPath(contentDirectory), ExclusionFilters.Sensitive);
        _realRoot = ContentPaths.RealPath(_inner.Root)
            ?? throw new IOException($"The content folder {contentDirectory} cannot be resolved (symbolic link loop).");
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var relative = subpath.TrimStart('/');
        if (relative.Contains('\\') || relative.Contains('\0')
            || relative.Split('/').Any(s => s.StartsWith('.'))
            || CatalogueKind.IsCataloguePath(relative))
            return new NotFoundFileInfo(subpath);

        var info = _inner.GetFileInfo(relative);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is null)
            return info;
        // A FIFO or device would hold the request's thread in its open; only regular files are served.
        return ContentPaths.ResolvesInside(info.PhysicalPath, _realRoot) && OutsideFile.IsReadable(info.PhysicalPath, out _)
            ? info
            : new NotFoundFileInfo(subpath);
    }

    // Directory listings are never served.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _inner.Dispose();
}
