using System.Numerics;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The open image cropper: the picture fitted in the view, the selection with its frame, corner handles and (when
/// asked) its oval, the area outside it dimmed. Dragging inside moves the selection, dragging a corner resizes it,
/// the wheel scales it; with auto zoom the view follows the selection. Done crops off the main thread and answers;
/// Cancel and Escape answer with no picture.
/// </summary>
public sealed class CropperOverlay : Component
{
    public const float TopBar = 100;
    public const float BottomBar = 150;
    /// <summary>Longest side of the copy the view shows; the crop is taken from the full picture.</summary>
    public const int PreviewSide = 1600;
    /// <summary>How far from a corner (canvas units) a press takes that corner.</summary>
    public const float CornerReach = 56;
    public const float WheelStep = 1.08f;

    [NotCopied] private Texture _picture = null!;
    [NotCopied] private CropSettings _settings = null!;
    [NotCopied] private CropResult _onResult = null!;
    [NotCopied] private CropResizePolicy? _resize;
    [NotCopied] private KeyCapture? _keys;
    [NotCopied] private RectTransform _view = null!;
    [NotCopied] private RawImage _shown = null!;
    [NotCopied] private RectTransform[] _dims = [];
    [NotCopied] private RectTransform[] _edges = [];
    [NotCopied] private RectTransform[] _handles = [];
    [NotCopied] private RectTransform _oval = null!;
    [NotCopied] private Text _status = null!;
    [NotCopied] private float _scale;
    [NotCopied] private Vector2 _centre;
    [NotCopied] private int _dragCorner = -1;
    [NotCopied] private bool _dragMove;
    [NotCopied] private bool _dragging;
    [NotCopied] private Vector2 _lastPoint;
    [NotCopied] private bool _finished;
    [NotCopied] private bool _cropping;

    public CropSelection Selection { get; private set; } = null!;

    /// <summary>The copy of the picture the view shows arrived and is drawn.</summary>
    public bool PictureShown => _shown.Texture is not null;

    /// <summary>Canvas units per picture pixel in the view now.</summary>
    public float ViewScale => _scale;

    internal void Bind(Texture picture, CropSettings settings, CropResult onResult, CropResizePolicy? resize, RectTransform view, RawImage shown,
        RectTransform[] dims, RectTransform[] edges, RectTransform[] handles, RectTransform oval, Text status)
    {
        _picture = picture;
        _settings = settings;
        _onResult = onResult;
        _resize = resize;
        _view = view;
        _shown = shown;
        _dims = dims;
        _edges = edges;
        _handles = handles;
        _oval = oval;
        _status = status;
        _keys = Input.CaptureKeys();
        Selection = new CropSelection(picture.Width, picture.Height, settings.SelectionMinAspectRatio, settings.SelectionMaxAspectRatio);
        oval.Owner.SetActive(settings.OvalSelection);
        (_scale, _centre) = TargetView();
        Place();
        // A big picture is shown through a smaller copy made off the main thread, so no frame uploads 50 MB.
        var scene = Scene;
        Task.Run(() => PicturePixels.Shrink(picture, PreviewSide)).ContinueWith(t => scene.Post(() =>
        {
            if (_finished) return;
            if (t.IsCompletedSuccessfully) ShowPreview(t.Result);
            else _status.Value = "This picture cannot be shown.";
        }));
    }

    private void ShowPreview(Texture preview)
    {
        _shown.Texture = preview;
        _shown.Color = Color.White;
        _status.SceneObject.SetActive(false);
    }

    /// <summary>Crops the selection and answers; the answer comes a few frames later, on the main thread.</summary>
    public void Done()
    {
        if (_finished || _cropping) return;
        _cropping = true;
        _status.SceneObject.SetActive(true);
        _status.Value = "Cropping…";
        var (x, y, w, h) = Selection.PixelRect;
        var outW = w;
        var outH = h;
        _resize?.Invoke(ref outW, ref outH);
        var picture = _picture;
        var background = _settings.ImageBackground;
        var scene = Scene;
        Task.Run(() => PicturePixels.Crop(picture, x, y, w, h, outW, outH, background)).ContinueWith(t => scene.Post(() =>
        {
            if (t.IsCompletedSuccessfully) Finish(true, t.Result);
            else
            {
                scene.Log.Error($"Cropping failed: {t.Exception?.GetBaseException().Message}");
                Finish(false, null);
            }
        }));
    }

    public void Cancel()
    {
        if (!_cropping) Finish(false, null);
    }

    private void Finish(bool success, Texture? cropped)
    {
        if (_finished) return;
        _finished = true;
        _keys?.Dispose();
        _keys = null;
        Scene.Destroy(SceneObject);
        _onResult(success, _picture, cropped);
    }

    protected override void OnDestroy() => _keys?.Dispose();

    protected override void Update()
    {
        if (_finished || _keys is null) return;
        if (_keys.BackPressed)
        {
            Cancel();
            return;
        }
        if (_keys.GetKeyDown(Key.Enter)) Done();
        if (_cropping) return;
        HandlePointer();
    }

    protected override void LateUpdate()
    {
        if (_finished) return;
        if (!_dragging)
        {
            var (scale, centre) = TargetView();
            var k = 1 - MathF.Exp(-Time.DeltaTime * 14);
            _scale += (scale - _scale) * k;
            _centre += (centre - _centre) * k;
        }
        Place();
    }

    /// <summary>The whole picture fitted in the view, or with auto zoom the selection filling most of it.</summary>
    private (float Scale, Vector2 Centre) TargetView()
    {
        var size = _view.Size;
        var fit = Math.Min(size.X / _picture.Width, size.Y / _picture.Height) * 0.94f;
        if (!_settings.AutoZoom) return (fit, new Vector2(_picture.Width / 2f, _picture.Height / 2f));
        var r = Selection.Rect;
        var zoom = Math.Max(fit, Math.Min(size.X * 0.8f / r.Width, size.Y * 0.8f / r.Height));
        return (zoom, r.Center);
    }

    /// <summary>A picture pixel in view-local canvas units (origin at the view's centre, y up).</summary>
    private Vector2 ToView(Vector2 p) => new((p.X - _centre.X) * _scale, -(p.Y - _centre.Y) * _scale);

    private Vector2 ToPicture(Vector2 v) => new(v.X / _scale + _centre.X, -v.Y / _scale + _centre.Y);

    private Vector2 ViewLocal(Vector2 canvasPoint)
    {
        var world = Vector3.Transform(new Vector3(canvasPoint, 0), Matrix4x4.Invert(_view.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity);
        return new Vector2(world.X, world.Y) - (_view.Rect.Center);
    }

    private void HandlePointer()
    {
        if (Input.Wheel != 0 && _view.ContainsWorldPoint(Input.PointerCanvasPosition))
            Selection.ScaleBy(MathF.Pow(WheelStep, Input.Wheel));
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        var local = ViewLocal(touch.CanvasPosition);
        var point = ToPicture(local);
        switch (touch.Phase)
        {
            case TouchPhase.Began when _view.ContainsWorldPoint(touch.CanvasPosition):
                _dragCorner = Selection.CornerAt(point, CornerReach / _scale);
                _dragMove = _dragCorner < 0 && Selection.Contains(point);
                _dragging = _dragCorner >= 0 || _dragMove;
                _lastPoint = point;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when _dragging:
                if (_dragCorner >= 0) Selection.DragCorner(_dragCorner, point);
                else Selection.MoveBy(point - _lastPoint);
                _lastPoint = point;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                _dragging = false;
                _dragCorner = -1;
                _dragMove = false;
                break;
        }
    }

    /// <summary>Puts the picture, the dimmed surround, the frame, the handles and the oval where the view puts them.</summary>
    private void Place()
    {
        var topLeft = ToView(Vector2.Zero);
        var size = new Vector2(_picture.Width, _picture.Height) * _scale;
        SetRect(_shown.Rect!, topLeft.X, topLeft.Y - size.Y, size.X, size.Y);

        var r = Selection.Rect;
        var a = ToView(new Vector2(r.XMin, r.YMax)); // lower-left in view space
        var b = ToView(new Vector2(r.XMax, r.YMin)); // upper-right
        var view = _view.Size;
        float left = -view.X / 2, right = view.X / 2, bottom = -view.Y / 2, top = view.Y / 2;
        SetRect(_dims[0], left, b.Y, view.X, Math.Max(0, top - b.Y));                 // above
        SetRect(_dims[1], left, bottom, view.X, Math.Max(0, a.Y - bottom));           // below
        SetRect(_dims[2], left, a.Y, Math.Max(0, a.X - left), b.Y - a.Y);              // left
        SetRect(_dims[3], b.X, a.Y, Math.Max(0, right - b.X), b.Y - a.Y);              // right
        const float line = 3;
        SetRect(_edges[0], a.X, b.Y - line, b.X - a.X, line);
        SetRect(_edges[1], a.X, a.Y, b.X - a.X, line);
        SetRect(_edges[2], a.X, a.Y, line, b.Y - a.Y);
        SetRect(_edges[3], b.X - line, a.Y, line, b.Y - a.Y);
        const float handle = 30;
        Vector2[] corners = [new(a.X, b.Y), new(b.X, b.Y), new(b.X, a.Y), new(a.X, a.Y)];
        for (var i = 0; i < 4; i++) SetRect(_handles[i], corners[i].X - handle / 2, corners[i].Y - handle / 2, handle, handle);
        SetRect(_oval, a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>Places a child of the view (anchored at its centre) by its lower-left corner and size.</summary>
    private static void SetRect(RectTransform r, float x, float y, float w, float h)
    {
        r.AnchoredPosition = new Vector2(x + w / 2, y + h / 2);
        r.SizeDelta = new Vector2(Math.Max(0, w), Math.Max(0, h));
    }
}
