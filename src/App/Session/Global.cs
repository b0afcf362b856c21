using System.Reflection;
using Pulsereel.Platform.Storage;

namespace Pulsereel.App.Session;

/// <summary>Where created videos go: the storage folder named after the product under the shared-storage root.</summary>
public static class Global
{
    public const string ReadStoragePermission = "android.permission.READ_EXTERNAL_STORAGE";
    public const string WriteStoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>The product name from the build settings.</summary>
    public static string ProductName { get; } =
        typeof(Global).Assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product is { Length: > 0 } p ? p : "Pulsereel";

    /// <summary>True when neither storage permission is granted.</summary>
    public static bool PermissionsMissing(IStoragePlatform storage) =>
        !storage.IsPermissionGranted(ReadStoragePermission) && !storage.IsPermissionGranted(WriteStoragePermission);

    /// <summary>Asks for both storage permissions, read first; the answers are not awaited.</summary>
    public static void RequestPermissions(IStoragePlatform storage)
    {
        storage.RequestPermission(ReadStoragePermission);
        storage.RequestPermission(WriteStoragePermission);
    }

    /// <summary>
    /// The storage folder with a trailing "/": root + "/" + product name + "/", made (one level) when missing, or the
    /// root + "/" when it cannot be made. Null when the permissions are missing (they are asked for) or the root
    /// cannot be found. Computed anew on every call; <paramref name="log"/> receives the errors.
    /// </summary>
    public static string? StorePath(IStoragePlatform? storage, Action<string>? log = null)
    {
        if (storage is null) return null;
        try
        {
            if (PermissionsMissing(storage))
            {
                RequestPermissions(storage);
                return null;
            }
            var root = storage.GetSharedStorageRoot();
            var folder = root + "/" + ProductName;
            if (storage.DirectoryExists(folder)) return folder + "/";
            if (storage.MakeDirectory(folder)) return folder + "/";
            return root + "/";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke(e.ToString());
            return null;
        }
    }
}
