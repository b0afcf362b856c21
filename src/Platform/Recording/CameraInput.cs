using Pulsereel.Engine.Core;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Sends every frame the listed cameras render to a recorder, stamped with the clock's time when it was rendered.
/// The pixels are read back on the main thread; encoding happens on the recorder's thread. Frames closer together
/// than the recorder's nominal rate are skipped (so two cameras rendering in one frame give one picture, the
/// first one's). Disposing stops it.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly Mp4Recorder _recorder;
    private readonly IClock _clock;
    private readonly Camera[] _cameras;
    private readonly HashSet<Camera> _warned = new();
    private bool _disposed;

    public CameraInput(Mp4Recorder recorder, IClock clock, IReadOnlyList<Camera> cameras)
    {
        _recorder = recorder;
        _clock = clock;
        _cameras = cameras.Where(c => c is not null).ToArray();
        foreach (var camera in _cameras)
        {
            camera.FrameRendered += OnRendered;
            if (camera.SceneObject.Scene is { } scene) recorder.UseScene(scene);
        }
    }

    /// <summary>Frames sent to the recorder.</summary>
    public long FramesSent { get; private set; }

    private void OnRendered(Camera camera, double frameTime)
    {
        if (_disposed) return;
        var time = _clock.Timestamp;
        if (!_recorder.WantsFrame(time)) return;
        if (camera.Width != _recorder.Width || camera.Height != _recorder.Height)
        {
            if (_warned.Add(camera))
                camera.Log.Error($"Camera input: camera '{camera.SceneObject.Name}' renders {camera.Width}x{camera.Height}, the recorder takes {_recorder.Width}x{_recorder.Height}; its frames are not recorded.");
            return;
        }
        if (!_recorder.Accept(time)) return;
        if (_recorder.Rent() is not { } buffer) return;
        try
        {
            camera.ReadPixels(buffer);
        }
        catch
        {
            _recorder.ReturnRented(buffer);
            throw;
        }
        _recorder.CommitRentedFrame(buffer, time);
        FramesSent++;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var camera in _cameras) camera.FrameRendered -= OnRendered;
    }
}
