using System.Diagnostics;
using System.Globalization;
using Pulsereel.App.Audio;
using Pulsereel.App.Recording;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.RecentFiles;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Recording;

/// <summary>
/// The app with a small template open on the editing panel: its sound is a click track (a click at 0.25 s and every
/// 0.5 s after), its animation state (when it has one) sets the length. Waits run on the work, frame by frame.
/// </summary>
public sealed class RecordingFixture : IDisposable
{
    public const double FirstClick = 0.25;

    public RecordingFixture(float? stateSeconds, float clipSeconds, bool fast, int slots = 1, int isAudio = 1)
    {
        App = new AppHarness();
        RecentList = App.Folder.Combine("recently-used.xbel");
        App.Scene.Services.Add<IRecentFiles>(new RecentlyUsedList(RecentList));
        App.Settings.FastExport = fast;
        App.Settings.ExportFrameRate = 30;
        var package = Path.Combine(App.Storage.PersistentDataPath, "Clicks");
        File.WriteAllBytes(package, Package(clipSeconds, slots));
        Manager.LoadTemplate(1, slots, isAudio, 0, 0, package, "", "", "Clicks");
        Assert.True(Host.StepUntil(() => App.Panel(Panels.Editing).ActiveSelf && Template is not null), Log());
        // The click track is as loud throughout; the video starts at its beginning, where the clicks are timed from.
        Manager.songPart.ChooseStart(0, clipSeconds);
        // Packages hold no animation clips, so the player is added to the opened template.
        if (stateSeconds is { } seconds)
            Template!.AddComponent<AnimationPlayer>().AddState("Intro", new AnimationClip("Intro", loop: true, length: seconds));
    }

    public AppHarness App { get; }
    public Engine.Hosting.HeadlessHost Host => App.Host!;
    public GeneralManager Manager => App.Manager;
    public ReplayCam Recorder => App.Scene.Services.Require<ReplayCam>();
    public string RecentList { get; }

    public string VideosFolder => Path.Combine(App.Folder.Combine("videos"), Global.ProductName);

    public SceneObject? Template => Manager.RecorderCanvas!.Children.FirstOrDefault(c => !c.IsDestroyPending);

    public string[] Videos => Directory.Exists(VideosFolder) ? Directory.GetFiles(VideosFolder) : [];

    public string[] DataRecordings => Directory.GetFiles(App.Storage.PersistentDataPath, "recording_*");

    public string ToastText => Manager.ToastObject!.GetChild(0).GetComponent<Text>()!.Value;

    public string Log() => string.Join("\n", App.Lines.Select(l => $"{l.Level}: {l.Line}"));

    /// <summary>Runs frames until the condition holds; in real time each frame lasts as long as it really took.</summary>
    public bool RunUntil(Func<bool> condition, double wallSeconds = 30, bool realTime = false)
    {
        var wall = Stopwatch.StartNew();
        var last = wall.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > wallSeconds) return false;
            if (realTime)
            {
                Thread.Sleep(10);
                var now = wall.Elapsed.TotalSeconds;
                Host.FrameSeconds = Math.Max(0.001, now - last);
                last = now;
            }
            Host.Step();
        }
        return true;
    }

    /// <summary>Taps create and runs until the recorder is done; returns the new video's path or null.</summary>
    public string? Record(bool realTime = false, Action? during = null)
    {
        string? made = null;
        string? why = null;
        var finished = false;
        Recorder.Finished += (path, reason) => (made, why, finished) = (path, reason, true);
        Host.Tap(Manager.allObjects[Panels.Editing].FindChild("CreateButton")!);
        // The fixture's slots keep their placeholder: the empty-slot question comes first.
        if (Manager.EmptySlotsPanel is { ActiveSelf: true } prompt) Host.Tap(prompt.FindChild("Card")!.FindChild("CreateAnyway")!);
        Assert.True(Recorder.IsBusy || finished, Log());
        during?.Invoke();
        Assert.True(RunUntil(() => finished, 60, realTime), Log());
        return made;
    }

    public static byte[] Package(float clipSeconds, int slots)
    {
        var root = new SceneObject("Visualizer", isUi: true);
        root.Rect!.Stretch();
        root.AddComponent<Visualizer>();
        if (clipSeconds > 0) root.AddComponent<AudioSource>().Clip = ClickClip(clipSeconds);
        var background = root.Add(new SceneObject("Background", isUi: true));
        background.Rect!.Stretch();
        background.AddComponent<Image>().Color = Color.FromHex("#224466");
        root.Add(new SceneObject("ParticleEffectHolder", isUi: true));
        var picture = Sprite.Whole(new Texture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray(), "slot"));
        for (var j = 0; j < slots; j++)
        {
            var slot = root.Add(new SceneObject("Photo" + j, isUi: true));
            slot.Tag = "Image" + j;
            slot.Rect!.SizeDelta = new System.Numerics.Vector2(300, 200);
            slot.AddComponent<Image>().Sprite = picture;
        }
        var writer = new AssetPackageWriter(AppComponents.Create());
        writer.AddBlueprint("Visualizer", root);
        return writer.ToArray();
    }

    /// <summary>Short full-scale clicks at 0.25 s and every 0.5 s after, stereo at 48 kHz.</summary>
    public static AudioClip ClickClip(float seconds)
    {
        const int rate = 48000;
        var frames = (int)(seconds * rate);
        var samples = new float[frames * 2];
        for (var t = FirstClick; t < seconds; t += 0.5)
        {
            var start = (int)(t * rate);
            for (var i = 0; i < 480 && start + i < frames; i++)
                samples[(start + i) * 2] = samples[(start + i) * 2 + 1] = MathF.Sin(i * 0.3f) * 0.9f;
        }
        return new AudioClip("clicks", samples, 2, rate);
    }

    /// <summary>The duration ffprobe gives for the file's video stream and for the file.</summary>
    public static (double Video, double File) Durations(string path)
    {
        var video = MediaTool.Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=duration", "-of", "csv=p=0", path).Trim();
        var file = MediaTool.Run("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", path).Trim();
        return (double.Parse(video, CultureInfo.InvariantCulture), double.Parse(file, CultureInfo.InvariantCulture));
    }

    /// <summary>When the first click sounds in the file's audio (mono, 48 kHz), in seconds.</summary>
    public static double FirstSound(string path)
    {
        var pcm = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", path, "-map", "0:a:0", "-ac", "1", "-ar", "48000", "-f", "f32le", "-");
        for (var i = 0; i + 4 <= pcm.Length; i += 4)
            if (Math.Abs(BitConverter.ToSingle(pcm, i)) > 0.2f) return i / 4 / 48000.0;
        return double.NaN;
    }

    public void Dispose() => App.Dispose();
}
