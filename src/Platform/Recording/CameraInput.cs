using Pulsereel.Engine.Core;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Sends every frame the listed cameras render to a recorder, stamped with the clock's time when it was rendered.
/// Frames closer together than the recorder's nominal rate are skipped (so two cameras rendering in one frame give
/// one picture, the first one's). Encoding happens on the recorder's thread; disposing hands over the frames still on
/// their way and stops the input.
/// For a recorder that takes I420 the scene never waits for the frame it has just drawn: the camera takes three
/// targets in turn; a frame is converted on the GPU once the next one has been queued (by then the rasterizer has
/// finished it) and read back a frame after that, straight into the encoder's buffer and with no flip. Where the GPU
/// does not convert cheaply the frame is read as stored and converted on the processor, bottom row first.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly Mp4Recorder _recorder;
    private readonly IClock _clock;
    private readonly Camera[] _cameras;
    private readonly HashSet<Camera> _warned = new();
    private readonly Dictionary<Camera, RenderTexture> _packed = new();
    private readonly Dictionary<Camera, int> _targetsBefore = new();
    private (Camera Camera, RenderTexture Rendered, double Time)? _rendered;
    private (Camera Camera, RenderTexture Packed, double Time)? _converted;
    private bool _disposed;
    private byte[]? _stored;
    private Task _converting = Task.CompletedTask;

    public CameraInput(Mp4Recorder recorder, IClock clock, IReadOnlyList<Camera> cameras)
    {
        _recorder = recorder;
        _clock = clock;
        _cameras = cameras.Where(c => c is not null).Distinct().ToArray();
        ConvertsOnGpu = recorder.Pixels == RecorderPixels.Yuv420 && Yuv420.CanPack(recorder.Width, recorder.Height)
            && _cameras.All(c => c.ConvertsYuvCheaply);
        foreach (var camera in _cameras)
        {
            camera.FrameRendered += OnRendered;
            if (camera.SceneObject.Scene is { } scene) recorder.UseScene(scene);
            if (ConvertsOnGpu)
            {
                _targetsBefore[camera] = camera.TargetCount;
                camera.TargetCount = Camera.MaxTargets;
            }
        }
    }

    /// <summary>Frames sent to the recorder.</summary>
    public long FramesSent { get; private set; }

    /// <summary>
    /// I420 is converted on the GPU where that is cheap; elsewhere (a software rasterizer) on the processor from the
    /// rows as stored, which costs less than ffmpeg flipping and converting RGBA and sends 62 % fewer bytes.
    /// </summary>
    private bool ConvertsOnGpu { get; }

    private void OnRendered(Camera camera, double frameTime)
    {
        if (_disposed) return;
        if (ConvertsOnGpu) Advance();
        var time = _clock.Timestamp;
        if (!_recorder.WantsFrame(time)) return;
        if (camera.Width != _recorder.Width || camera.Height != _recorder.Height)
        {
            if (_warned.Add(camera))
                camera.Log.Error($"Camera input: camera '{camera.SceneObject.Name}' renders {camera.Width}x{camera.Height}, the recorder takes {_recorder.Width}x{_recorder.Height}; its frames are not recorded.");
            return;
        }
        if (!_recorder.Accept(time)) return;
        if (ConvertsOnGpu) _rendered = (camera, camera.Target, time);
        else ReadNow(camera, time);
    }

    /// <summary>Reads the frame converted a frame ago, then converts the one rendered a frame ago.</summary>
    private void Advance()
    {
        DeliverConverted();
        if (_rendered is not { } frame) return;
        _rendered = null;
        if (!_packed.TryGetValue(frame.Camera, out var packed))
            _packed[frame.Camera] = packed = new RenderTexture(Yuv420.PackedWidth(_recorder.Width), Yuv420.PackedHeight(_recorder.Height), frame.Camera.SceneObject.Name + " I420");
        frame.Camera.PackYuv420(frame.Rendered, packed);
        _converted = (frame.Camera, packed, frame.Time);
    }

    private void DeliverConverted()
    {
        if (_converted is not { } frame) return;
        _converted = null;
        if (_recorder.Rent() is not { } buffer) return;
        try
        {
            frame.Camera.ReadPacked(frame.Packed, buffer);
        }
        catch
        {
            _recorder.ReturnRented(buffer);
            throw;
        }
        _recorder.CommitRentedFrame(buffer, frame.Time);
        FramesSent++;
    }

    private void ReadNow(Camera camera, double time)
    {
        if (_recorder.Rent() is not { } buffer) return;
        try
        {
            if (_recorder.Pixels == RecorderPixels.Yuv420)
            {
                // One frame converts off the scene's thread while the next is drawn; the read waits for it, so one
                // stored buffer is enough and frames reach the recorder in order.
                _converting.GetAwaiter().GetResult();
                var rgba = _stored ??= new byte[_recorder.Width * _recorder.Height * 4];
                camera.ReadPixelsBottomUp(rgba);
                var (width, height) = (_recorder.Width, _recorder.Height);
                _converting = Task.Run(() =>
                {
                    try
                    {
                        Yuv420.FromRgba(rgba, buffer, width, height, bottomUp: true);
                    }
                    catch
                    {
                        _recorder.ReturnRented(buffer);
                        throw;
                    }
                    _recorder.CommitRentedFrame(buffer, time);
                });
                FramesSent++;
                return;
            }
            else if (_recorder.Pixels == RecorderPixels.RgbaBottomUp) camera.ReadPixelsBottomUp(buffer);
            else camera.ReadPixels(buffer);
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
        _converting.GetAwaiter().GetResult();
        if (_converted is { } c && !IsAlive(c.Camera)) _converted = null;
        if (_rendered is { } r && !IsAlive(r.Camera)) _rendered = null;
        // The last frames: converted and read at once.
        Advance();
        DeliverConverted();
        foreach (var (camera, packed) in _packed)
            if (IsAlive(camera)) camera.ReleaseTarget(packed);
        _packed.Clear();
        foreach (var (camera, count) in _targetsBefore)
            if (IsAlive(camera)) camera.TargetCount = count;
    }

    private static bool IsAlive(Camera camera) => camera.SceneObject is { IsDestroyed: false };
}
