using System.Collections;
using Pulsereel.App.Ads;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Storage;
using Pulsereel.Platform.Web;

namespace Pulsereel.App.Templates;

/// <summary>
/// The fetch of a tapped template: missing cache files are downloaded with the progress fill on the downloading
/// panel, then the record is handed to the assembly. It runs as a task of the tapped item.
/// </summary>
public sealed class TemplateFetch(GeneralManager gm)
{
    public const string RefusedToast = "This template can't be opened.";

    /// <summary>The fetch started by the last tap on a template item.</summary>
    public FrameTask? Running { get; set; }

    public bool IsRunning => Running is { IsDone: false };

    private WebClient Web => gm.Scene.Services.Require<WebClient>();

    /// <summary>True when the template's name can name its cache files.</summary>
    public bool CanCache(string name) => gm.Cache?.TemplatePackage(name) is not null && gm.Cache.TemplateVideo(name) is not null;

    /// <summary>Tells the user a template cannot be opened; the list stays as it is. The cache paths have logged why.</summary>
    public void Refuse(string name) => gm.ShowToast(RefusedToast);

    public IEnumerator GetTemplate(TemplateRecord record)
    {
        var packagePath = gm.Cache?.TemplatePackage(record.AssetName);
        var videoPath = gm.Cache?.TemplateVideo(record.AssetName);
        if (packagePath is null || videoPath is null)
        {
            Refuse(record.AssetName);
            yield break;
        }
        var packageAddress = CatalogueValue.Address(record.AssetUrl);
        var videoAddress = CatalogueValue.Address(record.GreenUrl);
        var local = record with { AssetUrl = packagePath, GreenUrl = record.HasBackgroundVideo ? videoPath : record.GreenUrl };
        var waiting = gm.allObjects[Panels.Waiting];

        if (!record.HasBackgroundVideo)
        {
            if (File.Exists(packagePath))
            {
                waiting.SetActive(true);
                gm.Assembly.LoadTemplate(local);
                yield break;
            }
            var package = new DownloadResult();
            yield return Download(packageAddress, packagePath, package, DownloadKind.Package);
            if (!package.Succeeded) yield break;
            gm.DisableAllExceptMe(gm.allObjects[Panels.TemplateList]);
            gm.Assembly.LoadTemplate(local);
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
        waiting.SetActive(true);
        gm.Assembly.LoadTemplate(local);
    }

    private sealed class DownloadResult
    {
        public bool Succeeded;
    }

    /// <summary>Downloads one file with the progress fill on the downloading panel; it reaches the cache only once checked.</summary>
    private IEnumerator Download(string address, string path, DownloadResult result, DownloadKind kind)
    {
        AdsManager.instance?.ShowBanner();
        var panel = gm.allObjects[Panels.Downloading];
        panel.SetActive(true);
        var fill = panel.ChildCount > 1 ? panel.GetChild(1).GetComponent<Image>() : null;
        var percent = panel.FindChild("Percent")?.GetComponent<Text>();
        var request = gm.runningDownload = Web.Download(address, path, kind, gm.URL);
        while (!request.IsDone)
        {
            ShowProgress(fill, percent, request.Progress);
            yield return null;
        }
        gm.runningDownload = null;
        ShowProgress(fill, percent, 1f);
        if (Cancelled(request) || gm.Catalogue.ShowOffline(request)) yield break;
        result.Succeeded = true;
    }

    /// <summary>A download the user cancelled: back to the template list with one log line; true when it was cancelled.</summary>
    private bool Cancelled(WebOperation request)
    {
        if (!request.IsCancelled) return false;
        gm.Log.Warning($"Download of {request.Url} cancelled.");
        gm.DisableAllExceptMe(gm.allObjects[Panels.TemplateList]);
        return true;
    }

    private static void ShowProgress(Image? fill, Text? percent, float progress)
    {
        if (fill is not null) fill.FillAmount = progress;
        if (percent is not null) percent.Value = $"{(int)MathF.Round(progress * 100)}%";
    }
}
