using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Pulsereel.CatalogueServer;

/// <summary>Reads a catalogue document and makes its content-relative file addresses absolute.</summary>
internal static partial class CatalogueDocument
{
    private static readonly JsonSerializerOptions OutputOptions = new()
    {
        // The answer is consumed as JSON, never embedded in HTML, so names keep their characters.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Parses <paramref name="json"/>, rewrites the address values of every record against
    /// <paramref name="baseAddress"/> and returns the document's UTF-8 text.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a catalogue document of this kind.</exception>
    public static byte[] Rewrite(ReadOnlySpan<byte> json, CatalogueKind kind, Uri baseAddress)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions
            {
                AllowTrailingCommas = false,
                CommentHandling = JsonCommentHandling.Disallow,
            });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"not valid JSON ({ex.Message})", ex);
        }

        if (root is not JsonObject obj)
            throw new InvalidDataException("the document is not a JSON object");
        if (obj[kind.ArrayKey] is not JsonArray records)
            throw new InvalidDataException($"the document has no \"{kind.ArrayKey}\" array");

        foreach (var record in records)
        {
            // Anything that is not a record is passed on untouched for the client to judge.
            if (record is not JsonObject fields)
                continue;
            foreach (var key in kind.AddressKeys)
            {
                if (fields[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String)
                    fields[key] = MakeAbsolute(value.GetValue<string>(), baseAddress);
            }
        }

        return JsonSerializer.SerializeToUtf8Bytes(obj, OutputOptions);
    }

    /// <summary>
    /// Turns a content-relative address ("templates/Neon Pulse/Neon Pulse.prpk") into an absolute URL under
    /// <paramref name="baseAddress"/>, percent-encoding each path segment. Addresses that already carry a
    /// scheme, and empty ones, are returned unchanged.
    /// </summary>
    public static string MakeAbsolute(string address, Uri baseAddress)
    {
        if (address.Length == 0 || SchemePrefix().IsMatch(address))
            return address;

        var segments = address.TrimStart('/').Split('/');
        var encoded = string.Join('/', segments.Select(Uri.EscapeDataString));
        return EnsureTrailingSlash(baseAddress).AbsoluteUri + encoded;
    }

    /// <summary>Returns the address with a path ending in "/", so relative parts append to it rather than replace its last segment.</summary>
    public static Uri EnsureTrailingSlash(Uri baseAddress)
    {
        if (baseAddress.AbsolutePath.EndsWith('/'))
            return baseAddress;
        var builder = new UriBuilder(baseAddress);
        builder.Path += "/";
        return builder.Uri;
    }

    // A URI scheme of two or more characters ("http:", "https:", "file:"); one letter would be a drive name.
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]+:")]
    private static partial Regex SchemePrefix();
}
