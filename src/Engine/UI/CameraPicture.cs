using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Renders a camera's frames from a draw list on a device that copies targets cheaply. The leading draws that are the
/// same as in the frame before (a still background, a photo between two cuts, a title) are kept as a picture of the
/// target's size, and a frame begins as a copy of it instead of being cleared and drawing them again: on a software
/// rasterizer a full-screen picture costs as much as every pixel it shades, a copy only its bytes. Within the kept
/// and the drawn part alike, what later opaque draws hide is left out (<see cref="HiddenDraws"/>).
/// </summary>
internal sealed class CameraPicture
{
    private DrawList _previous;
    private DrawList _next;
    private DrawContext _previousContext;
    private DrawContext _nextContext;
    private bool _hasPrevious;
    private int _stillCount;

    public CameraPicture(IGraphicsDevice device)
    {
        _previous = new DrawList(device);
        _next = new DrawList(device);
        _previousContext = new DrawContext(_previous);
        _nextContext = new DrawContext(_next);
    }

    /// <summary>The list the coming frame records into (reset to the target's size).</summary>
    public DrawContext Begin(int width, int height)
    {
        _next.Reset((width, height));
        return _nextContext;
    }

    /// <summary>Draws the recorded frame into the camera's target, from the kept picture where its beginning is still.</summary>
    public void Render(IGraphicsDevice device, Camera camera, RenderTexture target)
    {
        var (w, h) = (target.Width, target.Height);
        var whole = (0, 0, w, h);
        var count = _next.Commands.Count;
        var still = _hasPrevious && _previous.Size == _next.Size ? _next.StillPrefix(_previous) : 0;
        if (HiddenDraws.LastCoveringAll(_next, (w, h)) is { } cover && cover >= still)
        {
            // A later opaque draw covers the whole target (a full-screen photo): neither a clear nor the kept
            // picture shows, and the target is drawn over from that draw on.
            device.BeginTargetFrom(target, target);
            _next.Replay(device, whole, cover, count - cover, leaveHidden: true);
            // The picture stays good for the frames after only while this one repeats all it holds.
            if (still < _stillCount) _stillCount = 0;
        }
        else if (still == 0)
        {
            _stillCount = 0;
            device.BeginTarget(target, camera.ClearColor);
            _next.Replay(device, whole, 0, count, leaveHidden: true);
        }
        else
        {
            var picture = camera.StillTarget;
            if (picture is null || picture.Width != w || picture.Height != h)
            {
                if (picture is not null) device.Release(picture);
                camera.StillTarget = picture = new RenderTexture(w, h, camera.SceneObject.Name + " still");
                _stillCount = 0;
            }
            if (still != _stillCount)
            {
                // The picture holds the first _stillCount draws of the last frame, which this one repeats when it
                // repeats more: only the rest is added. Fewer: it is drawn again from the clear.
                if (still > _stillCount && _stillCount > 0)
                {
                    device.BeginTargetFrom(picture, picture);
                    _next.Replay(device, whole, _stillCount, still - _stillCount, leaveHidden: true);
                }
                else
                {
                    device.BeginTarget(picture, camera.ClearColor);
                    _next.Replay(device, whole, 0, still, leaveHidden: true);
                }
                device.SetClip(null);
                device.EndTarget();
                _stillCount = still;
            }
            device.BeginTargetFrom(target, picture);
            _next.Replay(device, whole, still, count - still, leaveHidden: true);
        }
        device.SetClip(null);
        device.EndTarget();
        (_previous, _next) = (_next, _previous);
        (_previousContext, _nextContext) = (_nextContext, _previousContext);
        _hasPrevious = true;
    }
}
