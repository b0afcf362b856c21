using Pulsereel.Platform.Sharing;
using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests.Sharing;

/// <summary>
/// A desktop in a temporary folder: XDG data folders with .desktop entries, and stand-ins for xdg-open, xdg-email
/// and xclip. Every stand-in writes its arguments (NUL-separated) and its standard input to a file of its own.
/// </summary>
public sealed class SharingFixture : IDisposable
{
    public SharingFixture()
    {
        Directory.CreateDirectory(DataHome);
        Directory.CreateDirectory(SystemData);
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(Work);
        foreach (var tool in new[] { "xdg-open", "xdg-email", "player", "chat" }) Recorder(tool, readsInput: false);
        Recorder("xclip", readsInput: true);
    }

    public TempFolder Folder { get; } = new("pulsereel-sharing");
    public string DataHome => Folder.Combine("home-data");
    public string SystemData => Folder.Combine("system-data");
    public string Config => Folder.Combine("config");
    public string Work => Folder.Combine("work");

    public SharingOptions Options(Action<Dictionary<string, string?>>? edit = null)
    {
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = DataHome,
            ["XDG_DATA_DIRS"] = SystemData,
            ["XDG_CONFIG_HOME"] = Config,
            ["XDG_CONFIG_DIRS"] = Config,
            ["HOME"] = Folder.Path,
            ["WAYLAND_DISPLAY"] = null,
        };
        edit?.Invoke(env);
        return new SharingOptions
        {
            Environment = env,
            WorkingDirectory = Work,
            XdgOpen = Tool("xdg-open"),
            XdgEmail = Tool("xdg-email"),
            Xclip = Tool("xclip"),
            UseSessionBus = false,
        };
    }

    public string Tool(string name) => Folder.Combine("bin", name);

    /// <summary>Writes an application entry into the user's (or the system's) applications folder.</summary>
    public string Entry(string id, string body, bool system = false)
    {
        var folder = Path.Combine(system ? SystemData : DataHome, "applications");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, id);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "[Desktop Entry]\nType=Application\n" + body + "\n");
        return path;
    }

    /// <summary>The arguments each run of the tool received (the last run last), or none yet.</summary>
    public IReadOnlyList<string[]> Runs(string tool)
    {
        var folder = Folder.Combine("runs", tool);
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*.args").Order(StringComparer.Ordinal)
            .Select(f => File.ReadAllText(f).Split('\0')[..^1]).ToList();
    }

    public string LastInput(string tool) =>
        Directory.GetFiles(Folder.Combine("runs", tool), "*.in").Order(StringComparer.Ordinal).Select(File.ReadAllText).Last();

    private void Recorder(string name, bool readsInput)
    {
        var runs = Folder.Combine("runs", name);
        Directory.CreateDirectory(runs);
        Directory.CreateDirectory(Folder.Combine("bin"));
        // Quoted throughout: the stand-in itself must not evaluate what it receives.
        var input = readsInput ? $"cat > '{runs}/'\"$n.in\"\n" : "";
        Folder.Script(Path.Combine("bin", name), $"n=$(date +%s%N)\n{input}printf '%s\\0' \"$@\" > '{runs}/'\"$n.args\"");
    }

    public void Dispose() => Folder.Dispose();
}
