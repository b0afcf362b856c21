using System.Collections;
using System.Text.Json.Nodes;
using Pulsereel.App.Ads;
using Pulsereel.App.Session;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Imaging;
using Pulsereel.Platform.Storage;
using Pulsereel.Platform.Web;

namespace Pulsereel.App.Templates;

/// <summary>
/// The template catalogue and the list built from it: the connectivity probe, the catalogue request, one item per
/// entry with its cached or downloaded thumbnail. Its tasks run on the host component.
/// </summary>
public sealed class TemplateCatalogue(Component host, PanelSwitcher panels, ITemplateParts parts)
{
    public const string EmptyCatalogueMessage = "No templates yet.";

    /// <summary>The template list panel's child that says the catalogue is empty.</summary>
    public const string EmptyListMessageName = "EmptyMessage";

    /// <summary>How many items ahead cached thumbnails are decoded while the list is built.</summary>
    public const int ThumbnailsDecodedAhead = 6;

    /// <summary>The list building of the latest catalogue, while it runs; a new catalogue load stops it.</summary>
    private FrameTask? _building;

    /// <summary>Counts catalogue loads, so a load overtaken by a newer one builds nothing.</summary>
    private int _loads;

    /// <summary>The most photo slots a catalogue entry may ask for: what the photo strip can show.</summary>
    private int MaxPhotoSlots => host.Scene.Services.Require<AppSettings>().MaxPhotoSlots;

    private WebClient Web => host.Scene.Services.Require<WebClient>();

    /// <summary>The probe asks the page the settings name, else the template catalogue itself.</summary>
    public string ProbeAddress =>
        host.Scene.Services.Get<AppSettings>()?.ProbeUrl is { Length: > 0 } probe ? probe : parts.CatalogueUrl;

    /// <summary>The connectivity probe: the no-internet panel when it fails; on success the waiting panel and the catalogues.</summary>
    public IEnumerator CheckInternetAndSetSliderPanel()
    {
        var request = Web.GetText(ProbeAddress);
        yield return request;
        if (ShowOffline(request)) yield break;
        panels.ShowOnly(Panels.Waiting);
        parts.StartLoading();
    }

    /// <summary>A failed template-side request shows the no-internet panel and logs why; true when it failed.</summary>
    public bool ShowOffline(WebOperation request)
    {
        if (request.Error.Length == 0) return false;
        panels.ShowOnly(Panels.NoInternet);
        host.Log.Info(request.Error);
        return true;
    }

    public IEnumerator TemplateList(string catUrl)
    {
        var load = ++_loads;
        // The previous list's building must not go on adding items to the list emptied here.
        host.StopTask(_building);
        _building = null;
        panels.ShowOnly(Panels.Waiting);
        ShowEmptyMessage(false);
        if (parts.ListHolder is not null) host.Scene.DestroyChildren(parts.ListHolder);
        var request = Web.GetText(catUrl);
        yield return request;
        if (load != _loads) yield break; // a newer load has emptied the list since and builds its own
        if (ShowOffline(request)) yield break;
        panels.ShowOnly(Panels.Waiting);
        _building = host.StartTask(TemplateListRequest(request.Text));
    }

