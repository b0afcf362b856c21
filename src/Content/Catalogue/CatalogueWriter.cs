/*
 * Turns the records of built templates and effects into the UTF-8 JSON bytes of the catalogues.
 * ContentBuilder gathers the records, built anew or kept from its manifest, sorts them by id and
 * passes them in; they are written in the order given. It then compares the bytes with the file in
 * place, so output that depends on the records alone lets an unchanged catalogue stay untouched.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pulsereel.Content.Catalogue;

/// <summary>Writes the template catalogue ({"data": [...]}) and the effect catalogue ({"effect": [...]}) with addresses relative to the content folder.</summary>
internal static class CatalogueWriter
{
    private static readonly JsonWriterOptions Options = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] Templates(IEnumerable<TemplateRecord> records)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; taking
        // the bytes before that could cut the document short.
        using (var w = new Utf8JsonWriter(ms, Options))
        {
            w.WriteStartObject();
            w.WriteStartArray("data");
            foreach (var r in records)
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.Id);
                w.WriteString("name", r.Name);
                w.WriteString("thumb_image", r.Thumbnail);
                w.WriteString("asset", r.Package);
                w.WriteNumber("noofimages", r.Photos);
                w.WriteNumber("issound", r.Sound ? 1 : 0);
                w.WriteNumber("istext", r.Text ? 1 : 0);
                w.WriteNumber("isvideo", r.Video is null ? 0 : 1);
                // Both address fields carry the same path; without a video both are empty texts
                // and "isvideo" is 0.
                w.WriteString("video_url", r.Video ?? "");
                w.WriteString("videosource", r.Video ?? "");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Ids are written as texts, as the effect catalogue allows; "count" stands on the first record.</summary>
    public static byte[] Effects(IReadOnlyList<EffectRecord> records)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Options))
        {
            w.WriteStartObject();
            w.WriteStartArray("effect");
            for (var i = 0; i < records.Count; i++)
            {
                var r = records[i];
                w.WriteStartObject();
                w.WriteString("id", r.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("name", r.Name);
                w.WriteString("asset", r.Package);
                w.WriteString("thumb_image", r.Thumbnail);
                // Three effects give "count": 3 on the first record, while an empty list has no
                // record and so no count.
                if (i == 0) w.WriteNumber("count", records.Count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}

internal sealed record TemplateRecord(int Id, string Name, string Thumbnail, string Package, int Photos, bool Sound, bool Text, string? Video);

/// <summary>
/// Update is not written out: ContentBuilder uses it to leave such effects out of effects.json
/// while effects-update.json lists them too.
/// </summary>
internal sealed record EffectRecord(int Id, string Name, string Thumbnail, string Package, bool Update);
