namespace Pulsereel.Platform.Video;

/// <summary>Makes a still picture of a video for lists.</summary>
public interface IVideoThumbnails
{
    /// <summary>A full-size frame from early in the video as PNG bytes, or null (with a log line) when there is none.</summary>
    byte[]? Create(string path);
}
