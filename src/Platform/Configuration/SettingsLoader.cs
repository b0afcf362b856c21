using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace Pulsereel.Platform.Configuration;

/// <summary>Reads <see cref="AppSettings"/> from the defaults file, the user's file, the environment and explicit overrides, in that order.</summary>
public static class SettingsLoader
{
    public const string DefaultsFileName = "pulsereel.settings.json";
    public const string EnvironmentPrefix = "PULSEREEL_";

    /// <summary>Names and descriptions of every setting, for help texts.</summary>
    public static IEnumerable<(string Name, string Type)> Describe() =>
        typeof(AppSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => (p.Name, p.PropertyType.Name));

    public static string UserSettingsPath(string productName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, productName, "settings.json");
    }

    public static AppSettings Load(string defaultsFolder, string? userSettingsFile, IDictionary<string, string?> overrides)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(defaultsFolder, DefaultsFileName), optional: true, reloadOnChange: false);
        if (userSettingsFile is not null) builder.AddJsonFile(userSettingsFile, optional: true, reloadOnChange: false);
        var configuration = builder
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(overrides)
            .Build();
        var settings = new AppSettings();
        configuration.Bind(settings);
        return settings;
    }
}
