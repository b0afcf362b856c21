namespace Pulsereel.App.Drafts;

/// <summary>The user's song: the audio file, and the part of it the video uses (from where, how long) when one is chosen.</summary>
public sealed record DraftSong(string File, double? StartSeconds = null, double? LengthSeconds = null);
