using Pulsereel.Platform.Web;

namespace Pulsereel.App.Shell;

/// <summary>The controller's hold on a template's download: the downloading panel's Cancel.</summary>
public sealed partial class GeneralManager
{
    /// <summary>The download the downloading panel shows, while it runs.</summary>
    public WebOperation? runningDownload => _fetch.RunningDownload;

    /// <summary>The downloading panel's Cancel: the running download stops and the template list comes back.</summary>
    public void CancelDownload() => _fetch.CancelDownload();
}
