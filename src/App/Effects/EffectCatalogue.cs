using System.Collections;
using System.Text.Json.Nodes;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Core;
using Pulsereel.App.Session;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Imaging;
using Pulsereel.Platform.Storage;
using Pulsereel.Platform.Web;

namespace Pulsereel.App.Effects;

/// <summary>
/// The effect catalogue and the effect list built from it. The stored "count" remembers how many effects the last
/// listed catalogue announced: a first catalogue is downloaded at once, a catalogue that announces more asks the
/// user first, and one that announces as many or fewer lists from the cache. One package is loaded at a time
/// and unloaded once its item is made, keeping the item. Its tasks run on the controller.
/// </summary>
public sealed class EffectCatalogue(Component host, IEffectParts parts)
{
    /// <summary>The user agreed to download the new effects in this run.</summary>
    public bool IsDownloadNewAsset { get; set; }

    public const string StoredCountKey = "count";
    public const string ItemPrefix = "EffectBlock";

    /// <summary>The host's operation behind the "None" tile.</summary>
    public const string NoneMethod = "EffectNone";
    public const string BlueprintName = "effectPrefab";

    /// <summary>The list building of the latest catalogue, while it runs; a new run stops it before emptying the list.</summary>
    private FrameTask? _building;

    /// <summary>Counts runs, so a run overtaken by a newer one builds nothing.</summary>
    private int _runs;

    private WebClient Web => host.Scene.Services.Require<WebClient>();

    private Log Log => host.Log;

    /// <summary>The newest run that has finished (its list complete, or its catalogue failed).</summary>
    private int _finished;

    /// <summary>No run is under way: the newest one has finished (or none started yet).</summary>
    public bool IsIdle => _finished == _runs;

    public IEnumerator EffectList(string catUrl)
    {
        var run = ++_runs;
        host.StopTask(_building);
        _building = null;
        Log.Info("Effect");
        if (parts.ListHolder is not null)
        {
            host.Scene.DestroyChildren(parts.ListHolder);
            EffectStrip.AddNoneTile(host, NoneMethod, parts.ListHolder);
        }
        var request = Web.GetText(catUrl);
        yield return request;
        if (run != _runs) yield break; // a newer run has emptied the list since and builds its own
        if (request.Error.Length > 0)
        {
            Log.Info(request.Error);
            _finished = run;
            yield break;
        }
        _building = host.StartTask(EffectListRequest(request.Text));
        Log.Info("Form upload complete!" + request.Text);
    }

    public IEnumerator EffectListRequest(string JsonString)
    {
        var run = _runs;
        yield return BuildList(JsonString);
        _finished = Math.Max(_finished, run);
    }

    private IEnumerator BuildList(string JsonString)
    {
        JsonArray entries;
        try
        {
            entries = CatalogueValue.ArrayOf(CatalogueValue.Parse(JsonString), "effect");
        }
        catch (FormatException e)
        {
            Log.Error($"Effect catalogue: {e.Message}; no effects are listed.");
            yield break;
        }
        if (entries.Count == 0) yield break;

        int counts;
        try
        {
            counts = CatalogueValue.Integer(entries[0], "count");
        }
        catch (FormatException e)
        {
            // Without an announced count every record there is stands for the catalogue.
            Log.Error($"Effect catalogue: {e.Message}; taking the {entries.Count} records as the count.");
            counts = entries.Count;
        }
        var stored = host.Scene.Settings.GetInt(StoredCountKey);
        Log.Info("Counts: " + counts + " " + stored);

        if (stored >= counts)
        {
            Log.Info("COUNTTTTTTTT");
            StoreCount(counts);
            if (counts > entries.Count) Log.Error($"Effect catalogue: it announces {counts} effects but holds {entries.Count}; listing those.");
            for (var i = 0; i < Math.Min(counts, entries.Count); i++)
            {
                if (Read(entries[i], i) is not { } record) continue;
                // A record whose files went missing is fetched again rather than lost until the count grows.
                yield return IsCached(record) ? BuildFromCache(record) : FetchAndBuild(record);
            }
            yield break;
        }

        Log.Info("New Assets to Download");
        if (stored == 0 || IsDownloadNewAsset)
        {
            Log.Info("-------------------------" + (IsDownloadNewAsset ? "True" : "False"));
            StoreCount(counts);
            for (var i = 0; i < entries.Count; i++)
            {
                yield return new WaitForSeconds(0.001);
                if (Read(entries[i], i) is { } record) yield return FetchAndBuild(record);
            }
            yield break;
        }

        Log.Info("Ask to Download");
        parts.NewAssetsPrompt?.SetActive(true);
    }

    public void YesDownloadNewAssets()
    {
        IsDownloadNewAsset = true;
        host.StartTask(EffectList(parts.CatalogueUrl));
        parts.NewAssetsPrompt?.SetActive(false);
    }

    public void NoDontDownloadNewAssets()
    {
        IsDownloadNewAsset = false;
        parts.NewAssetsPrompt?.SetActive(false);
    }

    /// <summary>Saves a thumbnail to the cache once it decodes; nothing is written when the request fails.</summary>
    public IEnumerator StoreEffectImage(string Urls, string Storepath)
    {
        var request = Web.Download(Urls, Storepath, DownloadKind.Thumbnail, parts.CatalogueUrl);
        yield return request;
        if (request.Error.Length > 0) Log.Info(request.Error);
    }

