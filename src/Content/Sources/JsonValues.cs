/*
 * Reads numbers, vectors, colours, texts and flags from JSON and reports bad values as a
 * ContentException that names the place. The vector methods and the array form of a colour rely on
 * Floats for their checks. String and Bool take the surrounding object and a key, while the others
 * take the value itself.
 */
using System.Numerics;
using System.Text.Json;
using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Content.Sources;

/// <summary>Readers for the plain values of content sources (numbers, vectors, colours), with errors that say where.</summary>
internal static class JsonValues
{
    public static float[] Floats(JsonElement e, int count, string where)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new ContentException($"{where}: expected an array of {count} numbers");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    public static Vector2 Vector2(JsonElement e, string where) { var f = Floats(e, 2, where); return new(f[0], f[1]); }

    public static Vector3 Vector3(JsonElement e, string where) { var f = Floats(e, 3, where); return new(f[0], f[1], f[2]); }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b, a] from 0 to 1.</summary>
    public static Color Color(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // The type needs its full name here, as the method's own name hides it.
            try { return Pulsereel.Engine.Mathematics.Color.FromHex(e.GetString()!); }
            catch (FormatException) { throw new ContentException($"{where}: '{e.GetString()}' is not a colour"); }
        }
        var f = Floats(e, 4, where);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    public static string String(JsonElement obj, string key, string where) =>
        obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException($"{where}: \"{key}\" must be a text");

    /// <summary>
    /// The fallback serves an absent key only; any present value other than true, even the text
    /// "true", counts as false.
    /// </summary>
    public static bool Bool(JsonElement obj, string key, bool fallback) =>
        obj.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.True : fallback;
}
