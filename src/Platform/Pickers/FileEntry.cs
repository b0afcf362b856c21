namespace Pulsereel.Platform.Pickers;

/// <summary>One line of a folder listing: a sub-folder or a file, with its modification time (UTC).</summary>
public sealed record FileEntry(string Path, string Name, bool IsFolder, DateTime ModifiedUtc, long Length);
