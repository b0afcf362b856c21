using System.Numerics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI.Kit;

/// <summary>
/// Fits the window's canvases to the shape of the window. A window narrower than <see cref="WideAspect"/> keeps the
/// phone column: the canvases stay at <see cref="PhoneSize"/>, letterboxed. A wider one (landscape, or a big window)
/// gets canvases as wide as the window at the phone column's height (up to <see cref="MaxAspect"/>, letterboxed
/// beyond), and every object given a wide arrangement with <see cref="Arrange"/> takes it; the objects take their
/// phone layouts back when the window narrows again. The window's shape is read every frame, so a resize switches
/// the layout in the same frame. Canvases with a render camera (the recorder's) are not the window's and keep their
/// own size.
/// </summary>
public sealed class WideLayout : Component
{
    /// <summary>The phone column's canvas size, which portrait windows keep.</summary>
    public Vector2 PhoneSize = new(GameScene.ReferenceWidth, GameScene.ReferenceHeight);

    /// <summary>Width over height from which the window gets the wide layout: square windows and wider.</summary>
    public float WideAspect = 1f;

    /// <summary>The widest canvas, as width over height; a wider window is letterboxed at the sides.</summary>
    public float MaxAspect = 2.4f;

    private readonly List<Arrangement> _arranged = new();
    private (int Width, int Height) _fittedTo = (-1, -1);

    /// <summary>True while the window has the wide layout.</summary>
    public bool IsWide { get; private set; }

    /// <summary>Raised after the layout switched between the phone column and the wide one, or the wide one changed width.</summary>
    public event Action<WideLayout>? Changed;

    /// <summary>The window canvases' size for a window of the given size.</summary>
    public static Vector2 CanvasSizeFor(Vector2 phone, int width, int height, float wideAspect, float maxAspect)
    {
        if (width <= 0 || height <= 0) return phone;
        var aspect = (float)width / height;
        if (aspect < wideAspect) return phone;
        // Whole units, so a canvas unit keeps its place while the window is resized by a pixel.
        return new Vector2(MathF.Round(phone.Y * MathF.Min(aspect, maxAspect)), phone.Y);
    }

    /// <summary>
    /// Gives an object a wide arrangement: a layout made from the wide canvas's size. Its layout as it is now is the
    /// one it keeps in the phone column.
    /// </summary>
    public void Arrange(SceneObject target, Func<Vector2, Layout> wide)
    {
        if (target.Rect is not { } rect) throw new ArgumentException($"'{target.Name}' is not a UI object.", nameof(target));
        var entry = new Arrangement(rect, new Layout(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta), wide);
        _arranged.Add(entry);
        if (IsWide) entry.Wide(Scene.ReferenceSize).ApplyTo(rect);
    }

    protected internal override void Awake() => Fit();

    protected internal override void Update() => Fit();

    /// <summary>Switches the layout when the window's shape asks for the other one (or, wide, for another width).</summary>
    public void Fit()
    {
        var window = (Scene.Screen.Width, Scene.Screen.Height);
        if (window == _fittedTo) return;
        _fittedTo = window;
        var size = CanvasSizeFor(PhoneSize, window.Width, window.Height, WideAspect, MaxAspect);
        var wide = size != PhoneSize;
        if (size == Scene.ReferenceSize && wide == IsWide) return;
        Scene.ReferenceSize = size;
        IsWide = wide;
        foreach (var root in Scene.Roots)
            if (root.GetComponent<Canvas>() is { RenderCamera: null, ReferenceSize.X: 0 } canvas) canvas.ApplySize();
        foreach (var a in _arranged)
            if (SceneObject.IsAlive(a.Rect.Owner)) (wide ? a.Wide(size) : a.Phone).ApplyTo(a.Rect);
        Scene.Log.Info(wide ? $"Wide layout: the window's canvases are {size.X:0} x {size.Y:0}." : "Phone layout.");
        Changed?.Invoke(this);
    }

    private sealed record Arrangement(RectTransform Rect, Layout Phone, Func<Vector2, Layout> Wide);
}
