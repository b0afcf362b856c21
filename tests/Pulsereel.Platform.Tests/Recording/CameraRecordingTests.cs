/*
 * Records what a camera draws in a real window and checks that flashes and clicks coincide in the
 * file. FlashScene drives everything from its Update: each frame it moves the simulated clock,
 * colours the full-screen image, shifts a square and plays that frame's piece of the click track.
 * CameraInput and AudioInput feed the same recorder and share that clock. After the run the inputs
 * are closed first, then the recorder, and the file is probed.
 */
using Pulsereel.TestSupport;
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Recording;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Tests.Recording;

/// <summary>Drives a generated scene: the clock, a white flash on click frames, the click sound, a moving square.</summary>
internal sealed class FlashScene : Component
{
    public SimulatedClock Clock = null!;
    public ClickTrack Track = null!;
    public FakeTapSource Sound = null!;
    public Image Flash = null!;
    public RectTransform Square = null!;
    /// <summary>
    /// Starts at -1 because Update counts up first, so the first update works on frame 0 at clock
    /// time 0.
    /// </summary>
    public int Frame = -1;

    protected override void Update()
    {
        Frame++;
        // The clock moves before the sound is played, since the sound is stamped with it. The
        // other way round, each click would carry the time of the frame before.
        Clock.Timestamp = (double)Frame / Track.FrameRate;
        Flash.Color = Track.IsFlash(Frame) ? Color.White : new Color(0.1f, 0.1f, 0.2f);
        Square.AnchoredPosition = new Vector2(MathF.Sin(Frame * 0.2f) * 200, 0);
        // The channel count and rate are fixed here and must match those the track was made with,
        // or the chunks would be read at the wrong length.
        Sound.Play(Track.Chunk(Frame), 2, 48000, Clock.Timestamp);
    }
}

/// <summary>Recording what a camera renders in a real window (pixels need the GPU path; runs under Xvfb).</summary>
[Collection("Window")]
public class CameraRecordingTests
{
    [SkippableFact]
    public void Camera_frames_in_a_window_are_recorded_with_flashes_on_the_clicks()
    {
        Display.Require();
        using var dir = new TempFolder();
        using var host = new WindowedHost("recording test", 360, 640);
        var scene = new GameScene(host.Graphics);
        var camera = scene.CreateObject("RecorderCamera").AddComponent<Camera>();
        var root = scene.CreateObject("RecorderCanvas", isUi: true);
        root.AddComponent<Canvas>().RenderCamera = camera;
        var flash = scene.CreateObject("Flash", root);
        // Anchors at the two opposite corners with no extra size stretch the image over the whole
        // canvas, so a flash changes the brightness of the entire picture.
        flash.Rect!.AnchorMin = Vector2.Zero;
        flash.Rect.AnchorMax = Vector2.One;
        flash.Rect.SizeDelta = Vector2.Zero;
        var square = scene.CreateObject("Square", root);
        square.AddComponent<Image>().Color = new Color(0.8f, 0.2f, 0.2f);

        var track = new ClickTrack(30, 48000, 2, [15, 45, 75]);
        var clock = new SimulatedClock();
        var sound = new FakeTapSource();
        var driver = root.AddComponent<FlashScene>();
        driver.Clock = clock;
        driver.Track = track;
        driver.Sound = sound;
        driver.Flash = flash.AddComponent<Image>();
        driver.Square = square.Rect!;

        var recorder = new Mp4Recorder(720, 1280, 30, 48000, 2, null, options: new Mp4RecorderOptions { Tools = new FfmpegTools(), OutputFolder = dir.Path });
        var video = new CameraInput(recorder, clock, [camera]);
        var audio = new AudioInput(recorder, clock, sound);
        // The run goes on while the last updated frame is below 89, so frames 0 to 89 are drawn,
        // 90 in all or three seconds.
        host.Run(scene, _ => driver.Frame < 89);
        audio.Dispose();
        video.Dispose();
        recorder.Dispose();
        // The wait is bounded, so an encoder that hangs fails the test and does not block the run.
        Assert.True(recorder.Completion.Wait(TimeSpan.FromSeconds(60)));
        var path = recorder.Completion.Result;

        Assert.NotNull(path);
        // A count of 90 means that no rendered frame was skipped or sent twice on its way from the
        // camera.
        Assert.Equal(90, video.FramesSent);
        var v = MediaProbe.Streams(path!, "v:0");
        // The recording has the recorder's size, not that of the 360 by 640 window.
        Assert.Equal(720, v.GetProperty("width").GetInt32());
        Assert.Equal(1280, v.GetProperty("height").GetInt32());
        var frames = MediaProbe.VideoFrames(path!);
        var brightness = MediaProbe.Brightness(path!);
        var flashes = MediaProbe.Flashes(frames, brightness);
        var clicks = MediaProbe.Onsets(MediaProbe.Mono(path!, 48000), 48000);
        Assert.Equal(3, flashes.Count);
        Assert.Equal(3, clicks.Count);
        for (var i = 0; i < 3; i++)
        {
            // File time 0 is the first recorded frame (clock time 0 here).
            Assert.InRange(flashes[i], track.ClickTime(i) - 0.002, track.ClickTime(i) + 0.002);
            // Sound and picture may differ by 20 ms, less than one frame at 30 frames a second, so
            // a click that slipped by a whole frame would be caught.
            Assert.InRange(clicks[i] - flashes[i], -0.020, 0.020);
        }
    }
}
