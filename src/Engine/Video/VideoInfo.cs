namespace Pulsereel.Engine.Video;

/// <summary>What ffprobe reports about a video: picture size, average frame rate, length in seconds, codec, sound.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration, string Codec, bool HasAudio);
