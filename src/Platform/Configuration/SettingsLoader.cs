using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Particles;
using Pulsereel.Platform.Web;

namespace Pulsereel.Platform.Configuration;

/// <summary>
/// Reads <see cref="AppSettings"/> from the defaults file, the user's file, the environment and explicit overrides, in
/// that order. Nothing in them can stop the app: a file that cannot be read or is not JSON is skipped, a value of the
/// wrong type or out of range keeps its default, and each such problem goes into the <see cref="SettingsReport"/>.
/// </summary>
public static class SettingsLoader
{
    public const string DefaultsFileName = "pulsereel.settings.json";
    public const string EnvironmentPrefix = "PULSEREEL_";

    /// <summary>Largest settings file read.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly PropertyInfo[] Properties = typeof(AppSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Names and descriptions of every setting, for help texts.</summary>
    public static IEnumerable<(string Name, string Type)> Describe() => Properties.Select(p => (p.Name, p.PropertyType.Name));

    public static string UserSettingsPath(string productName) => Path.Combine(Storage.XdgFolders.ConfigHome, productName, "settings.json");

    public static AppSettings Load(string defaultsFolder, string? userSettingsFile, IDictionary<string, string?> overrides) =>
        Load(defaultsFolder, userSettingsFile, overrides, new SettingsReport());

    public static AppSettings Load(string defaultsFolder, string? userSettingsFile, IDictionary<string, string?> overrides, SettingsReport report)
    {
        var builder = new ConfigurationBuilder();
        AddFile(builder, Path.Combine(defaultsFolder, DefaultsFileName), report);
        if (userSettingsFile is not null) AddFile(builder, userSettingsFile, report);
        var configuration = builder
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(overrides)
            .Build();
        var settings = new AppSettings();
        var defaults = new AppSettings();
        foreach (var property in Properties)
        {
            var text = configuration[property.Name];
            if (text is null) continue;
            if (!TryConvert(text, property.PropertyType, out var value))
            {
                report.Add($"Setting {property.Name}: \"{text}\" is not a {property.PropertyType.Name}; the default {property.GetValue(defaults)} is used.");
                continue;
            }
            if (OutOfRange(property.Name, value) is { } range)
            {
                report.Add($"Setting {property.Name}: {text} is out of range ({range}); the default {property.GetValue(defaults)} is used.");
                continue;
            }
            property.SetValue(settings, value);
        }
        return settings;
    }

