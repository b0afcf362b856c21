using Pulsereel.Engine.Core;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Recording;

namespace Pulsereel.App.Recording;

/// <summary>
/// The fast export switch and the video size the user last chose, kept between runs in the stored settings. At start
/// they rank above the settings files but below the environment and the command line, which the user set on purpose
/// for that run.
/// </summary>
public static class ExportChoices
{
    public const string FastExportKey = "ExportFastExport";
    public const string ExportSizeKey = "ExportSize";

    /// <summary>Puts the remembered choices into the settings, except those set by name in <paramref name="pinned"/>.</summary>
    public static void Restore(StoredSettings stored, AppSettings settings, IReadOnlySet<string> pinned)
    {
        if (!pinned.Contains(nameof(AppSettings.FastExport)) && stored.HasKey(FastExportKey))
            settings.FastExport = stored.GetInt(FastExportKey) != 0;
        // A damaged or unknown size is passed over; the configured one stays.
        if (!pinned.Contains(nameof(AppSettings.ExportSize)) && VideoSize.Parse(stored.GetString(ExportSizeKey)) is { } size)
            settings.ExportSize = size.ToString();
    }

    /// <summary>Keeps the fast export switch as it is now for the next start.</summary>
    public static void RememberFastExport(StoredSettings stored, AppSettings settings) =>
        stored.SetInt(FastExportKey, settings.FastExport ? 1 : 0);

    /// <summary>Keeps the video size as it is now for the next start.</summary>
    public static void RememberExportSize(StoredSettings stored, AppSettings settings) =>
        stored.SetString(ExportSizeKey, settings.ExportSize);
}
