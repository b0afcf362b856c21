namespace Pulsereel.CatalogueServer;

/// <summary>One of the catalogue documents: where it lives, its list key and the keys that hold file addresses.</summary>
internal sealed class CatalogueKind
{
    public static readonly CatalogueKind Templates = new(
        "templates", "data", ["thumb_image", "asset", "video_url", "videosource"]);

    public static readonly CatalogueKind Effects = new(
        "effects", "effect", ["asset", "thumb_image"]);

    /// <summary>The effect catalogue with the effects of the next update, for trying the new-effects prompt.</summary>
    public static readonly CatalogueKind EffectsUpdate = new(
        "effects-update", "effect", ["asset", "thumb_image"]);

    public static readonly IReadOnlyList<CatalogueKind> All = [Templates, Effects, EffectsUpdate];

    private CatalogueKind(string id, string arrayKey, string[] addressKeys)
    {
        Id = id;
        ArrayKey = arrayKey;
        AddressKeys = addressKeys;
    }

    /// <summary>The value of the endpoint's "id" query parameter.</summary>
    public string Id { get; }

    /// <summary>Key of the document's top-level array of records.</summary>
    public string ArrayKey { get; }

    /// <summary>Record keys whose string values are file addresses.</summary>
    public IReadOnlyList<string> AddressKeys { get; }

    /// <summary>Path of the document relative to the content folder, with "/" separators.</summary>
    public string RelativePath => $"catalogue/{Id}.json";

    public static CatalogueKind? FromId(string? id) =>
        All.FirstOrDefault(k => string.Equals(k.Id, id, StringComparison.Ordinal));

    public static bool IsCataloguePath(string relativePath) =>
        All.Any(k => string.Equals(k.RelativePath, relativePath, StringComparison.OrdinalIgnoreCase));
}
