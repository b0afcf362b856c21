namespace Pulsereel.Platform.Pickers;

/// <summary>What an audio chooser shows: its title, the MIME filter, and how a file is previewed.</summary>
public sealed record AudioPickRequest(string Title, string MimeType)
{
    /// <summary>Plays a file as a preview (on the picker's own audio source); null offers no preview.</summary>
    public Action<string>? Preview { get; init; }

    /// <summary>Stops a running preview.</summary>
    public Action? StopPreview { get; init; }

    /// <summary>True while the last preview is still loading or sounding; a chooser puts its play mark back once it is not.</summary>
    public Func<bool>? PreviewRunning { get; init; }

    /// <summary>Why the last preview gave no sound, or null when it played (or is still loading).</summary>
    public Func<string?>? PreviewProblem { get; init; }

    /// <summary>The part of the previewed song the video would use, which the chooser shows and lets the user move; null shows none.</summary>
    public ISongPartChoice? Part { get; init; }
}
