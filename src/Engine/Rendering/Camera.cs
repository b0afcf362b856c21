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

    [NotCopied] private RenderTexture? _target;

    public RenderTexture Target => _target is { } t && t.Width == Width && t.Height == Height ? t : _target = new RenderTexture(Width, Height, SceneObject.Name);

    /// <summary>Raised after the camera has rendered, with the frame's time since start.</summary>
    public event Action<Camera, double>? FrameRendered;

    internal void RaiseRendered(double time) => FrameRendered?.Invoke(this, time);

    /// <summary>Copies the last rendered frame (RGBA8, rows from the top) into the buffer of Width*Height*4 bytes.</summary>
    public void ReadPixels(Span<byte> rgba) => Scene.Graphics.ReadPixels(Target, rgba);

    protected internal override void OnDestroy()
    {
        if (_target is not null) Scene.Graphics.Release(_target);
    }
}
