using System.Numerics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Scrolls its <see cref="Content"/> inside <see cref="Viewport"/> by mouse drag (with inertia) and the wheel,
/// vertically, horizontally or both, and keeps the content within its bounds.
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Vertical = true;
    public bool Horizontal;
    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep = 120f;
    /// <summary>Fraction of the fling speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;

    [NotCopied] private Vector2 _velocity;
    [NotCopied] private bool _dragging;

    public bool IsDragging => _dragging;

    internal void BeginDrag() { _dragging = true; _velocity = Vector2.Zero; }

    internal void Drag(Vector2 canvasDelta, float dt)
    {
        var d = Axis(canvasDelta);
        Move(d);
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    internal void EndDrag() => _dragging = false;

    internal void Scroll(float notches) => Move(Axis(new Vector2(-notches * WheelStep, -notches * WheelStep)));

    private Vector2 Axis(Vector2 d) => new(Horizontal ? d.X : 0, Vertical ? d.Y : 0);

    /// <summary>Normalised vertical position: 1 at the top, 0 at the bottom.</summary>
    public float VerticalPosition
    {
        get
        {
            var (min, max) = Bounds();
            return max.Y - min.Y <= 0 ? 1 : 1 - (Content!.AnchoredPosition.Y - min.Y) / (max.Y - min.Y);
        }
        set
        {
            if (Content is null) return;
            var (min, max) = Bounds();
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = min.Y + (1 - Math.Clamp(value, 0, 1)) * (max.Y - min.Y) };
        }
    }

    private void Move(Vector2 delta)
    {
        if (Content is null) return;
        Content.AnchoredPosition += delta;
        Clamp();
    }

    protected internal override void LateUpdate()
    {
        if (Content is null || _dragging) return;
        if (_velocity.LengthSquared() > 1f)
        {
            Move(_velocity * Time.DeltaTime);
            _velocity *= MathF.Pow(DecelerationRate, Time.DeltaTime);
        }
        else _velocity = Vector2.Zero;
        Clamp();
    }

    /// <summary>
    /// Range of the content's anchored position that keeps it covering the viewport. The content is expected to be
    /// pinned at the viewport's top-left (pivot and anchors there): y grows to scroll down, x shrinks to scroll right.
    /// </summary>
    private (Vector2 Min, Vector2 Max) Bounds()
    {
        if (Content is null) return default;
        var view = (Viewport ?? Rect)?.Size ?? Vector2.Zero;
        var extra = Vector2.Max(Vector2.Zero, Content.Size - view);
        return (new Vector2(-extra.X, 0), new Vector2(0, extra.Y));
    }

    private void Clamp()
    {
        if (Content is null) return;
        var (min, max) = Bounds();
        Content.AnchoredPosition = Vector2.Clamp(Content.AnchoredPosition, min, max);
    }
}