    public IEnumerator TemplateListRequest(string JsonString)
    {
        JsonArray data;
        try
        {
            data = CatalogueValue.ArrayOf(CatalogueValue.Parse(JsonString), "data");
        }
        catch (FormatException e)
        {
            host.Log.Error($"Template catalogue: {e.Message}");
            yield break;
        }
        if (data.Count == 0)
        {
            // Nothing to wait for: the list panel says so instead of leaving the waiting panel up.
            panels.ShowOnly(Panels.TemplateList);
            ShowEmptyMessage(true);
            yield break;
        }

        // Every record is read before any item is made: a record that cannot be read costs only itself, with one
        // line in the log, and the list holds all the others.
        var records = new List<(int Element, TemplateRecord Record, string Thumbnail)>();
        for (var i = 0; i < data.Count; i++)
        {
            if (Read(data[i], i) is { } read) records.Add((i, read.Record, read.Thumbnail));
        }
        if (records.Count == 0)
        {
            panels.ShowOnly(Panels.TemplateList);
            ShowEmptyMessage(true);
            yield break;
        }

        // Cached thumbnails are decoded a few items ahead, side by side, so that an item seldom waits a frame for its own.
        var decodes = new Dictionary<int, Task<Texture?>>();
        void DecodeAhead(int from)
        {
            for (var k = from; k < Math.Min(records.Count, from + ThumbnailsDecodedAhead); k++)
                if (!decodes.ContainsKey(k) && parts.Cache?.TemplateThumbnail(records[k].Record.AssetName) is { } cachedPath && File.Exists(cachedPath))
                    decodes[k] = CachedThumbnail.Decode(cachedPath);
        }

        for (var n = 0; n < records.Count; n++)
        {
            var (i, read, thumbAddress) = records[n];
            var name = read.AssetName;
            DecodeAhead(n);
            yield return new WaitForSeconds(0.01);
            if (parts.ItemBlueprint is null || parts.ListHolder is null) yield break;
            var item = host.Scene.Instantiate(parts.ItemBlueprint, parts.ListHolder);
            // The item joins the visible list once its picture is there: a row must not show up without it.
            item.SetActive(false);
            item.Name = "TemplateBlock" + i;
            item.Transform.LocalScale = System.Numerics.Vector3.One;
            var record = item.GetComponent<TemplatePrefab>() ?? (TemplatePrefab)item.AddComponent(new TemplatePrefab());
            if (item.ChildCount > 1 && item.GetChild(1).GetComponent<Text>() is { } label) label.Value = name;

            var view = ThumbnailView(item);
            var thumbnail = new Texture(1, 1, [255, 255, 255, 255], "blank");
            var path = parts.Cache?.TemplateThumbnail(name);
            if (path is not null)
                yield return CachedThumbnail.Load(Web, thumbAddress, path, parts.CatalogueUrl, host.Log, cached =>
                {
                    thumbnail = cached;
                    if (view is not null) view.Texture = cached;
                }, decodes.Remove(n, out var ahead) ? ahead : null);
            else
            {
                var picture = Web.GetTexture(thumbAddress, parts.CatalogueUrl);
                yield return picture;
                if (picture.Error.Length > 0) host.Log.Info(picture.Error);
                else if (picture.Texture is { } received)
                {
                    thumbnail = received;
                    if (view is not null) view.Texture = received;
                }
            }
            if (!SceneObject.IsAlive(item)) yield break; // the list was emptied while the picture loaded
            item.SetActive(true);

            record.id = read.Id;
            record.assetName = name;
            record.thumbImage = thumbnail;
            record.videoUrl = read.VideoUrl;
            record.greenUrl = read.GreenUrl;
            record.assetUrl = read.AssetUrl;
            record.no_of_frames = read.PhotoSlots;
            record.isAudio = read.IsAudio;
            record.isText = read.IsText;
            record.isVideo = read.IsVideo;

            // The list shows once four items are ready, or once a shorter catalogue is complete.
            if (n == 3 || (records.Count < 4 && n == records.Count - 1))
            {
                panels.ShowOnly(Panels.TemplateList);
                host.Scene.Services.Get<AdsManager>()?.RequestBannerDownloadPanel();
            }
        }
    }

    /// <summary>One catalogue record and its thumbnail's address; null, and one line in the log, when it cannot be read.</summary>
    private (TemplateRecord Record, string Thumbnail)? Read(JsonNode? element, int index)
    {
        try
        {
            var thumbnail = CatalogueValue.Address(CatalogueValue.Text(element, "thumb_image"));
            var record = new TemplateRecord(
                Id: CatalogueValue.Integer(element, "id"),
                PhotoSlots: CatalogueValue.Count(element, "noofimages", MaxPhotoSlots),
                IsAudio: CatalogueValue.Integer(element, "issound"),
                IsVideo: CatalogueValue.Integer(element, "isvideo"),
                IsText: CatalogueValue.Integer(element, "istext"),
                AssetUrl: CatalogueValue.Text(element, "asset"),
                VideoUrl: CatalogueValue.Text(element, "video_url"),
                AssetName: CatalogueValue.Text(element, "name"),
                GreenUrl: CatalogueValue.Text(element, "videosource"));
            return (record, thumbnail);
        }
        catch (FormatException e)
        {
            host.Log.Error($"Template catalogue, element {index}: {e.Message}; it is left out of the list.");
            return null;
        }
    }

    private void ShowEmptyMessage(bool show)
    {
        if (panels.IsInTable(Panels.TemplateList) && panels[Panels.TemplateList]!.FindChild(EmptyListMessageName) is { } message)
        {
            if (show && message.GetComponent<Text>() is { } text) text.Value = EmptyCatalogueMessage;
            message.SetActive(show);
        }
    }

    private static RawImage? ThumbnailView(SceneObject item) =>
        item.ChildCount > 0 && item.GetChild(0).ChildCount > 0 ? item.GetChild(0).GetChild(0).GetComponent<RawImage>() : null;

    /// <summary>Saves a thumbnail to the cache once it decodes; nothing is written when the request fails.</summary>
    public IEnumerator StoreImage(string Urls, string Storepath)
    {
        yield return Web.Download(Urls, Storepath, DownloadKind.Thumbnail, parts.CatalogueUrl);
    }
}