    /// <summary>One record as the list needs it; the cache paths are null for a name that cannot be a file name.</summary>
    private sealed record EffectEntry(string IdText, int Id, string Name, string Asset, string Thumb, string? PackagePath, string? ThumbnailPath);

    private EffectEntry? Read(JsonNode? element, int index)
    {
        try
        {
            var idText = CatalogueValue.Text(element, "id");
            var id = CatalogueValue.Integer(element, "id");
            var name = CatalogueValue.Text(element, "name");
            var record = new EffectEntry(idText.Trim(), id, name, CatalogueValue.Text(element, "asset"), CatalogueValue.Text(element, "thumb_image"),
                parts.Cache?.EffectPackage(name), parts.Cache?.EffectThumbnail(name));
            if (record.PackagePath is null || record.ThumbnailPath is null) Log.Error($"Effect catalogue, record {index}: its name cannot be a file name; skipped.");
            return record.PackagePath is null || record.ThumbnailPath is null ? null : record;
        }
        catch (FormatException e)
        {
            Log.Error($"Effect catalogue, record {index}: {e.Message}; skipped.");
            return null;
        }
    }

    private void EnsureFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Effects: the cache folder for {path} cannot be made: {e.Message}");
        }
    }

    private static bool IsCached(EffectEntry record) => File.Exists(record.PackagePath) && File.Exists(record.ThumbnailPath);

    private void StoreCount(int counts)
    {
        host.Scene.Settings.SetInt(StoredCountKey, counts);
    }

    private IEnumerator BuildFromCache(EffectEntry record)
    {
        Log.Info("Effect Downloaded");
        Texture? thumbnail = null;
        yield return Thumbnail(record, t => thumbnail = t);
        yield return MakeItem(record, record.PackagePath!, thumbnail);
    }

    private IEnumerator FetchAndBuild(EffectEntry record)
    {
        var packagePath = record.Asset;
        var address = CatalogueValue.Address(record.Asset);
        EnsureFolder(record.PackagePath!);
        if (File.Exists(record.PackagePath))
        {
            Log.Info("Effect Downloaded");
            packagePath = record.PackagePath!;
        }
        else
        {
            Log.Info("-=-=-=-=-=-=>>>download effectbundlle " + address);
            // Streamed to a temporary file and cached only once its header and table check out.
            var download = Web.Download(address, record.PackagePath!, DownloadKind.Package, parts.CatalogueUrl);
            while (!download.IsDone)
            {
                Log.Info("Downloading effect asset: " + download.Progress);
                yield return null;
            }
            if (download.Error.Length > 0) Log.Info(download.Error);
            else
            {
                Log.Info("No Error");
                packagePath = record.PackagePath!;
            }
        }

        Texture? thumbnail = null;
        yield return Thumbnail(record, t => thumbnail = t);
        yield return MakeItem(record, packagePath, thumbnail);
    }

    /// <summary>The strip shows what the cache holds; a missing thumbnail is fetched into it first.</summary>
    private IEnumerator Thumbnail(EffectEntry record, Action<Texture> loaded) =>
        CachedThumbnail.Load(Web, CatalogueValue.Address(record.Thumb), record.ThumbnailPath!, parts.CatalogueUrl, Log, loaded);

    /// <summary>
    /// Loads the package, copies its item into the list and unloads it, keeping the item and the blueprints its
    /// settings refer to. A package that does not load, or has no item blueprint, gets no item.
    /// </summary>
    private IEnumerator MakeItem(EffectEntry record, string packagePath, Texture? thumbnail)
    {
        Log.Info("loading effect asset bundle " + packagePath);
        if (!File.Exists(packagePath))
        {
            Log.Warning($"Effects: '{record.Name}' has no package to load ({packagePath}); it is not listed.");
            yield break;
        }
        var load = AssetPackage.LoadFromFileAsync(packagePath, host.Scene.Services.Get<PackageLimits>(), host.Scene.Services.Require<ComponentRegistry>(), Log);
        yield return load;
        if (load.Package is not { } package)
        {
            Log.Warning($"Effects: the package of '{record.Name}' does not load: {load.Error}; it is not listed.");
            yield break;
        }
        Log.Info("Effect Bundle Loaded " + packagePath);
        var request = package.LoadAssetAsync(BlueprintName);
        Log.Info("Extracting Effect Bundle");
        yield return request;
        Log.Info("Areeee wait for me!!!!!!!!");
        if (request.Blueprint is not { } blueprint || parts.ListHolder is null)
        {
            Log.Warning($"Effects: the package of '{record.Name}' has no '{BlueprintName}': {request.Error}; it is not listed.");
            package.Unload();
            yield break;
        }
        Log.Info("Creating Prefab From Effect Bundle");
        var item = host.Scene.Instantiate(blueprint);
        item.Name = ItemPrefix + record.IdText;
        if (item.GetComponent<EffectPrefab>() is { } prefab) prefab.effectId = record.Id - 1;
        item.SetParent(parts.ListHolder, worldPositionStays: true);
        item.Transform.LocalScale = System.Numerics.Vector3.One;
        yield return new WaitForSeconds(0.001);
        if (SceneObject.IsAlive(item))
        {
            // A failed thumbnail leaves the picture the package itself shows.
            if (thumbnail is not null && item.ChildCount > 0 && item.GetChild(0).GetComponent<RawImage>() is { } view) view.Texture = thumbnail;
            item.Tag = "Untagged";
        }
        package.Unload();
    }
}
