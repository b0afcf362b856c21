using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pulsereel.App.Templates;

/// <summary>
/// Reads catalogue values the way the catalogues are written: every value through its text form (a JSON string as it
/// stands, a number as its shortest decimal text, so 3.0 and 3e0 read as "3"), integers parsed from that text as
/// signed decimals, white space around them allowed. A missing key or a text that is not an integer (3.5, "two")
/// throws <see cref="FormatException"/>, which stops the reading at that element.
/// </summary>
public static class CatalogueValue
{
    /// <summary>
    /// Parses the whole document and reads every text in it once, so that any fault of the JSON (a repeated key, an
    /// escape that makes no character) surfaces here as the one clean stop, never later as another exception.
    /// </summary>
    public static JsonNode? Parse(string json)
    {
        try
        {
            var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = 64 });
            Visit(root);
            return root;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"the catalogue is not valid JSON: {e.Message}");
        }
    }

    private static void Visit(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, value) in o) Visit(value);
                break;
            case JsonArray a:
                foreach (var value in a) Visit(value);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    /// <summary>An integer count that must lie between 0 and <paramref name="max"/>.</summary>
    public static int Count(JsonNode? element, string key, int max)
    {
        var n = Integer(element, key);
        return n >= 0 && n <= max ? n : throw new FormatException($"\"{key}\" is {n}, outside 0 to {max}");
    }

    /// <summary>The array under the key of the catalogue's root object.</summary>
    public static JsonArray ArrayOf(JsonNode? root, string key) =>
        root is JsonObject o && o[key] is JsonArray a ? a : throw new FormatException($"the catalogue has no \"{key}\" array");

    public static string Text(JsonNode? element, string key)
    {
        if (element is not JsonObject o || !o.TryGetPropertyValue(key, out var value) || value is null)
            throw new FormatException($"an element has no \"{key}\"");
        if (value is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.String:
                    return v.GetValue<string>();
                case JsonValueKind.Number:
                    // A JSON reader gives the number, not the digits it was written with: its shortest round-trip text.
                    return v.TryGetValue<long>(out var whole) ? whole.ToString(CultureInfo.InvariantCulture)
                        : v.TryGetValue<double>(out var real) ? real.ToString("R", CultureInfo.InvariantCulture)
                        : value.ToJsonString();
            }
        }
        // An object or an array is no value of a record: its JSON text would pass for a name or an address.
        if (value is JsonObject or JsonArray) throw new FormatException($"\"{key}\" is {(value is JsonObject ? "an object" : "an array")}, not a value");
        return value.ToJsonString();
    }

    public static int Integer(JsonNode? element, string key)
    {
        var text = Text(element, key);
        return int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"\"{key}\" is not an integer: {text}");
    }

    /// <summary>Addresses are requested with every space written as "%20".</summary>
    public static string Address(string text) => text.Replace(" ", "%20");
}
