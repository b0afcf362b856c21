namespace Pulsereel.App.Drafts;

/// <summary>
/// The song: the user's audio file (null: the template's own song) and the part of it the video uses: where its
/// sound starts (null: the app's default, the song's most energetic part), and how long the video is (null: the
/// template's length; or a number of seconds; or the rest of the song).
/// </summary>
public sealed record DraftSong(string? File, double? StartSeconds = null, double? LengthSeconds = null, bool WholeSong = false)
{
    /// <summary>The template's own song on its default part: no choice to keep.</summary>
    public bool IsDefault => File is null && StartSeconds is null && LengthSeconds is null && !WholeSong;

    public bool SamePart(DraftSong? other) =>
        StartSeconds == other?.StartSeconds && LengthSeconds == other?.LengthSeconds && WholeSong == (other?.WholeSong ?? false);

    /// <summary>Null for the default, so that a draft with no song choice is blank.</summary>
    public DraftSong? OrNull() => IsDefault ? null : this;
}
