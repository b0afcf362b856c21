using System.Collections;
using Pulsereel.App.Ads;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Imaging;
using Pulsereel.Platform.Network;
using Pulsereel.Platform.Storage;
using Pulsereel.Platform.Web;

namespace Pulsereel.App.Shell;

/// <summary>The controller's template operations: the catalogue, the list with its thumbnails, and the fetch of a tapped template.</summary>
public sealed partial class GeneralManager
{
    /// <summary>The fetch started by the last tap on a template item, while it runs.</summary>
    [NotCopied] public FrameTask? templateFetch;

    /// <summary>The running assembly, while it runs.</summary>
    [NotCopied] public FrameTask? templateAssembly;

    /// <summary>A template is being fetched or assembled; further taps on items wait for it.</summary>
    public bool IsOpeningTemplate => templateFetch is { IsDone: false } || templateAssembly is { IsDone: false };

    private WebClient Web => Scene.Services.Require<WebClient>();

    private SceneObject PanelAt(int index) => allObjects[index];

    partial void OnFirstFrameLoading()
    {
        var network = Scene.Services.Get<NetworkStatus>() ?? new NetworkStatus();
        if (network.IsReachable(URL)) StartLoading();
        else StartTask(CheckInternetAndSetSliderPanel());
    }

    /// <summary>Loads the template list and the effect list side by side.</summary>
    public void StartLoading()
    {
        StartTask(TemplateList(URL));
        OnStartLoadingEffects();
    }

    /// <summary>The effect catalogue's loading beside the template list.</summary>
    partial void OnStartLoadingEffects();

    /// <summary>The connectivity probe: the no-internet panel when it fails; on success the waiting panel and the catalogues.</summary>
    public IEnumerator CheckInternetAndSetSliderPanel()
    {
        var probe = Scene.Services.Get<Pulsereel.Platform.Configuration.AppSettings>()?.ProbeUrl is { Length: > 0 } p ? p : URL;
        var request = Web.GetText(probe);
        yield return request;
        if (ShowOffline(request)) yield break;
        DisableAllExceptMe(PanelAt(3));
        StartLoading();
    }

    /// <summary>A failed template-side request shows the no-internet panel and logs why; true when it failed.</summary>
    private bool ShowOffline(WebOperation request)
    {
        if (request.Error.Length == 0) return false;
        DisableAllExceptMe(PanelAt(2));
        Log.Info(request.Error);
        return true;
    }

    public IEnumerator TemplateList(string catUrl)
    {
        DisableAllExceptMe(PanelAt(3));
        if (TemplateContentHolder is not null) Scene.DestroyChildren(TemplateContentHolder);
        var request = Web.GetText(catUrl);
        yield return request;
        if (ShowOffline(request)) yield break;
        DisableAllExceptMe(PanelAt(3));
        StartTask(TemplateListRequest(request.Text));
    }

    public IEnumerator TemplateListRequest(string JsonString)
    {
        System.Text.Json.Nodes.JsonArray data;
        try
        {
            data = CatalogueValue.ArrayOf(CatalogueValue.Parse(JsonString), "data");
        }
        catch (FormatException e)
        {
            Log.Error($"Template catalogue: {e.Message}");
            yield break;
        }
        if (data.Count == 0) yield break;

        for (var i = 0; i < data.Count; i++)
        {
            yield return new WaitForSeconds(0.01);
            if (templatePrefab is null || TemplateContentHolder is null) yield break;
            var item = Scene.Instantiate(templatePrefab, TemplateContentHolder);
            item.Name = "TemplateBlock" + i;
            item.Transform.LocalScale = System.Numerics.Vector3.One;
            var record = item.GetComponent<TemplatePrefab>() ?? (TemplatePrefab)item.AddComponent(new TemplatePrefab());
            var element = data[i];

            string thumbAddress, name;
            try
            {
                thumbAddress = CatalogueValue.Address(CatalogueValue.Text(element, "thumb_image"));
                name = CatalogueValue.Text(element, "name");
            }
            catch (FormatException e)
            {
                Log.Error($"Template catalogue, element {i}: {e.Message}");
                yield break;
            }
            if (item.ChildCount > 1 && item.GetChild(1).GetComponent<Text>() is { } label) label.Value = name;

            var view = ThumbnailView(item);
            var thumbnail = new Texture(1, 1, [255, 255, 255, 255], "blank");
            var path = Cache?.TemplateThumbnail(name);
            if (path is not null && File.Exists(path))
            {
                var decode = Task.Run(() => ImageDecoder.DecodeFile(path, out _, ImageBounds.Thumbnail));
                yield return decode;
                if (decode.Result is { } cached)
                {
                    thumbnail = cached;
                    if (view is not null) view.Texture = cached;
                }
                else
                {
                    Log.Error($"Cached thumbnail {path} does not decode; it is removed so the next list fetches it again.");
                    WebClient.Discard(path);
                }
            }
            else
            {
                if (path is not null) StartTask(StoreImage(thumbAddress, path));
                var picture = Web.GetTexture(thumbAddress, URL);
                yield return picture;
                if (picture.Error.Length > 0) Log.Info(picture.Error);
                else if (picture.Texture is { } received)
                {
                    thumbnail = received;
                    if (view is not null) view.Texture = received;
                }
            }

            try
            {
                record.id = CatalogueValue.Integer(element, "id");
                record.assetName = name;
                record.thumbImage = thumbnail;
                record.videoUrl = CatalogueValue.Text(element, "video_url");
                record.greenUrl = CatalogueValue.Text(element, "videosource");
                record.assetUrl = CatalogueValue.Text(element, "asset");
                record.no_of_frames = CatalogueValue.Count(element, "noofimages", MaxPhotoSlots);
                record.isAudio = CatalogueValue.Integer(element, "issound");
                record.isText = CatalogueValue.Integer(element, "istext");
                record.isVideo = CatalogueValue.Integer(element, "isvideo");
            }
            catch (FormatException e)
            {
                Log.Error($"Template catalogue, element {i}: {e.Message}");
                yield break;
            }

            // The list shows once four items are ready, or once a shorter catalogue is complete.
            if (i == 3 || (data.Count < 4 && i == data.Count - 1))
            {
                DisableAllExceptMe(PanelAt(1));
                AdsManager.instance?.RequestBannerDownloadPanel();
            }
        }
    }

