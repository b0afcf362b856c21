namespace Pulsereel.App.Recording;

/// <summary>
/// What a batch render makes: a template by name, pictures for its slots, a song, an effect by name (with its
/// catalogue id once known), the frame rate and the output file.
/// </summary>
public sealed record BatchRenderOptions(
    string Template,
    IReadOnlyList<(int Slot, string File)> Photos,
    string? Song,
    string? Effect,
    double FrameRate,
    string Output,
    string? EffectId = null);
