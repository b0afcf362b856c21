namespace Pulsereel.Engine.Video;

/// <summary>Where a video player sends the video's sound.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>The sound is not played.</summary>
    None,

    /// <summary>The sound goes to the app's audio output.</summary>
    AudioOutput,
}
