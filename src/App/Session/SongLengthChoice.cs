namespace Pulsereel.App.Session;

/// <summary>How long a video is: the template's own length, a number of seconds, or the rest of the song.</summary>
public enum SongLengthChoice
{
    Template,
    Seconds,
    WholeSong,
}