    private static RawImage? ThumbnailView(SceneObject item) =>
        item.ChildCount > 0 && item.GetChild(0).ChildCount > 0 ? item.GetChild(0).GetChild(0).GetComponent<RawImage>() : null;

    /// <summary>Saves a thumbnail to the cache once it decodes; nothing is written when the request fails.</summary>
    private IEnumerator StoreImage(string Urls, string Storepath)
    {
        yield return Web.Download(Urls, Storepath, DownloadKind.Thumbnail, URL);
    }

    /// <summary>
    /// The fetch of a tapped template: missing cache files are downloaded with the progress fill, then the record is
    /// handed to the assembly. Runs as a task of the tapped item.
    /// </summary>
    public IEnumerator GetTemplate(int id, int no_of_frames, int isAudio, int isVideo, int isText, string assetUrl, string greenUrl, string videoUrl, Texture? thumb_image, string name)
    {
        var packageAddress = CatalogueValue.Address(assetUrl);
        var videoAddress = CatalogueValue.Address(greenUrl);
        var packagePath = Cache?.TemplatePackage(name);
        var videoPath = Cache?.TemplateVideo(name);
        if (packagePath is null || videoPath is null)
        {
            FailTemplate(null, packageIsFaulty: false);
            yield break;
        }

        void HandOver() => LoadTemplate(id, no_of_frames, isAudio, isVideo, isText, packagePath, isVideo == 1 ? videoPath : greenUrl, videoUrl, name);

        if (isVideo != 1)
        {
            if (File.Exists(packagePath))
            {
                PanelAt(3).SetActive(true);
                HandOver();
                yield break;
            }
            var package = new DownloadResult();
            yield return Download(packageAddress, packagePath, package, DownloadKind.Package);
            if (!package.Succeeded) yield break;
            DisableAllExceptMe(PanelAt(1));
            HandOver();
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
        PanelAt(3).SetActive(true);
        HandOver();
    }

    private sealed class DownloadResult
    {
        public bool Succeeded;
    }

    /// <summary>Downloads one file with the progress fill on the downloading panel; it reaches the cache only once checked.</summary>
    private IEnumerator Download(string address, string path, DownloadResult result, DownloadKind kind)
    {
        AdsManager.instance?.ShowBanner();
        var panel = PanelAt(4);
        panel.SetActive(true);
        var fill = panel.ChildCount > 1 ? panel.GetChild(1).GetComponent<Image>() : null;
        var percent = panel.FindChild("Percent")?.GetComponent<Text>();
        var request = runningDownload = Web.Download(address, path, kind, URL);
        while (!request.IsDone)
        {
            ShowProgress(fill, percent, request.Progress);
            yield return null;
        }
        runningDownload = null;
        ShowProgress(fill, percent, 1f);
        if (DownloadCancelled(request) || ShowOffline(request)) yield break;
        result.Succeeded = true;
    }

    private static void ShowProgress(Image? fill, Text? percent, float progress)
    {
        if (fill is not null) fill.FillAmount = progress;
        if (percent is not null) percent.Value = $"{(int)MathF.Round(progress * 100)}%";
    }

    /// <summary>Takes a template record and starts its assembly from the package file at <paramref name="assetUrl"/>.</summary>
    public void LoadTemplate(int id, int no_of_frames, int isAudio, int isVideo, int isText, string assetUrl, string greenUrl, string videoUrl, string assetName)
    {
        this.no_of_frames = no_of_frames;
        this.isAudio = isAudio;
        this.isVideo = isVideo;
        this.assetUrl = assetUrl;
        this.videoUrl = videoUrl;
        this.assetName = assetName;
        this.greenUrl = greenUrl;
        this.isText = isText;
        templateAssembly = StartTask(LoadFromMemoryAsync(assetUrl));
    }
}
