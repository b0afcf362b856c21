using System.Diagnostics;
using Pulsereel.Engine.Audio;
using Pulsereel.TestSupport;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Bench;

/// <summary>
/// Audio figures: both spectra (8192 and 64 bins) of one source per frame, the cost of mixing four playing sources
/// as a share of one core, and the energy-beat precision and recall against generated tracks' beat times.
/// Arguments: none for all, or any of "spectrum", "mix", "beats".
/// </summary>
public static class AudioBench
{
    public static int Run(string[] args)
    {
        var all = args.Length == 0;
        var ok = true;
        if (all || args.Contains("spectrum")) ok &= Spectrum();
        if (all || args.Contains("mix")) ok &= Mix();
        if (all || args.Contains("beats")) ok &= Beats();
        return ok ? 0 : 1;
    }

    private static (HeadlessHost Host, AudioSource Source) Player(AudioClip clip, bool loop = true)
    {
        var host = new HeadlessHost();
        host.Scene.Log.WriteToConsole = false;
        var o = host.Scene.CreateObject("player");
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        return (host, source);
    }

    private static bool Spectrum()
    {
        var track = DrumTrackGenerator.Generate(120, 10);
        var (host, source) = Player(track.ToClip("bench"));
        host.Step(30);
        var a = new float[8192];
        var b = new float[64];
        for (var i = 0; i < 200; i++)
        {
            source.GetSpectrumData(a, 0, FftWindow.BlackmanHarris);
            source.GetSpectrumData(b, 0, FftWindow.BlackmanHarris);
        }
        const int frames = 2000;
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            if (i % 10 == 0) host.Step();
            var t = Stopwatch.GetTimestamp();
            source.GetSpectrumData(a, 0, FftWindow.BlackmanHarris);
            source.GetSpectrumData(b, 0, FftWindow.BlackmanHarris);
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(times);
        var mean = times.Average();
        var p95 = times[(int)(frames * 0.95)];
        var pass = mean < 0.5;
        Console.WriteLine($"spectrum 8192+64 bins per frame: mean {mean:F3} ms, median {times[frames / 2]:F3} ms, p95 {p95:F3} ms (target < 0.5 ms) {(pass ? "PASS" : "FAIL")}");
        return pass;
    }

    private static bool Mix()
    {
        var mixer = new AudioMixer();
        var scene = new GameScene();
        scene.Log.WriteToConsole = false;
        scene.Services.Add(mixer);
        for (var i = 0; i < 4; i++)
        {
            var s = scene.CreateObject("source " + i).AddComponent<AudioSource>();
            s.Clip = DrumTrackGenerator.Generate(90 + 20 * i, 8, seed: i + 1).ToClip("t" + i);
            s.Loop = true;
            s.Volume = 0.5f;
            s.Play();
        }
        var buffer = new float[1024 * AudioMixer.Channels];
        for (var i = 0; i < 200; i++) mixer.Render(buffer);
        var audioSeconds = 30.0;
        var blocks = (int)(audioSeconds * mixer.OutputSampleRate / 1024);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < blocks; i++) mixer.Render(buffer);
        var elapsed = wall.Elapsed.TotalSeconds;
        var rendered = blocks * 1024.0 / mixer.OutputSampleRate;
        var share = elapsed / rendered * 100;
        var pass = share < 2;
        Console.WriteLine($"mixing 4 playing sources: {elapsed * 1000:F1} ms for {rendered:F1} s of sound = {share:F3}% of one core (target < 2%) {(pass ? "PASS" : "FAIL")}");
        return pass;
    }

    private static bool Beats()
    {
        var pass = true;
        foreach (var rate in new[] { 48000, 44100 })
        foreach (var bpm in new[] { 90.0, 120.0, 140.0 })
        {
            var r = Measure(bpm, 60, rate);
            var ok = r.PureEnergyPerSecond >= 0.5 && r.Recall >= 0.9 && r.Precision >= 0.9;
            pass &= ok;
            Console.WriteLine($"beats {bpm} BPM @ {rate} Hz, 60 s: energy precision {r.Precision:P1}, recall {r.Recall:P1}, " +
                              $"exactly-8 answers {r.PureEnergyPerSecond:F2}/s, mean delay {r.MeanDelayMs:F1} ms {(ok ? "PASS" : "FAIL")}");
        }
        var silent = Measure(0, 10, 48000);
        Console.WriteLine($"silence, 10 s: {silent.Detections} energy beats {(silent.Detections == 0 ? "PASS" : "FAIL")}");
        return pass && silent.Detections == 0;
    }

    /// <summary>Energy beats seen at 60 frames per second, matched to the known beat times within 70 ms after each.</summary>
    public static BeatScore Measure(double bpm, double seconds, int rate)
    {
        var clip = bpm > 0
            ? DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = bpm, Seconds = seconds, SampleRate = rate })
            : null;
        var scene = new GameScene();
        scene.Log.WriteToConsole = false;
        scene.Services.Add(new AudioMixer(rate));
        var host = new HeadlessHost(scene);
        var o = scene.CreateObject("player");
        var source = o.AddComponent<AudioSource>();
        var detector = o.AddComponent<BeatDetector>();
        source.Clip = clip?.ToClip("bench") ?? new AudioClip("silence", new float[(int)(seconds * rate) * 2], 2, rate);
        source.Play();
        var detections = new List<double>();
        var pure = 0;
        var frames = (int)(seconds * 60);
        for (var f = 0; f < frames; f++)
        {
            host.Step();
            var beat = detector.IsBeat();
            if ((beat & 8) != 0) detections.Add(host.Audio.Clock);
            if (beat == 8) pure++;
        }
        var truth = clip?.BeatTimes.ToList() ?? [];
        var matchedBeats = 0;
        var matchedDetections = 0;
        double delay = 0;
        var used = new bool[detections.Count];
        foreach (var t in truth)
        {
            for (var i = 0; i < detections.Count; i++)
            {
                if (used[i] || detections[i] < t - 0.005 || detections[i] > t + 0.07) continue;
                used[i] = true;
                matchedBeats++;
                matchedDetections++;
                delay += detections[i] - t;
                break;
            }
        }
        return new BeatScore(
            detections.Count == 0 ? (truth.Count == 0 ? 1 : 0) : (double)matchedDetections / detections.Count,
            truth.Count == 0 ? 1 : (double)matchedBeats / truth.Count,
            pure / seconds,
            matchedBeats == 0 ? 0 : delay / matchedBeats * 1000,
            detections.Count);
    }

    public readonly record struct BeatScore(double Precision, double Recall, double PureEnergyPerSecond, double MeanDelayMs, int Detections);
}
