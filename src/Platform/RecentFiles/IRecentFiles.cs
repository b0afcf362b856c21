namespace Pulsereel.Platform.RecentFiles;

/// <summary>Tells the desktop about a file the app made, so file managers and players offer it among recent files.</summary>
public interface IRecentFiles
{
    /// <summary>Adds or refreshes the file's entry; returns false (and logs why) when the list could not be written.</summary>
    bool Add(string path, string mimeType);
}
