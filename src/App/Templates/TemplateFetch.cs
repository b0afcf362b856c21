using System.Collections;
using Pulsereel.App.Ads;
using Pulsereel.App.Session;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Storage;
using Pulsereel.Platform.Web;

namespace Pulsereel.App.Templates;

/// <summary>
/// The fetch of a tapped template: missing cache files are downloaded with the progress fill on the downloading
/// panel, then the record is handed to the assembly. It runs as a task of the tapped item.
/// </summary>
public sealed class TemplateFetch(Component host, PanelSwitcher panels, Toast toast, TemplateCatalogue catalogue, TemplateAssembly assembly, ITemplateParts parts)
{
    public const string RefusedToast = "This template can't be opened.";

    /// <summary>The fetch started by the last tap on a template item.</summary>
    public FrameTask? Running { get; set; }

    public bool IsRunning => Running is { IsDone: false };

    /// <summary>A template is being fetched or assembled; further taps on items wait for it.</summary>
    public bool IsOpening => IsRunning || assembly.IsRunning;

    /// <summary>The download the downloading panel shows, while it runs.</summary>
    public WebOperation? RunningDownload { get; private set; }

    /// <summary>The downloading panel's Cancel: the running download stops and the template list comes back.</summary>
    public void CancelDownload() => RunningDownload?.Cancel();

    private WebClient Web => host.Scene.Services.Require<WebClient>();

    /// <summary>True when the template's name can name its cache files.</summary>
    public bool CanCache(string name) => parts.Cache?.TemplatePackage(name) is not null && parts.Cache.TemplateVideo(name) is not null;

    /// <summary>Tells the user a template cannot be opened; the list stays as it is. The cache paths have logged why.</summary>
    public void Refuse(string name) => toast.Show(RefusedToast);

    public IEnumerator GetTemplate(TemplateRecord record)
    {
        var packagePath = parts.Cache?.TemplatePackage(record.AssetName);
        var videoPath = parts.Cache?.TemplateVideo(record.AssetName);
        if (packagePath is null || videoPath is null)
        {
            Refuse(record.AssetName);
            yield break;
        }
        var packageAddress = CatalogueValue.Address(record.AssetUrl);
        var videoAddress = CatalogueValue.Address(record.GreenUrl);
        var local = record with { AssetUrl = packagePath, GreenUrl = record.HasBackgroundVideo ? videoPath : record.GreenUrl };
        
        if (!record.HasBackgroundVideo)
        {
            if (File.Exists(packagePath))
            {
                panels.Show(Panels.Waiting);
                assembly.LoadTemplate(local);
                yield break;
            }
            var package = new DownloadResult();
            yield return Download(packageAddress, packagePath, package, DownloadKind.Package);
            if (!package.Succeeded) yield break;
            panels.ShowOnly(Panels.TemplateList);
            assembly.LoadTemplate(local);
            yield break;
        }

        if (!File.Exists(packagePath) || !File.Exists(videoPath))
        {
            if (!File.Exists(videoPath))
            {
                var video = new DownloadResult();
                yield return Download(videoAddress, videoPath, video, DownloadKind.Video);
                if (!video.Succeeded) yield break; // a failed download ends the fetch; the next tap tries again
            }
            if (!File.Exists(packagePath))
            {
                var package = new DownloadResult();
                yield return Download(packageAddress, packagePath, package, DownloadKind.Package);
                if (!package.Succeeded) yield break;
            }
        }
        panels.Show(Panels.Waiting);
        assembly.LoadTemplate(local);
    }

    private sealed class DownloadResult
    {
        public bool Succeeded;
    }

    /// <summary>Downloads one file with the progress fill on the downloading panel; it reaches the cache only once checked.</summary>
    private IEnumerator Download(string address, string path, DownloadResult result, DownloadKind kind)
    {
        host.Scene.Services.Get<AdsManager>()?.ShowBanner();
        if (panels[Panels.Downloading] is not { } panel) yield break;
        panels.Show(Panels.Downloading);
        var fill = panel.ChildCount > 1 ? panel.GetChild(1).GetComponent<Image>() : null;
        var percent = panel.FindChild("Percent")?.GetComponent<Text>();
        var request = RunningDownload = Web.Download(address, path, kind, parts.CatalogueUrl);
        while (!request.IsDone)
        {
            ShowProgress(fill, percent, request.Progress);
            yield return null;
        }
        RunningDownload = null;
        ShowProgress(fill, percent, 1f);
        if (Cancelled(request) || Damaged(request) || catalogue.ShowOffline(request)) yield break;
        result.Succeeded = true;
    }

    /// <summary>A download the user cancelled: back to the template list with one log line; true when it was cancelled.</summary>
    private bool Cancelled(WebOperation request)
    {
        if (!request.IsCancelled) return false;
        host.Log.Warning($"Download of {request.Url} cancelled.");
        panels.ShowOnly(Panels.TemplateList);
        return true;
    }

    /// <summary>
    /// A download the server answered but whose file cannot be used (damaged, cut short, too large, an HTTP error):
    /// the connection works, so the user hears that the template cannot be opened, not that there is no connection.
    /// </summary>
    private bool Damaged(WebOperation request)
    {
        if (!request.ContentRefused) return false;
        host.Log.Info(request.Error);
        panels.Hide(Panels.Downloading);
        panels.ShowOnly(Panels.TemplateList);
        toast.Show(RefusedToast);
        return true;
    }

    private static void ShowProgress(Image? fill, Text? percent, float progress)
    {
        if (fill is not null) fill.FillAmount = progress;
        if (percent is not null) percent.Value = $"{(int)MathF.Round(progress * 100)}%";
    }
}
