using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Video;
using Pulsereel.Platform.Recording;

namespace Pulsereel.App.Recording;

/// <summary>
/// A recording made faster than real time: the scene runs on fixed steps of the video's frame length, as fast as the
/// machine allows, and the recording clock follows the frames. A part of a video (for a parallel render) runs without
/// drawing up to its warm-up frame. <see cref="End"/> gives the scene back its own steps.
/// </summary>
public sealed class FastExport(GameScene scene)
{
    private double _startSceneTime;
    private double? _stepsBefore;
    private VideoFrameRate _rate;
    private RecordingChunk? _chunk;

    /// <summary>Whether a fast export is running.</summary>
    public bool IsOn { get; private set; }

    /// <summary>
    /// The part a request names (index of count, from 0; index = count is the whole video's sound) of a video of the
    /// length, or null for the whole video.
    /// </summary>
    public static RecordingChunk? PartOf((int Index, int Count)? request, VideoFrameRate rate, float length, int keyframeSeconds) =>
        request is { } part ? new RecordingChunk(part.Index, part.Count, rate.FramesIn(length), (int)Math.Round(keyframeSeconds * rate.PerSecond)) : null;

    /// <summary>Puts the scene on fixed steps of the rate's frame length from now on.</summary>
    public void Begin(VideoFrameRate rate, RecordingChunk? chunk)
    {
        _rate = rate;
        _chunk = chunk;
        IsOn = true;
        _startSceneTime = scene.Time.TimeSinceStart;
        _stepsBefore = scene.FixedFrameSeconds;
        scene.FixedFrameSeconds = rate.FrameSeconds;
        if (chunk is { } first) scene.RendersCameras = !first.IsSound && first.WarmUpFrame == 0;
    }

    /// <summary>Each frame: the recording clock stands at the scene time since the start; a part draws from its warm-up on.</summary>
    public void Follow(SimulatedClock clock)
    {
        if (!IsOn) return;
        clock.Timestamp = scene.Time.TimeSinceStart - _startSceneTime;
        if (_chunk is { } part) scene.RendersCameras = !part.IsSound && clock.Timestamp >= _rate.TimeOf(part.WarmUpFrame) - _rate.FrameSeconds / 2;
    }

    /// <summary>Back to the steps the scene had before; every camera draws again.</summary>
    public void End()
    {
        if (!IsOn) return;
        scene.FixedFrameSeconds = _stepsBefore;
        if (_chunk is not null) scene.RendersCameras = true;
        IsOn = false;
    }
}
