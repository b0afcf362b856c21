/*
 * Converts a Draft to JSON and back, with one builder behind both kinds of output. Write and
 * Describe both call ToJson, and Draft.SameWorkAs compares Describe's strings, so whatever ToJson
 * emits also decides whether two drafts count as equal. Read goes the other way, checking size,
 * syntax, format and version before the sections, and the small typed readers at the end turn a
 * bad field into a DraftFormatException naming it. The first such problem ends the read, so no
 * partly filled Draft is returned. A new field has to be added to both ToJson and Read, or it is
 * lost on loading.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pulsereel.App.Drafts;

/// <summary>
/// The draft document (docs/drafts.md): a small UTF-8 JSON object naming its format and version, the template,
/// the photos (files beside the document), the song, the texts and the effect. Reading checks every field and
/// refuses a document of another format, of a newer version, or with a picture file name that would leave the
/// draft's folder, with a message that says which.
/// </summary>
public static class DraftFormat
{
    public const string FormatName = "pulsereel-draft";
    /// <summary>
    /// Stamped on each document written and the highest version Read accepts. After raising it,
    /// Read still lets the lower versions from 1 up through, so it must go on understanding them.
    /// </summary>
    public const int Version = 1;

    /// <summary>Documents above this size are not drafts this app wrote.</summary>
    public const int MaxBytes = 1 << 20;

    public const int MaxSlot = 999;
    public const int MaxTextLength = 4096;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static byte[] Write(Draft draft, DateTime savedUtc) =>
        Encoding.UTF8.GetBytes(ToJson(draft, savedUtc).ToJsonString(Indented));

    /// <summary>The document without its time of saving: equal for drafts that hold the same work.</summary>
    public static string Describe(Draft draft) => ToJson(draft, null).ToJsonString();

    /// <summary>
    /// Builds the tree in a fixed property order, because Describe's result is compared as text. A
    /// null savedUtc leaves the time out; with it, the same work saved twice would compare as
    /// different.
    /// </summary>
    private static JsonObject ToJson(Draft draft, DateTime? savedUtc)
    {
        var o = new JsonObject
        {
            ["format"] = FormatName,
            ["version"] = Version,
            ["template"] = draft.Template,
        };
        if (savedUtc is { } saved) o["savedUtc"] = saved.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
        var photos = new JsonArray();
        // Sorting by slot here, and by ordinal key for the texts below, keeps the output
        // independent of the order in which the user filled things in.
        foreach (var p in draft.Photos.OrderBy(p => p.Slot))
        {
            // A null File is written as a JSON null, which Read takes as "no picture"; such an
            // entry is accepted back only if it has a view.
            var photo = new JsonObject { ["slot"] = p.Slot, ["file"] = p.File };
            if (p.View is { } v)
                photo["view"] = new JsonObject { ["zoom"] = v.Zoom, ["pivotX"] = v.PivotX, ["pivotY"] = v.PivotY, ["offsetX"] = v.OffsetX, ["offsetY"] = v.OffsetY };
            photos.Add(photo);
        }
        o["photos"] = photos;
        o["song"] = draft.Song is { } s
            ? new JsonObject { ["file"] = s.File, ["startSeconds"] = s.StartSeconds, ["lengthSeconds"] = s.LengthSeconds, ["wholeSong"] = s.WholeSong }
            : null;
        var texts = new JsonObject();
        foreach (var (key, value) in draft.Texts.OrderBy(t => t.Key, StringComparer.Ordinal)) texts[key] = value;
        o["texts"] = texts;
        o["effect"] = draft.Effect is { } e ? new JsonObject { ["id"] = e.Id, ["name"] = e.Name } : null;
        return o;
    }

    /// <summary>Reads a document; throws <see cref="DraftFormatException"/> saying what is wrong with it.</summary>
    public static Draft Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) throw new DraftFormatException($"the file is {bytes.Length} bytes, more than a draft can be ({MaxBytes})");
        JsonNode? node;
        try
        {
            // The deepest nesting ToJson produces is 4 (document, photo list, photo, view), so a
            // limit of 8 leaves room while stopping deeply nested input early. The literal null
            // parses to a null node, which the object check below refuses.
            node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException problem)
        {
            throw new DraftFormatException($"it is not JSON ({problem.Message})");
        }
        if (node is not JsonObject o) throw new DraftFormatException("it is not a JSON object");
        if (Text(o, "format", required: false) != FormatName) throw new DraftFormatException($"it is not a Pulsereel draft (its \"format\" is not \"{FormatName}\")");
        // Format and version are settled before the other fields, so a version 2 document is
        // reported as newer rather than as having some odd field.
        var version = Integer(o, "version");
        if (version > Version) throw new DraftFormatException($"it was written by a newer Pulsereel (draft version {version}; this one reads up to {Version})");
        if (version < 1) throw new DraftFormatException($"its version {version} is not a draft version");
        var template = Text(o, "template")!;
        if (template.Length == 0) throw new DraftFormatException("it names no template");

        var photos = new List<DraftPhoto>();
        if (o["photos"] is JsonArray list)
        {
            foreach (var item in list)
            {
                if (item is not JsonObject p) throw new DraftFormatException("a photo entry is not an object");
                var slot = Integer(p, "slot");
                if (slot is < 0 or > MaxSlot) throw new DraftFormatException($"photo slot {slot} is out of range (0 to {MaxSlot})");
                // Draft.Photo returns the first match, so a second entry for a slot would never be
                // shown. Refusing repeats also keeps this list to at most 1000 entries, slots 0 to
                // 999.
                if (photos.Any(x => x.Slot == slot)) throw new DraftFormatException($"photo slot {slot} appears twice");
                var file = Text(p, "file", required: false);
                // "a.png" passes; ".png" is too short, "A.PNG" fails the case-sensitive ending,
                // and "../a.png" fails on both the slash and the two dots.
                if (file is not null && !IsPictureName(file)) throw new DraftFormatException($"the picture name \"{file}\" is not a plain .png file name of the draft");
                PhotoView? view = null;
                // A view is all or nothing: once the object is there, each of its five numbers is
                // required. A missing or null view means none.
                if (p["view"] is JsonObject v)
                    view = new PhotoView(Number(v, "zoom"), Number(v, "pivotX"), Number(v, "pivotY"), Number(v, "offsetX"), Number(v, "offsetY"));
                else if (p["view"] is not null) throw new DraftFormatException($"the view of photo slot {slot} is not an object");
                if (view is { Zoom: <= 0 }) throw new DraftFormatException($"the zoom of photo slot {slot} is not above 0");
                if (file is null && view is null) throw new DraftFormatException($"photo slot {slot} has neither a picture nor a view");
                photos.Add(new DraftPhoto(slot, file, view));
            }
        }
        else if (o["photos"] is not null) throw new DraftFormatException("\"photos\" is not a list");
        // Entries may stand in any order in the document; sorting gives the same slot order that
        // Draft.WithPhoto keeps.
        photos.Sort((a, b) => a.Slot.CompareTo(b.Slot));

        DraftSong? song = null;
        if (o["song"] is JsonObject s)
        {
            var file = Text(s, "file", required: false);
            if (file is { Length: 0 }) throw new DraftFormatException("the song's file is empty");
            var start = OptionalNumber(s, "startSeconds");
            var length = OptionalNumber(s, "lengthSeconds");
            // A missing number is null and matches neither pattern, so it passes both checks. A
            // start of 0 is allowed, a length of 0 is not.
            if (start is < 0) throw new DraftFormatException("the song's start is below 0");
            if (length is <= 0) throw new DraftFormatException("the song's length is not above 0");
            var whole = s["wholeSong"] is null ? false
                : s["wholeSong"] is JsonValue w && w.TryGetValue<JsonElement>(out var we) && we.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? we.GetBoolean()
                    : throw new DraftFormatException("\"wholeSong\" is not true or false");
            song = new DraftSong(file, start, length, whole).OrNull();
        }
        else if (o["song"] is not null) throw new DraftFormatException("\"song\" is not an object");

        var texts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (o["texts"] is JsonObject t)
        {
            foreach (var (key, value) in t)
            {
                // A JSON null is refused here, unlike a null section, which counts as absent.
                if (value is not JsonValue v || !v.TryGetValue<string>(out var text)) throw new DraftFormatException($"the text \"{key}\" is not a string");
                // Length counts UTF-16 units, so an emoji outside the basic plane takes 2 of the
                // 4096.
                if (text.Length > MaxTextLength) throw new DraftFormatException($"the text \"{key}\" is longer than {MaxTextLength} characters");
                texts[key] = text;
            }
        }
        else if (o["texts"] is not null) throw new DraftFormatException("\"texts\" is not an object");

        DraftEffect? effect = null;
        if (o["effect"] is JsonObject e) effect = new DraftEffect(Text(e, "id")!, Text(e, "name", required: false) ?? "");
        else if (o["effect"] is not null) throw new DraftFormatException("\"effect\" is not an object");

        return new Draft(template, photos, song, texts, effect);
    }

    /// <summary>A plain file name of the draft's folder: letters, digits, '-', '_' and '.', ending in .png, no "..".</summary>
    public static bool IsPictureName(string name) =>
        name.Length is > 4 and <= 128 && name.EndsWith(".png", StringComparison.Ordinal) && !name.Contains("..", StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>
    /// With required left true the result is never null, which is why callers can use "!" on it. An
    /// explicit null is treated like a missing property.
    /// </summary>
    private static string? Text(JsonObject o, string name, bool required = true)
    {
        var node = o[name];
        if (node is null)
        {
            if (required) throw new DraftFormatException($"\"{name}\" is missing");
            return null;
        }
        if (node is JsonValue v && v.TryGetValue<string>(out var text)) return text;
        throw new DraftFormatException($"\"{name}\" is not a string");
    }

    private static int Integer(JsonObject o, string name)
    {
        // The kind is tested first because TryGetInt32 throws on an element that is not a number.
        // The string "5", 1.5 and 3000000000, which exceeds an int, all end in the exception
        // below.
        if (o[name] is JsonValue v && v.TryGetValue<JsonElement>(out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) return i;
        throw new DraftFormatException(o[name] is null ? $"\"{name}\" is missing" : $"\"{name}\" is not a whole number");
    }

    private static float Number(JsonObject o, string name)
    {
        // A literal such as 1e999 can parse to infinity, so the finite check is needed besides
        // TryGetDouble.
        if (o[name] is JsonValue v && v.TryGetValue<JsonElement>(out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d))
            return (float)d;
        throw new DraftFormatException(o[name] is null ? $"\"{name}\" is missing" : $"\"{name}\" is not a number");
    }

    /// <summary>
    /// Returns null for a missing or null property, so that "not set" stays distinct from 0; a
    /// value of the wrong kind still throws.
    /// </summary>
    private static double? OptionalNumber(JsonObject o, string name)
    {
        if (o[name] is null) return null;
        if (o[name] is JsonValue v && v.TryGetValue<JsonElement>(out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d)) return d;
        throw new DraftFormatException($"\"{name}\" is not a number");
    }
}
