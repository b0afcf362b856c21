using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Rendering;

/// <summary>
/// Renders the canvases that name it into <see cref="Target"/> once per frame, before the window is drawn.
/// <see cref="FrameRendered"/> is raised right after each render, with the frame's time, for read-back.
/// </summary>
public sealed class Camera : Component
{
    public int Width = GameScene.ReferenceWidth;
    public int Height = GameScene.ReferenceHeight;
    public Color ClearColor = Color.Black;

    /// <summary>
    /// Renders only in frames whose window shows one of its targets, or while something takes its frames
    /// (<see cref="FrameRendered"/> has a listener): a preview covered by another panel costs nothing. Only on a
    /// device that keeps the window's picture, where the renderer knows what the window shows.
    /// </summary>
    public bool RendersOnlyWhenShown;

    /// <summary>
    /// With <see cref="RendersOnlyWhenShown"/>: while only the window shows the camera, it renders at most this many
    /// times a second (0: every frame), so a preview of a 30 fps video is not rendered 60 times a second. A recording
    /// still takes every frame, and a whole-window redraw (a capture) renders at once.
    /// </summary>
    public float MaxShownRate;

    [NotCopied] internal double? LastRendered;

    public const int MaxTargets = 3;

    [NotCopied] private readonly RenderTexture?[] _targets = new RenderTexture?[MaxTargets];
    [NotCopied] private int _current;
    [NotCopied] private int _targetCount = 1;

    /// <summary>The target the camera renders into this frame (with one target, always the same texture).</summary>
    public RenderTexture Target => TargetAt(_current);

    /// <summary>
    /// How many targets the camera takes in turn, one a frame (1 to <see cref="MaxTargets"/>). With three, the GPU can
    /// still read the frame before last (a read-back converting it) while the camera draws the next one elsewhere;
    /// back at one, the spare targets are freed.
    /// </summary>
    public int TargetCount
    {
        get => _targetCount;
        set
        {
            var count = Math.Clamp(value, 1, MaxTargets);
            if (count == _targetCount) return;
            for (var i = count; i < MaxTargets; i++)
                if (_targets[i] is { } spare && Scene is { } scene)
                {
                    scene.Graphics.Release(spare);
                    _targets[i] = null;
                }
            _targetCount = count;
            _current %= count;
        }
    }

    private RenderTexture TargetAt(int i) =>
        _targets[i] is { } t && t.Width == Width && t.Height == Height ? t : _targets[i] = new RenderTexture(Width, Height, i == 0 ? SceneObject.Name : $"{SceneObject.Name} {i}");

    /// <summary>Moves on to the next target before a frame is rendered.</summary>
    internal void NextTarget() => _current = (_current + 1) % _targetCount;

    /// <summary>Raised after the camera has rendered, with the frame's time since start.</summary>
    public event Action<Camera, double>? FrameRendered;

    internal void RaiseRendered(double time)
    {
        LastRendered = time;
        FrameRendered?.Invoke(this, time);
    }

    /// <summary>Whether the camera, shown only in the window, rendered too recently for <see cref="MaxShownRate"/>.</summary>
    internal bool RestsAt(double now) =>
        MaxShownRate > 0 && LastRendered is { } last && now >= last && now - last < 0.75 / MaxShownRate;

    /// <summary>Whether anything takes the camera's frames as they are rendered (a recording).</summary>
    internal bool HasListeners => FrameRendered is not null;

    /// <summary>Whether a texture is one of the camera's targets.</summary>
    internal bool Owns(Texture texture) => texture is RenderTexture && Array.IndexOf(_targets, texture) >= 0;


    /// <summary>Copies the last rendered frame (RGBA8, rows from the top) into the buffer of Width*Height*4 bytes.</summary>
    public void ReadPixels(Span<byte> rgba) => Scene.Graphics.ReadPixels(Target, rgba);

    /// <summary>Copies the last rendered frame as the GPU stores it (RGBA8, bottom row first).</summary>
    public void ReadPixelsBottomUp(Span<byte> rgba) => Scene.Graphics.ReadPixelsBottomUp(Target, rgba);

    /// <summary>Whether the device converts frames to YUV for less than a read-back and a conversion on the processor.</summary>
    public bool ConvertsYuvCheaply => Scene.Graphics.ConvertsYuvCheaply;

    /// <summary>
    /// Starts converting a frame the camera rendered (one of its targets) to YUV 4:2:0 into a packed target
    /// (<see cref="Yuv420"/>) on the GPU; <see cref="ReadPacked"/> reads it, a frame later if the caller likes.
    /// </summary>
    public void PackYuv420(RenderTexture rendered, RenderTexture packed) => Scene.Graphics.PackYuv420(rendered, packed);

    /// <summary>The I420 frame of a packed target (<see cref="Yuv420.Bytes"/> bytes).</summary>
    public void ReadPacked(RenderTexture packed, Span<byte> i420) => Scene.Graphics.ReadPacked(packed, i420);

    /// <summary>Frees the GPU copy of a target made for this camera's read-back.</summary>
    public void ReleaseTarget(RenderTexture target) => Scene.Graphics.Release(target);

    /// <summary>The picture of the still beginning of the camera's frames, kept by the renderer (see <see cref="Target"/>).</summary>
    [NotCopied] internal RenderTexture? StillTarget;

    protected internal override void OnDestroy()
    {
        foreach (var target in _targets)
            if (target is not null) Scene.Graphics.Release(target);
        if (StillTarget is not null) Scene.Graphics.Release(StillTarget);
    }
}
