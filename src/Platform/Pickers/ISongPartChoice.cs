namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The part of the song being previewed in a song chooser that the video would use: the song's loudness, the window's
/// start and length, and the length choices. The app keeps the choice and loops its preview over the window.
/// </summary>
public interface ISongPartChoice
{
    /// <summary>The previewed song's loudness from its start to its end (0 to 1); a new list whenever it changed.</summary>
    IReadOnlyList<float> Loudness { get; }

    /// <summary>The previewed song's length in seconds; 0 until it has decoded.</summary>
    double SongSeconds { get; }

    /// <summary>True once the window's start is known: chosen, or worked out from the whole song.</summary>
    bool IsStartKnown { get; }

    /// <summary>Where the window starts, in seconds.</summary>
    double StartSeconds { get; }

    /// <summary>How long the window is, in seconds (the video's length).</summary>
    double PartSeconds { get; }

    /// <summary>The length choices, as their chips show them.</summary>
    IReadOnlyList<string> LengthLabels { get; }

    /// <summary>The index of the chosen length in <see cref="LengthLabels"/>.</summary>
    int LengthIndex { get; }

    void ChooseLength(int index);

    /// <summary>Moves the window to start there (the preview goes on from the new start).</summary>
    void ChooseStart(double seconds);
}
