namespace Pulsereel.Platform.Storage;

/// <summary>
/// What the device offers for files: the app's private data folder, the shared-storage root where created videos go,
/// and the storage permissions that guard the root.
/// </summary>
public interface IStoragePlatform
{
    /// <summary>The app's private data folder, without a trailing separator; it exists.</summary>
    string PersistentDataPath { get; }

    /// <summary>The shared-storage root; throws <see cref="IOException"/> when it cannot be determined.</summary>
    string GetSharedStorageRoot();

    bool IsPermissionGranted(string permission);

    /// <summary>Asks for a permission; the answer is not awaited.</summary>
    void RequestPermission(string permission);

    bool DirectoryExists(string path);

    /// <summary>Makes one folder level (no parents); true when it was made.</summary>
    bool MakeDirectory(string path);
}
