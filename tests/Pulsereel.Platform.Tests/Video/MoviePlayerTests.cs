/*
 * Drives FullScreenMoviePlayer in a HeadlessHost with simulated keys and taps, stepping frames by
 * hand. Open builds the scene, with an app object beneath the player, and each test then waits
 * with StepUntil for the state it needs, because preparing and decoding take no fixed number of
 * frames. BackCounter and KeyWatcher record input that gets past the overlay, so their counts show
 * whether it was consumed.
 */
using Pulsereel.TestSupport;
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Video;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Tests.Video;

/// <summary>Counts back presses the app underneath sees.</summary>
internal sealed class BackCounter : Component
{
    public int Backs;

    protected override void Update()
    {
        if (Input.BackPressed) Backs++;
    }
}

/// <summary>Counts Space presses the app underneath sees.</summary>
internal sealed class KeyWatcher : Component
{
    public Action? Seen;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) Seen?.Invoke();
    }
}

public class MoviePlayerTests
{
    /// <summary>
    /// Registers FfmpegTools before Play, so that the service is there when playback starts, and
    /// creates the app object before the player opens over it.
    /// </summary>
    private static (HeadlessHost Host, FullScreenMoviePlayer Player, BackCounter App) Open(string path, Action? closed)
    {
        var host = new HeadlessHost();
        host.Scene.Services.Add(new FfmpegTools());
        var app = host.Scene.CreateObject("App").AddComponent<BackCounter>();
        var player = new FullScreenMoviePlayer(host.Scene);
        player.Play(path, closed);
        return (host, player, app);
    }

    [Fact]
    public void Escape_closes_the_player_and_the_app_underneath_does_not_see_it()
    {
        using var dir = new TempFolder();
        var closed = 0;
        var (host, player, app) = Open(VideoFixtures.BlackThenRed(dir), () => closed++);
        Assert.True(host.StepUntil(() => player.Overlay!.Player.Texture is not null));
        host.PressKey(Key.Escape);
        host.Step(2);

        Assert.False(player.IsOpen);
        Assert.Equal(1, closed);
        Assert.Equal(0, app.Backs);
        Assert.Null(host.Scene.Find("MoviePlayerOverlay"));
        // With the player gone, the same key now reaches the app, which proves that the earlier
        // zero came from the overlay and not from a counter that cannot count.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(1, app.Backs);
    }

    [Fact]
    public void Controls_pause_seek_and_close()
    {
        using var dir = new TempFolder();
        var closed = 0;
        var (host, player, _) = Open(VideoFixtures.BlackThenRed(dir), () => closed++);
        var overlay = player.Overlay!;
        Assert.True(host.StepUntil(() => overlay.Player.IsPrepared));
        host.Tap(host.Scene.Find("PlayPause")!);
        Assert.True(overlay.IsPaused);
        // Tap three quarters along the seek bar.
        var x = -360 + MoviePlayerOverlay.SeekLeft + MoviePlayerOverlay.SeekWidth * 0.75f;
        // Three quarters of the two-second movie is 1.5 s, so the shown frame must land between
        // 1.4 and 1.6. The offsets -360 and -640 place the tap from the left and bottom edges,
        // halfway up the bar.
        host.Tap(new Vector2(x, -640 + MoviePlayerOverlay.BarHeight / 2));
        Assert.True(host.StepUntil(() => overlay.Player.ShownFrameTime >= 1.4));
        Assert.InRange(overlay.Player.ShownFrameTime, 1.4, 1.6);
        Assert.True(overlay.IsPaused);
        host.Tap(host.Scene.Find("Close")!);
        Assert.False(player.IsOpen);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Space_pauses_and_plays_again_and_the_app_underneath_does_not_see_it()
    {
        using var dir = new TempFolder();
        var (host, player, _) = Open(VideoFixtures.BlackThenRed(dir), null);
        var overlay = player.Overlay!;
        Assert.True(host.StepUntil(() => overlay.Player.IsPrepared && overlay.Player.IsPlaying));
        var seen = 0;
        // Added once the movie plays, the watcher could see both presses below; a count of zero
        // means neither got through.
        host.Scene.CreateObject("Keys").AddComponent<KeyWatcher>().Seen = () => seen++;
        host.PressKey(Key.Space);
        host.Step();
        Assert.True(overlay.IsPaused);
        host.PressKey(Key.Space);
        host.Step();
        Assert.False(overlay.IsPaused);
        Assert.Equal(0, seen);
    }

    [Fact]
    public void A_file_that_cannot_be_played_shows_a_message()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Combine("bad.mp4"), "nope");
        var (host, player, _) = Open(dir.Combine("bad.mp4"), null);
        Assert.True(host.StepUntil(() => host.Scene.Find("Message") is not null));
        Assert.True(player.IsOpen);
    }
}
