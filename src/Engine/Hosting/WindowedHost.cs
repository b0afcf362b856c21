using System.Diagnostics;
using System.Numerics;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Rendering.Raylib;
using Pulsereel.Engine.Scene;
using Raylib_cs;
using Key = Pulsereel.Engine.Input.Key;

namespace Pulsereel.Engine.Hosting;

/// <summary>
/// Runs a scene in a resizable desktop window through Raylib: real time, real mouse and keyboard, drawing on the GPU.
/// Escape is the back key, not a way to close the window; closing the window or <see cref="GameScene.RequestQuit"/> ends the loop.
/// Sound plays through the sound device while the loop runs, or through a null output when none opens.
/// </summary>
public sealed class WindowedHost : FrameHost, IDisposable
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Z, Key.Z), (KeyboardKey.A, Key.A),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.F11, Key.F11),
    ];

    /// <summary>Keys that repeat while held, as the desktop repeats them: deleting and moving through text or a list.</summary>
    private static readonly (KeyboardKey From, Key To)[] RepeatingKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    private readonly Stopwatch _clock = new();
    private double _last;
    private double? _fixedFrameSeconds;
    private double _lastScreenSaverReset = double.NegativeInfinity;
    private bool _fullScreen;
    private (int Width, int Height) _sizeBeforeFullScreen;
    private GameScene? _running;
    private bool _fixedSteps;
    private double _lastWindowDraw = double.NegativeInfinity;
    private int _targetFps = 60;
    private double? _wallFrameSeconds;
    private FramePipeline? _pipeline;
    private bool _ranFrame;
    private bool _eventsFresh;
    private Vector2 _lastMouse = new(float.NaN);
    private bool _lastButton;
    private X11DisplayLoss? _displayLoss;

    /// <summary>
    /// Opens the window; the scene is made afterwards with <see cref="Graphics"/> as its device.
    /// <paramref name="rasterizerThreads"/>: the threads a software rasterizer (Mesa's llvmpipe) draws with, unless
    /// the environment already names them (LP_NUM_THREADS); a hardware GPU ignores it.
    /// </summary>
    public WindowedHost(string title, int width = 450, int height = 800, int? rasterizerThreads = null)
    {
        // Read by Mesa when the window's GL context is made, from the process's own environment.
        if (rasterizerThreads is { } threads && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS")))
            SetNativeEnvironment("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A frame must not stall on a blocking full collection (large thumbnails and video frames live on the large object heap).
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        // raylib does not survive a failed start of its window system, so tell the user before trying.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No window can be opened: no display is set (DISPLAY); on a machine without one, run under xvfb-run.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: UI edges are already smooth in their textures, the recorder's render targets are not
        // multisampled either (so the window shows what gets recorded), and with a software rasterizer 4x MSAA
        // about doubles the cost of every blended pixel in the window.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("No window could be opened: is a display available (DISPLAY set, or run under xvfb-run)?");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Graphics = new RaylibGraphicsDevice();
        // About 0.1 s once, so that no later frame rasterizes the glyphs of a common text size.
        Graphics.PrepareFonts(48, Rendering.Font.Default, Rendering.Font.Bold);
    }

    public RaylibGraphicsDevice Graphics { get; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Sets a variable in the C library's environment (native code does not see the runtime's copy).</summary>
    private static void SetNativeEnvironment(string name, string value)
    {
        if (OperatingSystem.IsLinux()) SetEnv(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>The window's size when not full screen (the size it had before, while it is).</summary>
    public (int Width, int Height) WindowedSize => _fullScreen ? _sizeBeforeFullScreen : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Shows a picture (RGBA8, rows from the top) as the window's icon.</summary>
    public unsafe void SetIcon(Rendering.Texture icon)
    {
        if (icon.Pixels is not { } pixels || pixels.Length < icon.Width * icon.Height * 4) return;
        fixed (byte* data = pixels)
            Raylib.SetWindowIcon(new Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>
    /// Gives the window <paramref name="width"/> × <paramref name="height"/> desktop pixels times the monitor's
    /// scale (<paramref name="scaled"/>: a first start on a HiDPI desktop), kept within the monitor and centred on it.
    /// </summary>
    public (int Width, int Height) Resize(int width, int height, bool scaled)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var scale = scaled ? MonitorScale : 1f;
        var (w, h) = FitWithin(width * scale, height * scale, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return (w, h);
        Raylib.SetWindowSize(w, h);
        var position = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)position.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - w) / 2),
            (int)position.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - h) / 2));
        return (w, h);
    }

    private string? _parentWindowHandle;

    /// <summary>"x11:ID" for the portals; looked up once, since the window keeps its id.</summary>
    private string ParentWindowHandle()
    {
        if (_parentWindowHandle is not null) return _parentWindowHandle;
        var id = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? 0 : X11WindowId.Find(Environment.ProcessId);
        return _parentWindowHandle = id == 0 ? "" : $"x11:{id:x}";
    }

    /// <summary>The desktop's scale for the window's monitor (2 at 200 %), at least 1.</summary>
    public static float MonitorScale => Math.Max(1f, Raylib.GetWindowScaleDPI().X);

    /// <summary>A size kept within 90 % of the monitor (when its size is known) in both directions, shape kept.</summary>
    public static (int Width, int Height) FitWithin(float width, float height, int monitorWidth, int monitorHeight)
    {
        var fit = 1f;
        if (monitorWidth > 0 && monitorHeight > 0) fit = Math.Min(1f, Math.Min(0.9f * monitorWidth / width, 0.9f * monitorHeight / height));
        return (Math.Max(1, (int)MathF.Round(width * fit)), Math.Max(1, (int)MathF.Round(height * fit)));
    }

    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can (benchmarks, faster-than-real-time renders).</summary>
    public int TargetFps
    {
        set => Raylib.SetTargetFPS(_targetFps = value);
    }

    /// <summary>Wall time between window draws while the scene runs on fixed steps.</summary>
    public double FixedStepWindowSeconds { get; set; } = 0.1;

    /// <summary>
    /// On fixed steps, hold the clock before each frame while the scene's background work runs (as the headless
    /// host does), at most this long at a time: loads then take the same number of frames on any machine, so two
    /// renders of the same inputs give the same frames. Null (the default) steps on regardless, as a window must.
    /// </summary>
    public TimeSpan? BackgroundWaitLimit { get; set; }

    /// <summary>
    /// The longest the loop sleeps after a frame that drew nothing while the scene needs no frame sooner (nothing
    /// animates, no task waits frame by frame, no work runs off the main thread): input, a timed wait coming due or
    /// this interval ends the sleep. Components' per-frame updates run at least this often.
    /// </summary>
    public double IdleFrameSeconds { get; set; } = 0.25;

    /// <summary>How often the window's events are read while the loop sleeps.</summary>
    private const double EventPollSeconds = 0.008;

    /// <summary>Frame length cap, so a stall does not make one huge step.</summary>
    public double MaxFrameSeconds { get; set; } = 0.1;

    /// <summary>Runs frames until the window is closed or the scene asks to quit; <paramref name="afterFrame"/> runs after each.</summary>
    public void Run(GameScene scene, Func<long, bool>? afterFrame = null)
    {
        // A scene that starts on fixed steps (a batch render) never needs the sound device.
        _running = scene;
        scene.Screen.ParentWindowSource = ParentWindowHandle;
        _fixedSteps = scene.FixedFrameSeconds is not null;
        var audio = _fixedSteps ? EnterFixedSteps(MixerOf(scene)) : RaylibAudioOutput.Attach(scene);
        _lastWindowDraw = double.NegativeInfinity;
        _pipeline = FramePipeline.For(scene);
        _ranFrame = false;
        _clock.Restart();
        _last = 0;
        var first = true;
        try
        {
            RunFrames(scene, audio, () =>
            {
                if (!first && afterFrame is not null && !afterFrame(scene.Time.FrameCount)) return false;
                first = false;
                return !Raylib.WindowShouldClose() && !scene.QuitRequested;
            });
        }
        finally
        {
            _running = null;
            scene.DrawsWindow = true;
            if (_fixedSteps) RestoreFrameRate();
            _fixedSteps = false;
            audio.SetOutput(new NullAudioOutput());
        }
    }

    protected override double NextFrameSeconds()
    {
        if (_fixedFrameSeconds is { } fixedSeconds) return fixedSeconds;
        // raylib reads the window's events and paces the loop when a frame is shown; after one that drew nothing the
        // host does both.
        if (_ranFrame && _pipeline is { WindowDrawn: false } && _running is { } shown)
        {
            if (!_fixedSteps && shown.FixedFrameSeconds is null && _targetFps > 0) WaitForNextFrame(shown);
            else if (shown.DrawsWindow) PollEvents();
        }
        var now = _clock.Elapsed.TotalSeconds;
        var wall = Math.Max(0, now - _last);
        _wallFrameSeconds = wall;
        var dt = Math.Min(wall, MaxFrameSeconds);
        _last = now;
        if (_running is not { } scene) return dt;
        if (scene.FixedFrameSeconds is { } step)
        {
            if (!_fixedSteps) EnterFixedSteps(MixerOf(scene));
            if (BackgroundWaitLimit is { } limit) WaitForBackgroundWork(scene, limit);
            _fixedSteps = true;
            // The window is shown a few times a second (taking input then); the rest of the time goes to the render.
            scene.DrawsWindow = now - _lastWindowDraw >= FixedStepWindowSeconds;
            if (scene.DrawsWindow) _lastWindowDraw = now;
            return step;
        }
        if (_fixedSteps)
        {
            _fixedSteps = false;
            scene.DrawsWindow = true;
            RestoreFrameRate();
            RaylibAudioOutput.Attach(scene);
        }
        return dt;
    }

    /// <summary>
    /// Sleeps until the next frame is due: one frame period after the last began while the scene needs frames
    /// (a task waits frame by frame, background work runs), else until its next timed wait, at most
    /// <see cref="IdleFrameSeconds"/>. The window's events are read meanwhile; input ends the sleep within a frame period.
    /// </summary>
    private void WaitForNextFrame(GameScene scene)
    {
        var period = 1.0 / _targetFps;
        var needed = scene.NextFrameNeeded - scene.Time.TimeSinceStart;
        var wait = needed <= 0 || scene.BackgroundWorkPending ? period : Math.Clamp(needed, period, Math.Max(period, IdleFrameSeconds));
        var until = _last + wait;
        while (true)
        {
            PollEvents();
            if (Raylib.WindowShouldClose()) return;
            // Input brings the next frame forward to its frame period, no sooner (a moving pointer sends events
            // faster than frames are wanted).
            if (TakeEvents()) until = Math.Min(until, _last + period);
            var left = until - _clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, EventPollSeconds)));
        }
    }

    private void PollEvents()
    {
        Raylib.PollInputEvents();
        _eventsFresh = true;
    }

    private static void WaitForBackgroundWork(GameScene scene, TimeSpan limit)
    {
        var since = Stopwatch.GetTimestamp();
        var spin = new SpinWait();
        while (scene.BackgroundWorkPending && !scene.QuitRequested && Stopwatch.GetElapsedTime(since) < limit)
        {
            if (spin.NextSpinWillYield) Thread.Sleep(1);
            else spin.SpinOnce();
        }
    }

    private static AudioMixer MixerOf(GameScene scene)
    {
        if (scene.Services.Get<AudioMixer>() is { } mixer) return mixer;
        mixer = new AudioMixer(log: scene.Log);
        scene.Services.Add(mixer);
        return mixer;
    }

    /// <summary>Frames as fast as the machine allows, with the sound mixed from the frame clock instead of the device.</summary>
    private static AudioMixer EnterFixedSteps(AudioMixer audio)
    {
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        audio.SetOutput(new NullAudioOutput());
        return audio;
    }

    private void RestoreFrameRate()
    {
        Raylib.SetWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(_targetFps);
    }

    /// <summary>
    /// In real time the sound follows the wall clock, as a sound device plays on through a stalled frame: without a
    /// device the null output renders the whole wall time of a long frame, not the capped frame length, or a loaded
    /// machine would lose the sound of a real-time recording in every stall (up to a second at once).
    /// </summary>
    protected override double AudioFrameSeconds(double frameSeconds)
    {
        if (_fixedFrameSeconds is not null || _running?.FixedFrameSeconds is not null || _wallFrameSeconds is not { } wall) return frameSeconds;
        _wallFrameSeconds = null;
        return Math.Clamp(wall, frameSeconds, MaxAudioFrameSeconds);
    }

    /// <summary>The most sound one stalled frame renders.</summary>
    public double MaxAudioFrameSeconds { get; set; } = 1.0;

    protected override void ReadInput(GameScene scene)
    {
        TakeEvents();
        ApplyScreen(scene, _clock.Elapsed.TotalSeconds);
    }

    protected override void AfterFrame()
    {
        FrameInput.Clear();
        _ranFrame = true;
        // A frame shown went through raylib's own reading of the events.
        if (_pipeline?.WindowDrawn != false) _eventsFresh = true;
    }

    /// <summary>
    /// Adds what the window's events since the last reading brought to the coming frame's input (a frame may read
    /// several pollings: keys, text, wheel and files add up, the pointer is where it is now); whether any input came.
    /// </summary>
    private bool TakeEvents()
    {
        var mouse = Raylib.GetMousePosition();
        var button = Raylib.IsMouseButtonDown(MouseButton.Left);
        var came = mouse != _lastMouse || button != _lastButton;
        _lastMouse = mouse;
        _lastButton = button;
        FrameInput.Pointers.Clear();
        FrameInput.Pointers.Add(new RawPointer(0, mouse, button));
        if (_eventsFresh)
        {
            // The wheel is a state of the last polling, not a queue: read it once per polling.
            var wheel = Raylib.GetMouseWheelMove();
            FrameInput.Wheel += wheel;
            came |= wheel != 0 || Raylib.IsWindowResized();
            _eventsFresh = false;
        }
        FrameInput.ControlHeld = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        FrameInput.ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // The queue of pressed keys also holds presses released again before this poll.
        var paste = false;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            came = true;
            foreach (var (from, to) in KeyMap)
                if ((int)from == k) FrameInput.KeysDown.Add(to);
            // The desktop's shortcuts: Ctrl+W closes what is open (the back key), Ctrl+Q quits.
            if (FrameInput.ControlHeld && k == (int)KeyboardKey.W) FrameInput.KeysDown.Add(Key.Escape);
            if (FrameInput.ControlHeld && k == (int)KeyboardKey.Q) FrameInput.KeysDown.Add(Key.Quit);
            // Ctrl+V and Shift+Insert paste the clipboard as if it were typed.
            paste |= FrameInput.ControlHeld && k == (int)KeyboardKey.V || FrameInput.ShiftHeld && k == (int)KeyboardKey.Insert;
        }
        // The queue holds first presses only; the desktop's repeats of a held key come as a flag of this polling.
        foreach (var (from, to) in RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(from))
            {
                FrameInput.KeysDown.Add(to);
                came = true;
            }
        var text = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) text.Append(char.ConvertFromUtf32(c));
        if (paste) text.Append(OneLine(Raylib.GetClipboardText_() ?? ""));
        if (text.Length > 0)
        {
            FrameInput.Text += text.ToString();
            came = true;
        }
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.LoadDroppedFiles();
            unsafe
            {
                for (var i = 0; i < files.Count; i++)
                    FrameInput.DroppedFiles.Add(new string((sbyte*)files.Paths[i]));
            }
            Raylib.UnloadDroppedFiles(files);
            came = true;
        }
        return came;
    }

    private void ApplyScreen(GameScene scene, double now)
    {
        if (FrameInput.KeysDown.Contains(Key.F11)) scene.Screen.FullScreen = !scene.Screen.FullScreen;
        if (scene.Screen.FullScreen != _fullScreen)
        {
            if (!_fullScreen) _sizeBeforeFullScreen = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _fullScreen = scene.Screen.FullScreen;
            Raylib.ToggleBorderlessWindowed();
        }
        // Keep the desktop from blanking while the app runs when asked to never sleep.
        if (scene.Screen.SleepTimeout == Core.ScreenSettings.NeverSleep && now - _lastScreenSaverReset > 50)
        {
            _lastScreenSaverReset = now;
            ResetScreenSaver();
        }
    }

    /// <summary>Pasted text goes into one-line fields: its line breaks and tabs become spaces.</summary>
    private static string OneLine(string pasted) =>
        string.Join(' ', pasted.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries));

    private static void ResetScreenSaver()
    {
        try
        {
            var info = new ProcessStartInfo("xdg-screensaver") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add("reset");
            using var p = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No screen-saver control on this desktop; nothing to keep awake.
        }
    }

    /// <summary>
    /// Runs one more frame, <paramref name="frameSeconds"/> long, and returns it as RGBA8 pixels, rows from the top.
    /// A frame of length 0 moves nothing on, so two such captures differ only by what was changed between them.
    /// </summary>
    public (byte[] Pixels, int Width, int Height) CaptureFrame(GameScene scene, double frameSeconds = 1.0 / 60)
    {
        Graphics.CaptureNextWindowFrame = true;
        scene.DrawsWindow = true;
        scene.RequestRedraw();
        _fixedFrameSeconds = frameSeconds;
        var once = true;
        try
        {
            // A capture is a frame outside the loop: the sound stays where the loop left it.
            RunFrames(scene, audio: null, () => once && !(once = false));
        }
        finally
        {
            _fixedFrameSeconds = null;
        }
        return Graphics.LastWindowCapture ?? throw new InvalidOperationException("The window frame was not captured.");
    }

    /// <summary>
    /// Called on the window's thread when the connection to the display breaks (an X server that went away, as
    /// xvfb-run's does with the same Ctrl+C). The window library ends the process when this returns, and the runtime's
    /// exit handlers do not run then: whatever must not be left behind is done here, or the action ends the process
    /// itself. Null keeps the window library's own handling.
    /// </summary>
    public Action? DisplayLost
    {
        set
        {
            _displayLoss?.Dispose();
            _displayLoss = value is null ? null : X11DisplayLoss.Watch(value);
        }
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        _displayLoss?.Dispose();
        _displayLoss = null;
    }
}
