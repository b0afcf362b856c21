using System.Numerics;

namespace Pulsereel.Engine.Input;

/// <summary>
/// Input as components read it during a frame: touches (the mouse is one touch), keys that went down this frame,
/// the wheel and files dropped onto the window. Touch phases come from comparing a pointer with the last frame:
/// Began when it goes down, Moved or Stationary while it stays down, Ended in the frame it is released.
/// Presses within <see cref="MultiTapSeconds"/> and <see cref="MultiTapDistance"/> of the previous one count up the tap count.
/// </summary>
public sealed class InputState
{
    public const double MultiTapSeconds = 0.35;
    public const float MultiTapDistance = 12f;

    private readonly Dictionary<int, Vector2> _downLastFrame = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _keys = new();
    private readonly List<string> _dropped = new();
    private readonly Dictionary<int, int> _tapCounts = new();
    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;
    private Func<Vector2, Vector2> _toCanvas = p => p;
    private readonly List<KeyCapture> _captures = new();
    private readonly List<string> _posted = new();

    /// <summary>When off (the default), at most one touch is reported.</summary>
    public bool MultiTouchEnabled { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public float Wheel { get; private set; }

    /// <summary>A Control key is held this frame.</summary>
    public bool ControlHeld { get; private set; }

    /// <summary>A Shift key is held this frame.</summary>
    public bool ShiftHeld { get; private set; }

    public string Text { get; private set; } = "";

    /// <summary>Files dropped onto the window in this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>Files the app was asked to open from outside the window: they arrive in the next frame as a drop would.</summary>
    public void PostDrop(params string[] paths) => _posted.AddRange(paths);

    /// <summary>Raised in the input step of a frame in which files were dropped.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>The mouse position in reference canvas coordinates, pressed or not.</summary>
    public Vector2 PointerCanvasPosition { get; private set; }

    /// <summary>The key went down this frame; false for everyone while a <see cref="CaptureKeys"/> holder has the keys.</summary>
    public bool GetKeyDown(Key key) => _captures.Count == 0 && _keys.Contains(key);

    /// <summary>The back key (Escape) went down this frame (and no overlay holds the keys).</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>The quit shortcut went down this frame, whoever holds the keys: quitting is the app's, not an overlay's.</summary>
    public bool QuitPressed => _keys.Contains(Key.Quit);

    /// <summary>
    /// Takes the keys for an overlay (a full-screen player over the app): until the capture is disposed, only the
    /// newest capture sees key presses, so the back key closes the overlay and the app underneath does not react.
    /// </summary>
    public KeyCapture CaptureKeys()
    {
        var capture = new KeyCapture(this);
        _captures.Add(capture);
        return capture;
    }

    internal bool KeyDownFor(KeyCapture capture, Key key) => _captures.Count > 0 && _captures[^1] == capture && _keys.Contains(key);

    internal void Release(KeyCapture capture) => _captures.Remove(capture);

    internal void SetCanvasMapping(Func<Vector2, Vector2> windowToCanvas) => _toCanvas = windowToCanvas;

    internal void Update(RawInput raw, int windowHeight, double now)
    {
        _keys.Clear();
        foreach (var k in raw.KeysDown) _keys.Add(k);
        Wheel = raw.Wheel;
        ControlHeld = raw.ControlHeld;
        ShiftHeld = raw.ShiftHeld;
        Text = raw.Text;
        _dropped.Clear();
        _dropped.AddRange(raw.DroppedFiles);
        _dropped.AddRange(_posted);
        _posted.Clear();

        var previous = new Dictionary<int, Vector2>(_downLastFrame);
        _downLastFrame.Clear();
        _touches.Clear();
        foreach (var p in raw.Pointers)
        {
            var screen = new Vector2(p.WindowPosition.X, windowHeight - p.WindowPosition.Y);
            var canvas = _toCanvas(p.WindowPosition);
            if (p.Id == raw.Pointers[0].Id) PointerCanvasPosition = canvas;
            var wasDown = previous.TryGetValue(p.Id, out var before);
            if (p.Down)
            {
                _downLastFrame[p.Id] = screen;
                if (!wasDown)
                {
                    var taps = now - _lastTapTime <= MultiTapSeconds && Vector2.Distance(screen, _lastTapPosition) <= MultiTapDistance
                        ? _tapCounts.GetValueOrDefault(-1) + 1 : 1;
                    _tapCounts[-1] = taps;
                    _tapCounts[p.Id] = taps;
                    _lastTapTime = now;
                    _lastTapPosition = screen;
                    _touches.Add(new Touch(p.Id, TouchPhase.Began, screen, Vector2.Zero, canvas, taps));
                }
                else
                {
                    var delta = screen - before;
                    _touches.Add(new Touch(p.Id, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, screen, delta, canvas, _tapCounts.GetValueOrDefault(p.Id, 1)));
                }
            }
            else if (wasDown)
            {
                _touches.Add(new Touch(p.Id, TouchPhase.Ended, screen, screen - before, canvas, _tapCounts.GetValueOrDefault(p.Id, 1)));
            }
        }
        if (!MultiTouchEnabled && _touches.Count > 1) _touches.RemoveRange(1, _touches.Count - 1);
        if (_dropped.Count > 0) FilesDropped?.Invoke(_dropped.ToArray());
    }
}
