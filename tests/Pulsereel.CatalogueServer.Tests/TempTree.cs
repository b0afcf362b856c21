/*
 * Gives a test its own folder under the system temp path, with helpers to write and list files by
 * relative path. The constructor creates the folder and Dispose deletes it with all its contents.
 * List includes hidden entries and returns forward slashes in ordinal order, so results compare
 * the same on every platform.
 */
namespace Pulsereel.CatalogueServer.Tests;

/// <summary>A scratch folder tree for one test or fixture, removed on dispose.</summary>
internal sealed class TempTree : IDisposable
{
    public TempTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "pulsereel-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// A rooted argument replaces Root, as Path.Combine works that way, so pass relative paths
    /// only.
    /// </summary>
    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders, replaces an existing file and returns the full path.
    /// </summary>
    public string Write(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Every file and folder below the root, relative, sorted.</summary>
    public string[] List() =>
        Directory.EnumerateFileSystemEntries(Root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(p => Path.GetRelativePath(Root, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>
    /// An IOException during clean-up does not fail the test. That includes
    /// DirectoryNotFoundException, so a second call does nothing.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
