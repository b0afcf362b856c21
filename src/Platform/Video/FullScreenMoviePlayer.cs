/*
 * Builds the movie player's canvas in code and hands it to a MoviePlayerOverlay component, which
 * runs it from then on. Play lays out the backdrop, screen, control bar, close button and hidden
 * message, binds them to the overlay, wires the buttons to it and only then starts the video.
 * Nothing reports back here when the overlay closes; the kept reference is tested for being alive
 * instead.
 */
using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Video;

/// <summary>
/// The full-screen movie player: an overlay canvas above every other canvas with the video fitted in the window,
/// a play/pause control, a seek bar and a close control. Escape closes it, and while it is open the app
/// underneath sees no key presses and no taps.
/// </summary>
public sealed class FullScreenMoviePlayer(GameScene scene) : IMoviePlayer
{
    /// <summary>Above every canvas the app makes.</summary>
    public const int OverlaySortOrder = 30000;

    private MoviePlayerOverlay? _open;

    /// <summary>
    /// Closing destroys the component but leaves _open set, so a non-null field alone does not mean
    /// that a player is open.
    /// </summary>
    public bool IsOpen => Component.IsAlive(_open);

    /// <summary>The overlay of the open player, for tests.</summary>
    public MoviePlayerOverlay? Overlay => IsOpen ? _open : null;

    public void Play(string path, Action? closed = null)
    {
        // Closing the earlier player also runs its closed callback, before anything of the new one
        // is built.
        if (IsOpen) _open!.Close();
        scene.Log.Info($"Movie player: playing '{path}'.");
        var root = UiKit.Overlay(scene, "MoviePlayerOverlay", OverlaySortOrder);

        var backdrop = UiKit.Child(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.AddComponent<Image>().Color = Color.Black;

        // Raised by half the bar height (140 / 2 = 70) and shortened by all of it, so the picture
        // clears the controls; the overlay resizes it once a frame's size is known.
        var screen = UiKit.Child(root, "Screen", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, MoviePlayerOverlay.BarHeight / 2), new Vector2(GameScene.ReferenceWidth, GameScene.ReferenceHeight - MoviePlayerOverlay.BarHeight));
        var picture = screen.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        // Zero alpha hides the empty picture and marks that no frame has been shown yet; the
        // overlay's Update looks for an alpha below 1.
        picture.Color = new Color(1, 1, 1, 0);
        var player = screen.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.TargetRawImage = picture;
        player.Url = path;

        var bar = UiKit.Child(root, "Controls", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, MoviePlayerOverlay.BarHeight / 2), new Vector2(0, MoviePlayerOverlay.BarHeight));
        bar.AddComponent<Image>().Color = Palette.Bar;
        var playPause = ButtonObject(bar, "PlayPause", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(100, 100), "II");
        // The centre is at 150 + 540 / 2 = 420, so the track runs from 150 to 690; the overlay's
        // hit test relies on the same constants.
        var track = UiKit.Child(bar, "SeekBar", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(MoviePlayerOverlay.SeekLeft + MoviePlayerOverlay.SeekWidth / 2, 0), new Vector2(MoviePlayerOverlay.SeekWidth, 24));
        track.AddComponent<Image>().Color = Palette.SurfaceHigh;
        var fillObject = UiKit.Child(track, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = fillObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        var close = ButtonObject(root, "Close", new Vector2(1, 1), new Vector2(-60, -60), new Vector2(90, 90), "\u2715");

        var messageText = UiKit.Label(root, "Message", Layout.Center(640, 300), "", 36, wrap: true);
        var message = messageText.SceneObject;
        message.SetActive(false);

        var overlay = root.AddComponent<MoviePlayerOverlay>();
        // Bind comes before Play so that the error handler is attached when playback starts.
        overlay.Bind(player, picture, fill, playPause.GetComponentInChildren<Text>()!, messageText, closed);
        playPause.GetComponent<Button>()!.Clicked += overlay.TogglePause;
        close.GetComponent<Button>()!.Clicked += overlay.Close;
        player.Play();
        _open = overlay;
    }

    private static SceneObject ButtonObject(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label)
    {
        var (o, _, text) = UiKit.Button(parent, name, anchor, position, size, label);
        text.FontSize = 44;
        return o;
    }
}
