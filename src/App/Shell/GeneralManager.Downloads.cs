using Pulsereel.App.Templates;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Web;

namespace Pulsereel.App.Shell;

/// <summary>The controller's hold on downloads and on faulty input: cancelling a download, the failure toast, and the cache clean-up.</summary>
public sealed partial class GeneralManager
{
    /// <summary>The download the downloading panel shows, while it runs.</summary>
    [NotCopied] public WebOperation? runningDownload;

    /// <summary>The most photo slots a catalogue entry may ask for: what the photo strip can show.</summary>
    internal int MaxPhotoSlots => Scene.Services.Get<AppSettings>()?.MaxPhotoSlots ?? new AppSettings().MaxPhotoSlots;

    /// <summary>The downloading panel's Cancel: the running download stops and the template list comes back.</summary>
    public void CancelDownload() => runningDownload?.Cancel();

    /// <summary>A download the user cancelled: back to the template list with one log line; true when it was cancelled.</summary>
    internal bool DownloadCancelled(WebOperation request)
    {
        if (!request.IsCancelled) return false;
        Log.Warning($"Download of {request.Url} cancelled.");
        DisableAllExceptMe(allObjects[Panels.TemplateList]);
        return true;
    }

    /// <summary>
    /// The end of an assembly that cannot go on: the waiting overlay goes, the user is told, and a cached package that
    /// failed its check is removed so that the next tap downloads it again.
    /// </summary>
    internal void FailTemplate(string? packagePath, bool packageIsFaulty)
    {
        allObjects[Panels.Waiting].SetActive(false);
        ShowToast(TemplateFetch.RefusedToast);
        if (packageIsFaulty && packagePath is not null && Cache is { } cache && packagePath.StartsWith(cache.Folder + "/", StringComparison.Ordinal))
            WebClient.Discard(packagePath);
    }
}
