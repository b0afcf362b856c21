namespace Pulsereel.App.Recording;

/// <summary>
/// What a batch render makes: a template by name, pictures for its slots, a song, an effect by name (with its
/// catalogue id once known), the frame rate and the output file; optionally where in the song the video starts and
/// how long it is (seconds).
/// </summary>
public sealed record BatchRenderOptions(
    string Template,
    IReadOnlyList<(int Slot, string File)> Photos,
    string? Song,
    string? Effect,
    int FrameRate,
    string Output,
    string? EffectId = null,
    double? SongStart = null,
    double? Length = null);
