using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;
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

    private static readonly PropertyInfo[] Properties = typeof(AppSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Names and descriptions of every setting, for help texts.</summary>
    public static IEnumerable<(string Name, string Type)> Describe() => Properties.Select(p => (p.Name, p.PropertyType.Name));

    public static string UserSettingsPath(string productName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, productName, "settings.json");
    }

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
    /// Makes the data folder and the videos root the settings name; one that cannot be made (a path under a system
    /// folder, a path that is a file) falls back to the default, reported.
    /// </summary>
    public static void CheckFolders(AppSettings settings, SettingsReport report)
    {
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
            // Read on its own first, so a damaged file is skipped rather than spoiling the whole load.
            new ConfigurationBuilder().AddJsonFile(path, optional: true, reloadOnChange: false).Build();
            builder.AddJsonFile(path, optional: true, reloadOnChange: false);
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

    /// <summary>Null when the value may be used; else the allowed range.</summary>
    private static string? OutOfRange(string name, object? value) => (name, value) switch
    {
        (nameof(AppSettings.SampleRate), int rate) => rate is >= 8000 and <= 192000 ? null : "8000 to 192000",
        (nameof(AppSettings.ExportFrameRate), double fps) => fps is >= 1 and <= 300 ? null : "1 to 300",
        (_, int n) when name.StartsWith("Max", StringComparison.Ordinal) || name.EndsWith("Seconds", StringComparison.Ordinal) => n > 0 ? null : "above 0",
        (_, long n) when name.StartsWith("Max", StringComparison.Ordinal) => n > 0 ? null : "above 0",
        _ => null,
    };
}