    /// <summary>
    /// The names of the settings the environment or the overrides (the command line) give a value: the user set those
    /// for this run, so a choice remembered from an earlier run does not replace them.
    /// </summary>
    public static IReadOnlySet<string> SetForThisRun(IDictionary<string, string?> overrides)
    {
        var configuration = new ConfigurationBuilder()
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(overrides)
            .Build();
        return Properties.Where(p => configuration[p.Name] is not null).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Makes the data folder and the videos root the settings name; one that cannot be made (a path under a system
    /// folder, a path that is a file) falls back to the default, reported.
    /// </summary>
    public static void CheckFolders(AppSettings settings, SettingsReport report, string? productName = null)
    {
        CheckApart(settings, report, productName);
        if (settings.DataFolder.Length > 0 && CannotMake(settings.DataFolder) is { } data)
        {
            report.Add($"Setting DataFolder: {settings.DataFolder} cannot be used ({data}); the default folder is used.");
            settings.DataFolder = "";
        }
        if (settings.StorageRoot.Length > 0 && CannotMake(settings.StorageRoot) is { } videos)
        {
            report.Add($"Setting StorageRoot: {settings.StorageRoot} cannot be used ({videos}); the default videos folder is used.");
            settings.StorageRoot = "";
        }
    }

    /// <summary>
    /// The data folder (caches, partial recordings, the app's own settings) and the videos folder must not hold one
    /// another: recordings would clash with the partial files and the caches would show among the user's videos. A
    /// configured folder that does is reported and its default used; <paramref name="productName"/> names the
    /// default data folder, which is only compared when it is given.
    /// </summary>
    private static void CheckApart(AppSettings settings, SettingsReport report, string? productName)
    {
        string Data() => settings.DataFolder.Length > 0 ? settings.DataFolder : productName is null ? "" : Storage.DesktopStoragePlatform.DefaultDataFolder(productName);
        string Videos() => settings.StorageRoot.Length > 0 ? settings.StorageRoot : Storage.DesktopStoragePlatform.DefaultVideosFolder();
        if (settings.DataFolder.Length > 0 && Overlap(Data(), Videos()) is { } data)
        {
            report.Add($"Setting DataFolder: {settings.DataFolder} {data} the videos folder {Videos()}; the default folder is used.");
            settings.DataFolder = "";
        }
        if (settings.StorageRoot.Length > 0 && Data().Length > 0 && Overlap(Data(), Videos()) is { } videos)
        {
            report.Add($"Setting StorageRoot: the data folder {Data()} {videos} {settings.StorageRoot}; the default videos folder is used.");
            settings.StorageRoot = "";
        }
    }

    /// <summary>How the data folder and the videos folder overlap ("lies inside", "holds", "is"), or null when they are apart.</summary>
    private static string? Overlap(string data, string videos)
    {
        if (data.Length == 0 || videos.Length == 0) return null;
        static string Full(string folder)
        {
            try
            {
                return Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return "";
            }
        }
        string d = Full(data), v = Full(videos);
        if (d.Length == 0 || v.Length == 0) return null;
        if (d == v) return "is";
        if (d.StartsWith(v, StringComparison.Ordinal)) return "lies inside";
        return v.StartsWith(d, StringComparison.Ordinal) ? "holds" : null;
    }

    /// <summary>Null when the folder exists or was made and takes files; else why not.</summary>
    public static string? CannotMake(string folder)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".pulsereel-probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>The bounds on web transfers the settings ask for.</summary>
    public static WebLimits WebLimits(AppSettings s) => new()
    {
        StallTimeout = TimeSpan.FromSeconds(s.StallTimeoutSeconds),
        MaxTextBytes = s.MaxCatalogueBytes,
        TextDeadline = TimeSpan.FromSeconds(s.CatalogueDeadlineSeconds),
        MaxImageBytes = s.MaxThumbnailBytes,
        ImageDeadline = TimeSpan.FromSeconds(s.ThumbnailDeadlineSeconds),
        MaxPackageBytes = s.MaxPackageBytes,
        PackageDeadline = TimeSpan.FromSeconds(s.PackageDeadlineSeconds),
        MaxVideoBytes = s.MaxVideoBytes,
        VideoDeadline = TimeSpan.FromSeconds(s.VideoDeadlineSeconds),
    };

    public static ParticleLimits ParticleLimits(AppSettings s) => new()
    {
        MaxLiveParticles = s.MaxParticlesPerSystem,
        MaxEmittedPerFrame = s.MaxParticlesEmittedPerFrame,
    };

    public static PackageLimits PackageLimits(AppSettings s) => new()
    {
        MaxFileBytes = s.MaxPackageBytes,
        MaxUncompressedBytes = s.MaxPackageUnpackBytes,
        MaxObjects = s.MaxPackageObjects,
        MaxLiveParticles = s.MaxPackageParticles,
        Particles = ParticleLimits(s),
    };

    /// <summary>Every setting and its effective value, one a line, for <c>--check-settings</c>.</summary>
    public static IEnumerable<string> Effective(AppSettings settings) =>
        Properties.Select(p => $"{p.Name} = {Convert.ToString(p.GetValue(settings), CultureInfo.InvariantCulture)}");

    private static void AddFile(ConfigurationBuilder builder, string path, SettingsReport report)
    {
        if (Directory.Exists(path))
        {
            report.Add($"The settings file {path} cannot be read (it is a folder); its values are not used.");
            return;
        }
        if (!File.Exists(path)) return;
        try
        {
            // Read once, as a regular file of bounded size (a FIFO or device would hold the start for good), and
            // parsed on its own first, so a damaged file is skipped rather than spoiling the whole load.
            var bytes = OutsideFile.ReadAllBytes(path, MaxFileBytes);
            new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
            builder.AddJsonStream(new MemoryStream(bytes));
            CheckShapes(bytes, path, report);
        }
        catch (Exception e)
        {
            report.Add($"The settings file {path} cannot be read ({e.GetBaseException().Message}); its values are not used.");
        }
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            value = text;
            return true;
        }
        try
        {
            value = TypeDescriptor.GetConverter(type).ConvertFromInvariantString(text);
            return value is not null;
        }
        catch (Exception e) when (e is FormatException or NotSupportedException or ArgumentException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>The file choosers a user may ask for.</summary>
    public static readonly IReadOnlyList<string> FileChoosers = ["auto", "in-app"];

    /// <summary>Longest deadline or timeout a setting may ask for (a day); longer ones cannot be timed.</summary>
    public const int MaxWaitSeconds = 86_400;

    /// <summary>Highest fast-export frame rate.</summary>
    public const int MaxExportFrameRate = 300;

    /// <summary>Null when the value may be used; else the allowed range.</summary>
    private static string? OutOfRange(string name, object? value) => (name, value) switch
    {
        (nameof(AppSettings.SampleRate), int rate) => rate is >= 8000 and <= 192000 ? null : "8000 to 192000",
        (nameof(AppSettings.ExportFrameRate), double fps) => fps is >= 1 and <= MaxExportFrameRate ? null : $"1 to {MaxExportFrameRate}",
        (nameof(AppSettings.ExportSize), string size) => Recording.VideoSize.Parse(size) is null ? Recording.VideoSize.Choices : null,
        (nameof(AppSettings.ExportQuality), Recording.ExportQuality q) => Enum.IsDefined(q) ? null : "fast, balanced or best",
        (nameof(AppSettings.FileChooser), string chooser) => FileChoosers.Contains(chooser, StringComparer.OrdinalIgnoreCase) ? null : string.Join(" or ", FileChoosers.Select(c => $"\"{c}\"")),
        (_, int n) when name.EndsWith("Seconds", StringComparison.Ordinal) => n is > 0 and <= MaxWaitSeconds ? null : $"1 to {MaxWaitSeconds:N0}",
        (_, int n) when name.StartsWith("Max", StringComparison.Ordinal) => n > 0 ? null : "above 0",
        (_, long n) when name.StartsWith("Max", StringComparison.Ordinal) => n > 0 ? null : "above 0",
        _ => null,
    };

    /// <summary>
    /// Reports what the configuration reader would pass over in silence: a setting given an object or an array (read
    /// as no value at all), and a name that is no setting.
    /// </summary>
    private static void CheckShapes(byte[] json, string path, SettingsReport report)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (document.RootElement.ValueKind != JsonValueKind.Object) return;
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            var property = Properties.FirstOrDefault(p => p.Name.Equals(entry.Name, StringComparison.OrdinalIgnoreCase));
            if (property is null)
            {
                report.Add($"The settings file {path} names \"{entry.Name}\", which is not a setting; it is ignored.");
                continue;
            }
            if (entry.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                report.Add($"Setting {property.Name}: {(entry.Value.ValueKind == JsonValueKind.Object ? "an object" : "an array")} is not a {property.PropertyType.Name}; the default {property.GetValue(new AppSettings())} is used.");
        }
    }
}
