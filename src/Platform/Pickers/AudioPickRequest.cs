namespace Pulsereel.Platform.Pickers;

/// <summary>What an audio chooser shows: its title, the MIME filter, and how a file is previewed.</summary>
public sealed record AudioPickRequest(string Title, string MimeType)
{
    /// <summary>Plays a file as a preview (on the picker's own audio source); null offers no preview.</summary>
    public Action<string>? Preview { get; init; }

    /// <summary>Stops a running preview.</summary>
    public Action? StopPreview { get; init; }
}
