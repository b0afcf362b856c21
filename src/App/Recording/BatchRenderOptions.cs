namespace Pulsereel.App.Recording;

/// <summary>
/// What a batch render makes: a template by name, pictures for its slots, a song, an effect by name (with its
/// catalogue id once known), the frame rate and the output file; optionally where in the song the video starts and
/// how long it is (seconds), and the video's size ("720x1280" or "1080x1920"); a draft to start from and a file to
/// save the result's draft to.
/// </summary>
public sealed record BatchRenderOptions(
    string Template,
    IReadOnlyList<(int Slot, string File)> Photos,
    string? Song,
    string? Effect,
    double FrameRate,
    string Output,
    string? EffectId = null,
    double? SongStart = null,
    double? Length = null)
{
    public string Size { get; init; } = Platform.Recording.VideoSize.Hd.ToString();

    /// <summary>A draft document (its pictures beside it) the template opens with, as the app opens a template's draft.</summary>
    public string? Draft { get; init; }

    /// <summary>Where to write the draft of the command line's choices (a .json document, pictures beside it).</summary>
    public string? SaveDraft { get; init; }

    /// <summary>
    /// One part of the video only (index of count, from 0), written into <see cref="ChunkFolder"/> with its
    /// description instead of to the output; the last part also writes the whole video's sound.
    /// </summary>
    public (int Index, int Count)? Chunk { get; init; }

    public string? ChunkFolder { get; init; }

    /// <summary>
    /// Every choice that shapes the picture or the sound, as one text: parts whose keys differ come from different
    /// renders and are not joined.
    /// </summary>
    public string SettingsKey => string.Join("|",
        Template, string.Join(",", Photos.Select(p => $"{p.Slot}={p.File}")), Song ?? "", Effect ?? "",
        FrameRate.ToString(System.Globalization.CultureInfo.InvariantCulture), Size,
        SongStart?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "", Length?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "", Draft ?? "");
}
