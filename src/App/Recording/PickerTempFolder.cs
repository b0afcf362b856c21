using Pulsereel.Engine.Core;
using Pulsereel.Platform.Pickers;

namespace Pulsereel.App.Recording;

/// <summary>The cropper's temporary folder in the data folder, cleared of its files after each recording.</summary>
public static class PickerTempFolder
{
    public const string Name = DesktopImageCropper.TemporaryFolderName;

    /// <summary>Files directly in the folder go; its sub-folders stay. A failure is logged, the recording is not affected.</summary>
    public static void Clear(string dataFolder, Log log)
    {
        var folder = Path.Combine(dataFolder, Name);
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.EnumerateFiles(folder, "*.*", SearchOption.TopDirectoryOnly)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The picker's temporary folder could not be cleared: {e.Message}");
        }
    }
}
