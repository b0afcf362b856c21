/*
 * Runs an open player frame by frame: Update reads the captured keys, then the seek bar, then
 * refreshes the button label, the fill and the picture, and last looks for a playback failure.
 * Bind must come first, as it supplies the widgets and takes the key capture. Close is the common
 * way out for Escape, the close button and a Play that replaces this player, and it releases the
 * keys.
 */
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Video;

/// <summary>
/// The behaviour of an open full-screen movie player: holds the keys while open (Escape closes, Space pauses and
/// plays, as in a desktop player), fits the picture to the video's shape, follows the time on the seek bar, seeks
/// where the bar is tapped or dragged, and shows why a file cannot be played.
/// </summary>
public sealed class MoviePlayerOverlay : Component
{
    public const float BarHeight = 140;
    public const float SeekLeft = 150;
    public const float SeekWidth = 540;

    [NotCopied] private VideoPlayer _player = null!;
    [NotCopied] private RawImage _picture = null!;
    [NotCopied] private Image _fill = null!;
    [NotCopied] private Text _playLabel = null!;
    [NotCopied] private Text _message = null!;
    [NotCopied] private Action? _closed;
    [NotCopied] private KeyCapture? _keys;
    /// <summary>
    /// True from a touch that began on the bar until that touch ends; meanwhile the finger, not the
    /// playback time, sets the fill.
    /// </summary>
    [NotCopied] private bool _seeking;
    [NotCopied] private bool _closedOnce;

    public VideoPlayer Player => _player;

    public bool IsPaused => !_player.IsPlaying;

    internal void Bind(VideoPlayer player, RawImage picture, Image fill, Text playLabel, Text message, Action? closed)
    {
        _player = player;
        _picture = picture;
        _fill = fill;
        _playLabel = playLabel;
        _message = message;
        _closed = closed;
        _keys = Input.CaptureKeys();
        player.ErrorReceived += (_, _) => ShowMessage("This video cannot be played.");
    }

    public void TogglePause()
    {
        if (_player.IsPlaying) _player.Pause();
        else _player.Play();
    }

    public void Close()
    {
        // Makes a second call harmless, so the closed callback runs at most once.
        if (_closedOnce) return;
        _closedOnce = true;
        _keys?.Dispose();
        _keys = null;
        _player.Stop();
        Scene.Destroy(SceneObject);
        Log.Info("Movie player: closed.");
        _closed?.Invoke();
    }

    /// <summary>Seeks to a fraction (0 to 1) of the video.</summary>
    public void SeekTo(float fraction)
    {
        // Does nothing while the length is zero; otherwise a fraction of 0.25 with a length of 120
        // seeks to 30.
        if (_player.Length > 0) _player.Seek(Math.Clamp(fraction, 0, 1) * _player.Length);
    }

    protected override void Update()
    {
        if (_keys?.BackPressed == true)
        {
            Close();
            return;
        }
        if (_keys?.GetKeyDown(Key.Space) == true) TogglePause();
        HandleSeekBar();
        _playLabel.Value = _player.IsPlaying ? "II" : "\u25B6";
        if (!_seeking && _player.Length > 0) _fill.FillAmount = (float)Math.Clamp(_player.PlaybackTime / _player.Length, 0, 1);
        // The alpha doubles as a once-only flag: the first texture raises it to 1, so the picture
        // is fitted a single time.
        if (_player.Texture is { } t && _picture.Color.A < 1)
        {
            _picture.Color = Color.White;
            FitPicture(t.Width, t.Height);
        }
        if (!_player.IsActiveAndEnabled || _player.Error is not null) ShowMessage("This video cannot be played.");
    }

    /// <summary>
    /// Frees the keys when the overlay is destroyed without Close; the closed callback does not run
    /// then.
    /// </summary>
    protected override void OnDestroy() => _keys?.Dispose();

    private void HandleSeekBar()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        var bottom = -Engine.Scene.GameScene.ReferenceHeight / 2f;
        var left = -Scene.ReferenceSize.X / 2f + SeekLeft; // the bar starts at the canvas's left edge, wide or not
        var p = touch.CanvasPosition;
        var fraction = (p.X - left) / SeekWidth;
        // Accepts 40 units above and below the bar's middle, more than the 24-high track, and 5%
        // (27 units) beyond either end, hence the clamping below.
        var onBar = p.Y > bottom + BarHeight / 2 - 40 && p.Y < bottom + BarHeight / 2 + 40 && fraction is >= -0.05f and <= 1.05f;
        switch (touch.Phase)
        {
            case TouchPhase.Began when onBar:
                _seeking = true;
                _fill.FillAmount = Math.Clamp(fraction, 0, 1);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when _seeking:
                _fill.FillAmount = Math.Clamp(fraction, 0, 1);
                break;
            // The video seeks only on release, while dragging moves just the fill. A cancelled
            // touch seeks too.
            case TouchPhase.Ended or TouchPhase.Canceled when _seeking:
                _seeking = false;
                SeekTo(fraction);
                break;
        }
    }

    private void FitPicture(int width, int height)
    {
        var r = _picture.Rect!;
        var box = new System.Numerics.Vector2(Scene.ReferenceSize.X, Scene.ReferenceSize.Y - BarHeight);
        // The smaller ratio keeps the whole picture inside: 1920 by 1080 in a 1080 by 1780 box
        // scales by 0.5625 to 1080 by 607.5.
        var scale = Math.Min(box.X / width, box.Y / height);
        r.SizeDelta = new System.Numerics.Vector2(width * scale, height * scale);
    }

    private void ShowMessage(string text)
    {
        _message.Value = text;
        if (!_message.SceneObject.ActiveSelf) _message.SceneObject.SetActive(true);
    }
}
