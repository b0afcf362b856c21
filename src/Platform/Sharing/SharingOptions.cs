namespace Pulsereel.Platform.Sharing;

/// <summary>
/// How the desktop's sharing tools are reached. Environment values given here override the process's own for the
/// lookups (the XDG folders) and for every child process, so that tests can point them at fixtures without touching
/// the test process's environment; a null value removes the variable for children.
/// </summary>
public sealed class SharingOptions
{
    public IReadOnlyDictionary<string, string?> Environment { get; init; } = new Dictionary<string, string?>();

    /// <summary>The working folder of launched programs; null keeps the app's.</summary>
    public string? WorkingDirectory { get; init; }

    public string XdgOpen { get; init; } = "xdg-open";

    public string XdgEmail { get; init; } = "xdg-email";

    public string Gio { get; init; } = "gio";

    public string Xclip { get; init; } = "xclip";

    public string WlCopy { get; init; } = "wl-copy";

    /// <summary>Ask the file manager over the session bus to show a file selected; off, the folder is opened instead.</summary>
    public bool UseSessionBus { get; init; } = true;

    /// <summary>The words that find a desktop client for an app of the phone world, by its package name.</summary>
    public IReadOnlyDictionary<string, string> AppClients { get; init; } = new Dictionary<string, string>
    {
        ["com.whatsapp"] = "whatsapp",
        ["com.facebook.katana"] = "facebook",
    };

    /// <summary>The value of an environment variable as the tools will see it.</summary>
    public string? Variable(string name) =>
        Environment.TryGetValue(name, out var value) ? value : System.Environment.GetEnvironmentVariable(name);
}
