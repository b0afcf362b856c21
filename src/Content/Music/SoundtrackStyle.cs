using System.Text.Json;

namespace Pulsereel.Content.Music;

/// <summary>
/// Settings of a generated soundtrack: tempo (90 to 140 BPM), length (30 to 60 s), the key's root as a MIDI note,
/// major or minor, the chord of each bar as a scale degree (0 = the root chord), and a seed for the variations.
/// </summary>
public sealed record SoundtrackStyle
{
    public double Bpm { get; init; } = 120;
    public double Seconds { get; init; } = 40;
    public int RootNote { get; init; } = 45;
    public bool Minor { get; init; } = true;
    public int[] Progression { get; init; } = [0, 5, 2, 6];
    public int Seed { get; init; } = 1;

    /// <summary>Kick pattern over the 16 sixteenths of a bar: 1 marks a kick.</summary>
    public string Kicks { get; init; } = "1000000010100000";

    /// <summary>Snare pattern over the 16 sixteenths of a bar.</summary>
    public string Snares { get; init; } = "0000100000001000";

    /// <summary>
    /// The arrangement, one letter per bar, repeated: <c>q</c> quiet (pad and soft hi-hats only), <c>b</c> build
    /// (kicks, hi-hats and bass, softer), <c>f</c> full (the whole groove), <c>l</c> loud (the full groove with a
    /// bright arpeggio on top). Empty: every bar full.
    /// </summary>
    public string Sections { get; init; } = "";

    /// <summary>The style a content source's <c>soundtrack</c> object describes (absent keys keep their defaults).</summary>
    public static SoundtrackStyle FromSource(JsonElement m) => new()
    {
        Bpm = m.TryGetProperty("bpm", out var bpm) ? bpm.GetDouble() : 120,
        Seconds = m.TryGetProperty("seconds", out var sec) ? sec.GetDouble() : 40,
        RootNote = m.TryGetProperty("root", out var root) ? root.GetInt32() : 45,
        Minor = !m.TryGetProperty("minor", out var minor) || minor.ValueKind == JsonValueKind.True,
        Seed = m.TryGetProperty("seed", out var seed) ? seed.GetInt32() : 1,
        Progression = m.TryGetProperty("progression", out var p) ? p.EnumerateArray().Select(x => x.GetInt32()).ToArray() : [0, 5, 2, 6],
        Kicks = m.TryGetProperty("kicks", out var k) ? k.GetString()! : "1000000010100000",
        Snares = m.TryGetProperty("snares", out var sn) ? sn.GetString()! : "0000100000001000",
        Sections = m.TryGetProperty("sections", out var sections) ? sections.GetString() ?? "" : "",
    };

    /// <summary>The arrangement letter of a bar.</summary>
    public char SectionOf(int bar) => Sections.Length == 0 ? 'f' : Sections[bar % Sections.Length];
}
