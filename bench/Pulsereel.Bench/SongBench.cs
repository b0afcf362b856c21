/*
 * Measures song picking on a running template with MP3s it makes itself. Two sine-wave songs are
 * written with ffmpeg, which must be installed, into the app's folder; each is then handed to the
 * scene's SoundtrackPicker, and the default sound source is polled to see when it has arrived. The
 * 10-minute song runs first, between two memory readings, and three timed runs of the 5-minute
 * song follow.
 */
using System.Diagnostics;
using Pulsereel.App.Soundtrack;
using Pulsereel.Engine.Audio;

namespace Pulsereel.Bench;

/// <summary>
/// A song of the user's own on a running template: the wall time from the pick of a 5-minute MP3 to its sound
/// playing, with the main-thread frames meanwhile, and what a 10-minute song adds to the process once loaded.
/// </summary>
public static class SongBench
{
    public static int Run(string[] args)
    {
        using var app = new RealTimeApp();
        var five = Song(app.Folder, "five minutes.mp3", 300);
        var ten = Song(app.Folder, "ten minutes.mp3", 600);
        app.Open("Neon Pulse");
        app.RunFor(1);
        var songs = app.Host.Scene.FindComponent<SoundtrackPicker>()!;
        var source = app.Manager.defaultsound!;

        var before = Memory();
        var clock10 = Stopwatch.StartNew();
        songs.Picked(ten);
        // Waits for IsComplete, not just for the clip's name, so that the second memory reading
        // covers the fully decoded song.
        app.RunUntil(() => source.Clip is { Name: var n, IsComplete: true } && n.EndsWith("ten minutes.mp3") && !songs.IsBusy, 60);
        Console.WriteLine($"10-minute MP3 decoded whole in {clock10.Elapsed.TotalSeconds:0.00} s");
        app.RunFor(0.5);
        var after = Memory();
        Console.WriteLine($"10-minute song ({source.Clip!.Length / 60:0.0} min, {source.Clip.Frequency} Hz, {source.Clip.Channels} channels): managed heap +{(after.Heap - before.Heap) / 1e6:0.0} MB, resident +{(after.Resident - before.Resident) / 1e6:0.0} MB");
        songs.RestoreTemplateSong();
        songs.audioClip = null;

        for (var run = 0; run < 3; run++)
        {
            // Drops the frames gathered so far, so the summary covers this run only.
            app.Frames.Clear();
            var clock = Stopwatch.StartNew();
            songs.Picked(five);
            app.RunUntil(() => source.Clip is { Name: var n } && n.EndsWith("five minutes.mp3") && source.IsPlaying && !songs.IsBusy, 30);
            Console.WriteLine($"5-minute MP3, pick to playing: {clock.Elapsed.TotalSeconds:0.000} s; {RealTimeApp.Summary(app.Frames)}");
            // Takes the picked song off the source again; otherwise its name would still match on
            // the next run and the wait could end before the new pick had done anything.
            songs.RestoreTemplateSong();
            app.RunFor(0.2);
        }

        return 0;
    }

    private static string Song(string folder, string name, int seconds)
    {
        var path = Path.Combine(folder, name);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", $"sine=frequency=220:duration={seconds}:sample_rate=44100",
                     "-f", "lavfi", "-i", $"sine=frequency=330:duration={seconds}:sample_rate=44100", "-filter_complex", "amerge=inputs=2", "-b:a", "192k", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reads the error stream to its end before waiting: ffmpeg would block on a full pipe, and
        // WaitForExit would then not return.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make {name}: {error}");
        return path;
    }

    /// <summary>
    /// Collects twice with the finalizers run in between, so that objects only freed after
    /// finalization are gone before the heap is read.
    /// </summary>
    private static (long Heap, long Resident) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(true), Process.GetCurrentProcess().WorkingSet64);
    }
}
