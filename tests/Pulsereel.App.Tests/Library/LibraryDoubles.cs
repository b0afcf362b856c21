using Pulsereel.Platform.Sharing;

namespace Pulsereel.App.Tests.Library;

/// <summary>A share sheet that records what it is asked to share; the apps in <see cref="Installed"/> count as installed.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<ShareRequest> Requests { get; } = new();
    public HashSet<string> Installed { get; } = new();
    public bool IsOpen => false;
    public event Action<string>? Notice;
    public bool IsInstalled(string packageName) => Installed.Contains(packageName);
    public void Share(ShareRequest request) => Requests.Add(request);
    public void Say(string message) => Notice?.Invoke(message);
}

/// <summary>Records the addresses it is asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public event Action<string>? OpenFailed;
    public void Fail(string url) => OpenFailed?.Invoke(url);
    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
