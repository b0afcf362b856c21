using Pulsereel.Engine.Core;

namespace Pulsereel.Platform.Sharing;

/// <summary>Opens addresses with xdg-open, the address passed as one argument.</summary>
public sealed class DesktopUrlOpener(SharingOptions? options = null, Log? log = null) : IUrlOpener
{
    private readonly SharingOptions _options = options ?? new SharingOptions();
    private readonly ProcessLauncher _launcher = new(options ?? new SharingOptions(), log ?? new Log());

    /// <summary>The last program started, for tests that wait for it.</summary>
    public System.Diagnostics.Process? LastStarted => _launcher.LastStarted;

    public event Action<string>? OpenFailed;

    public bool Open(string url)
    {
        if (_launcher.Start(_options.XdgOpen, [url]) is not { } opener) return false;
        _ = Task.Run(async () =>
        {
            if (await ProcessLauncher.ExitWithin(opener, TimeSpan.FromSeconds(10)).ConfigureAwait(false) is { } code and not 0)
                OpenFailed?.Invoke(url);
        });
        return true;
    }
}
