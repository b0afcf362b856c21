/*
 * Each call to Process handles the wheel first, then follows touch 0 through its phases. The
 * fields carry one gesture from Began to its end: Began fills them, a move may turn the press into
 * a drag, and the end clicks or finishes the drag and clears them. Hit finds the object under a
 * point, and Up climbs from there to the component that should react.
 */
using System.Numerics;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Routes the touch to the window's canvases: the topmost graphic that takes taps under a press decides which
/// button is pressed and which scroll view may be dragged. A press that moves further than
/// <see cref="DragThreshold"/> becomes a drag of the scroll view and no longer taps the button.
/// </summary>
internal sealed class UiEvents
{
    public const float DragThreshold = 12f;

    private Button? _pressed;
    private ScrollView? _scroll;
    private Vector2 _pressStart;
    private Vector2 _last;
    private bool _dragging;

    public void Process(GameScene scene, IReadOnlyList<Canvas> windowCanvases)
    {
        var input = scene.Input;
        if (input.Wheel != 0 && Hit(windowCanvases, input.PointerCanvasPosition) is { } wheelHit && Up<ScrollView>(wheelHit) is { } wheelScroll)
            wheelScroll.Scroll(input.Wheel);

        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        var p = touch.CanvasPosition;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                var hit = Hit(windowCanvases, p);
                // A button that is not interactable is passed over, so an interactable one further
                // up the parents can still take the press.
                _pressed = hit is null ? null : Up<Button>(hit, b => b.Interactable);
                _scroll = hit is null ? null : Up<ScrollView>(hit);
                if (_pressed is not null) _pressed.IsPressed = true;
                _pressStart = _last = p;
                _dragging = false;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (!_dragging && _scroll is not null && Vector2.Distance(p, _pressStart) > DragThreshold)
                {
                    _dragging = true;
                    Release();
                    _scroll.BeginDrag();
                    // Going back to the press point puts the distance covered below the threshold
                    // into the first drag step: pressed at x 0 and now at 15, Drag gets 15.
                    _last = _pressStart;
                }
                if (_dragging && Component.IsAlive(_scroll)) _scroll!.Drag(p - _last, scene.Time.DeltaTime);
                _last = p;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                // A drag never clicks. Otherwise only Ended clicks, and only while the topmost hit
                // is still the button's object or something inside it.
                if (_dragging) _scroll?.EndDrag();
                else if (_pressed is { } button && Component.IsAlive(button) && touch.Phase == TouchPhase.Ended
                         && Hit(windowCanvases, p) is { } upHit && upHit.IsDescendantOf(button.SceneObject))
                {
                    // The pressed state is cleared before Click, so click handlers already see the
                    // button released.
                    Release();
                    button.Click();
                }
                Release();
                _scroll = null;
                _dragging = false;
                break;
        }
    }

    private void Release()
    {
        if (_pressed is not null) _pressed.IsPressed = false;
        _pressed = null;
    }

    private static T? Up<T>(SceneObject from, Func<T, bool>? accept = null) where T : Component
    {
        for (var o = from; o is not null; o = o.Parent)
            if (o.GetComponent<T>() is { IsActiveAndEnabled: true } c && (accept?.Invoke(c) ?? true)) return c;
        return null;
    }

    /// <summary>The topmost object under the point whose graphic takes taps, across canvases from the top one down.</summary>
    public static SceneObject? Hit(IReadOnlyList<Canvas> canvases, Vector2 canvasPoint)
    {
        // Later canvases lie on top, so the first hit from the end hides those below.
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            SceneObject? top = null;
            Visit(canvases[i].SceneObject, canvasPoint, ref top);
            if (top is not null) return top;
        }
        return null;
    }

    /// <summary>
    /// Visits parents before children and siblings in order; each later match overwrites top, so
    /// the last one visited wins.
    /// </summary>
    private static void Visit(SceneObject o, Vector2 p, ref SceneObject? top)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var rect = o.Rect;
        foreach (var c in o.Components)
            if (c is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } && rect is not null && rect.ContainsWorldPoint(p))
            {
                top = o;
                break;
            }
        // Outside an active mask the children are skipped, so clipped content takes no taps.
        if (rect is not null && o.GetComponent<Mask>() is { IsActiveAndEnabled: true } && !rect.ContainsWorldPoint(p)) return;
        foreach (var child in o.Children) Visit(child, p, ref top);
    }
}
