namespace Pulsereel.Platform.Video;

/// <summary>Plays a video over the whole window with its own controls and returns to the app when closed.</summary>
public interface IMoviePlayer
{
    /// <summary>Opens the player on a file (a path or a "file://" URL); <paramref name="closed"/> runs when it is closed.</summary>
    void Play(string path, Action? closed = null);

    bool IsOpen { get; }
}
