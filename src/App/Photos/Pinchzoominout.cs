using System.Numerics;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Photos;

/// <summary>
/// Pan, pinch zoom and double-tap reset of a picture. Zoom scales a pivot object ("ParentObject") put above the
/// picture at start; pan moves the picture within limits that grow with the zoom. World coordinates are canvas
/// units. A desktop has no second finger: Ctrl + wheel takes one zoom step per notch about the pointer instead.
/// </summary>
public sealed class Pinchzoominout : Component
{
    public float scale_factor = 0.05f;
    public float MAXSCALE = 10;
    public float MIN_SCALE = 0.1f;

    [NotCopied] public bool isMousePressed;
    [NotCopied] public Vector2 prevDist;
    [NotCopied] public Vector2 curDist;
    [NotCopied] public Vector2 midPoint;
    [NotCopied] public Vector2 ScreenSize;
    [NotCopied] public Vector3 originalPos;
    [NotCopied] public SceneObject? parentObject;

    /// <summary>The pivot point of the latest zoom step of any picture.</summary>
    public static Vector3 prevPos;

    private Transform Pivot => parentObject!.Transform;

    protected override void Start()
    {
        var picture = SceneObject;
        var pivot = Scene.CreateObject("ParentObject", isUi: picture.Rect is not null);
        pivot.SetParent(picture.Parent, worldPositionStays: true);
        var p = picture.Transform.Position;
        pivot.Transform.Position = new Vector3(-p.X, -p.Y, p.Z);
        picture.SetParent(pivot, worldPositionStays: true);
        parentObject = pivot;
        ScreenSize = ScreenToWorld(new Vector2(Scene.Screen.Width, Scene.Screen.Height));
        originalPos = picture.Transform.Position;
        isMousePressed = false;
    }

    protected override void Update()
    {
        if (parentObject is null) return;
        if (Input.TouchCount > 0)
        {
            var phase = Input.GetTouch(0).Phase;
            if (phase == TouchPhase.Began) isMousePressed = true;
            else if (phase is TouchPhase.Ended or TouchPhase.Canceled) isMousePressed = false;
        }
        var scale = Pivot.LocalScale;
        if (isMousePressed && Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Moved && (scale.X > MIN_SCALE || scale.Y > MIN_SCALE))
        {
            var d = Input.GetTouch(0).DeltaPosition * 0.1f;
            var p = Transform.Position + new Vector3(d.X, d.Y, 0);
            var limitX = ScreenSize.X * (scale.X - 1);
            if (p.X > limitX) p.X = limitX;
            if (p.X < -limitX) p.X = -limitX;
            var limitY = ScreenSize.Y * (scale.Y - 1);
            if (p.Y > limitY) p.Y = limitY;
            if (p.Y < -limitY) p.Y = -limitY;
            Transform.Position = p;
            checkForMultiTouch();
            return;
        }
        if (Input.TouchCount == 1 && Input.GetTouch(0) is { Phase: TouchPhase.Began, TapCount: 2 })
        {
            Pivot.LocalScale = Vector3.One;
            Pivot.Position = new Vector3(-originalPos.X, -originalPos.Y, originalPos.Z);
            Transform.Position = originalPos;
        }
        checkForMultiTouch();
        if (Input.ControlHeld && Input.Wheel != 0) WheelZoom();
    }

    /// <summary>The two-finger step: one fixed step in or out about the point between the fingers.</summary>
    public void checkForMultiTouch()
    {
        if (Input.TouchCount != 2) return;
        var first = Input.GetTouch(0);
        var second = Input.GetTouch(1);
        if (first.Phase != TouchPhase.Moved || second.Phase != TouchPhase.Moved) return;
        midPoint = ScreenToWorld((first.Position + second.Position) * 0.5f);
        curDist = first.Position - second.Position;
        prevDist = (first.Position - first.DeltaPosition) - (second.Position - second.DeltaPosition);
        ZoomStep(curDist.Length() - prevDist.Length());
    }

    /// <summary>Scales the pivot to <paramref name="scale"/> about the world point, keeping the picture where it is on screen.</summary>
    public void scaleFromPosition(Vector3 scale, Vector3 fromPos)
    {
        if (fromPos != prevPos)
        {
            var before = Pivot.LocalScale;
            var old = Pivot.Position;
            Pivot.Position = fromPos;
            var delta = Pivot.Position - old;
            var local = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(local.X - delta.X / before.X, local.Y - delta.Y / before.Y, Transform.Position.Z);
        }
        Pivot.LocalScale = scale;
        prevPos = fromPos;
    }

    /// <summary>Each wheel notch with Ctrl held is one step about the pointer, as a spreading or closing pinch would be.</summary>
    private void WheelZoom()
    {
        midPoint = PointerOnMyCanvas();
        var notches = (int)MathF.Round(Math.Abs(Input.Wheel));
        for (var i = 0; i < Math.Max(1, notches); i++) ZoomStep(Input.Wheel);
    }

    private void ZoomStep(float growth)
    {
        var s = Pivot.LocalScale;
        Vector3 next;
        if (growth > 0)
        {
            if (!(s.X < MAXSCALE && s.Y < MAXSCALE)) return;
            next = new Vector3(Math.Min(s.X + scale_factor, MAXSCALE), Math.Min(s.Y + scale_factor, MAXSCALE), 1);
        }
        else if (growth < 0)
        {
            if (!(s.X > MIN_SCALE && s.Y > MIN_SCALE)) return;
            next = new Vector3(Math.Max(s.X - scale_factor, MIN_SCALE), Math.Max(s.Y - scale_factor, MIN_SCALE), 1);
        }
        else return;
        scaleFromPosition(next, new Vector3(midPoint.X, midPoint.Y, 0));
    }

    /// <summary>
    /// The pointer in the units of the canvas this picture is on. A template picture is on the recorder canvas, which
    /// the user sees through the preview (a raw image of the canvas camera's target, smaller and elsewhere on the
    /// window): the pointer's place in that image is taken to the same place on the recorder canvas.
    /// </summary>
    private Vector2 PointerOnMyCanvas()
    {
        var pointer = Input.PointerCanvasPosition;
        var root = SceneObject;
        while (root.Parent is not null) root = root.Parent;
        if (root.GetComponent<Canvas>()?.RenderCamera?.Target is not { } target || root.Rect is not { } canvasRect) return pointer;
        var view = Scene.Roots.SelectMany(r => r.DepthFirst())
            .FirstOrDefault(o => o.ActiveInHierarchy && o != root && o.GetComponent<RawImage>()?.Texture is Pulsereel.Engine.Rendering.RenderTexture shown
                                 && (shown == target || (shown.Width == target.Width && shown.Height == target.Height))); // the camera turns over its targets
        if (view?.Rect is not { } viewRect || !Matrix4x4.Invert(viewRect.WorldMatrix, out var toView)) return pointer;
        var local = Vector3.Transform(new Vector3(pointer, 0), toView);
        var shown = viewRect.Rect;
        var uv = new Vector2((local.X - shown.X) / shown.Width, (local.Y - shown.Y) / shown.Height);
        var canvas = canvasRect.Rect;
        var onCanvas = new Vector3(canvas.X + uv.X * canvas.Width, canvas.Y + uv.Y * canvas.Height, 0);
        var world = Vector3.Transform(onCanvas, canvasRect.WorldMatrix);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>A screen point (pixels, origin lower-left) in world (canvas) units.</summary>
    private Vector2 ScreenToWorld(Vector2 screen)
    {
        return FramePipeline.For(Scene).WindowToCanvas(new Vector2(screen.X, Scene.Screen.Height - screen.Y));
    }
}
