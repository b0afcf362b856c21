/*
 * Times the audio engine and scores its beat detector, prints the figures and turns their targets
 * into an exit code. Run picks the benches by the words in its arguments. Spectrum and Measure get
 * a scene with one playing source from Player and advance it by stepping a headless host, so sound
 * moves in simulated frames and not with the wall clock; Mix calls the mixer directly. Beats and
 * Soundtracks prepare clips with known hit times and hand them to Measure, which returns a
 * BeatScore that they hold against their limits.
 */
using System.Diagnostics;
using Pulsereel.Engine.Audio;
using Pulsereel.TestSupport;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Content.Music;
using System.Text.Json;

namespace Pulsereel.Bench;

/// <summary>
/// Audio figures: the per-frame analysis (both spectra of one source, 8192 and 64 bins, plus the beat detector's
/// frame), the cost of mixing four playing sources as a share of one core, and beat precision and recall: the share
/// of answers of exactly 8 that fall on a hit (in the frame it is heard, ±1) and the share of hits that get one, on
/// click tracks, generated drum tracks and the sample soundtracks of content/, over the null output and device-like
/// outputs with 512, 2048 and 4096-frame buffers.
/// Arguments: none for all, or any of "spectrum", "mix", "beats", "soundtracks [CONTENT_DIR]".
/// </summary>
public static class AudioBench
{
    /// <summary>
    /// Simulated frames per second: Player derives the host's step from it and Measure the number
    /// of steps a clip needs, so both must use the same value.
    /// </summary>
    private const double Fps = 60;

    /// <summary>
    /// Returns 0 when the selected benches met their targets and 1 otherwise. The &amp;= does not
    /// short-circuit, so a failed bench does not keep the later ones from running and printing.
    /// </summary>
    public static int Run(string[] args)
    {
        var all = args.Length == 0;
        var ok = true;
        if (all || args.Contains("spectrum")) ok &= Spectrum();
        // A single & on purpose of order: both runs are evaluated, so the converting figure is
        // printed even when the plain one fails.
        if (all || args.Contains("mix")) ok &= Mix(converting: false) & Mix(converting: true);
        if (all || args.Contains("beats")) ok &= Beats();
        if (all || args.Contains("soundtracks"))
        {
            // With no arguments the index is -1 and the folder falls back to "content"; otherwise
            // the word right after "soundtracks" is the folder.
            var i = Array.IndexOf(args, "soundtracks");
            ok &= Soundtracks(i >= 0 && i + 1 < args.Length ? args[i + 1] : "content");
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Builds a silent-console scene whose mixer runs at the clip's own rate, and starts the clip
    /// on an object that also carries the detector. A bufferFrames of 0 leaves the mixer's default
    /// output in place, which OutputName prints as "null output".
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source, BeatDetector Detector) Player(AudioClip clip, int bufferFrames = 0, bool loop = true)
    {
        var scene = new GameScene();
        scene.Log.WriteToConsole = false;
        var mixer = new AudioMixer(clip.Frequency, scene.Log);
        if (bufferFrames > 0) mixer.SetOutput(new BufferedOutput(bufferFrames));
        scene.Services.Add(mixer);
        var host = new HeadlessHost(scene) { FrameSeconds = 1 / Fps };
        var o = scene.CreateObject("player");
        var source = o.AddComponent<AudioSource>();
        var detector = o.AddComponent<BeatDetector>();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        return (host, source, detector);
    }

    /// <summary>
    /// Sorts a copy and takes the element at half the length, so an even count gives the upper of
    /// the two middle values: of 4 values, the third. Needs at least one value.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Passes when the median of spectra plus frame step is under 0.5 ms and the detector's own
    /// median is at most 0.05 ms. The separate stage figures and the stalled frame are only
    /// printed.
    /// </summary>
    private static bool Spectrum()
    {
        var track = DrumTrackGenerator.Generate(120, 10);
        var (host, source, detector) = Player(track.ToClip("bench"), 2048);
        var a = new float[8192];
        var b = new float[64];
        // These 300 steps are not timed, which keeps first-call costs out of the figures. With the
        // 3000 timed ones they cover 55 s of a 10 s track, so the source has to loop.
        for (var i = 0; i < 300; i++)
        {
            host.Step();
            source.GetSpectrumData(a, 0, FftWindow.BlackmanHarris);
            source.GetSpectrumData(b, 0, FftWindow.BlackmanHarris);
        }
        const int frames = 3000;
        var spectra = new double[frames];
        var step = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            // The frame step holds the detector's analysis of the frame's heard samples (and the mixing of one source).
            var t = Stopwatch.GetTimestamp();
            host.Step();
            var beat = detector.IsBeat();
            step[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            source.GetSpectrumData(a, 0, FftWindow.BlackmanHarris);
            source.GetSpectrumData(b, 0, FftWindow.BlackmanHarris);
            spectra[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // Uses the answer after both timings are taken, so the IsBeat call counts as needed
            // and the use itself costs nothing in the figures.
            GC.KeepAlive(beat);
        }
        // Adds the two times frame by frame before taking the median; the sum of two separate
        // medians could come from different frames.
        var total = spectra.Zip(step, (x, y) => x + y).ToArray();
        var median = Median(total);
        var pass = median < 0.5;
        Console.WriteLine($"per frame at 60 fps: spectra 8192+64 median {Median(spectra):F3} ms; frame step with the beat detector median {Median(step):F3} ms; " +
                          $"together median {median:F3} ms, p95 {total.OrderBy(v => v).ElementAt(frames * 95 / 100):F3} ms (target < 0.5 ms) {(pass ? "PASS" : "FAIL")}");
        // The detector's own work: one 60 fps frame of samples (800 at 48 kHz) into its energy and drum stages.
        var song = DrumTrackGenerator.Generate(120, 60).Samples;
        var energy = new EnergyBeatTracker(48000);
        var drums = new DrumHitDetector(48000);
        var perFrame = new List<double>();
        // The samples are interleaved stereo: 1600 values are 800 frames, and the step of 2 feeds
        // the first channel only. A last piece shorter than 1600 values is dropped.
        for (var start = 0; start + 1600 <= song.Length; start += 1600)
        {
            var t = Stopwatch.GetTimestamp();
            for (var i = start; i < start + 1600; i += 2)
            {
                energy.Feed(song[i]);
                drums.Feed(song[i]);
            }
            perFrame.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        // Each stage alone, so a change to one shows in its own figure.
        var energyAlone = new EnergyBeatTracker(48000);
        // New instances, so the state built up by the pass above does not carry over into the
        // separate figures.
        var drumsAlone = new DrumHitDetector(48000);
        var energyFrame = new List<double>();
        var drumFrame = new List<double>();
        for (var start = 0; start + 1600 <= song.Length; start += 1600)
        {
            var t = Stopwatch.GetTimestamp();
            for (var i = start; i < start + 1600; i += 2) energyAlone.Feed(song[i]);
            energyFrame.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            t = Stopwatch.GetTimestamp();
            for (var i = start; i < start + 1600; i += 2) drumsAlone.Feed(song[i]);
            drumFrame.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        // Drops the first 300 frames, 5 s of sound, as warm-up. The p95 index counts only what is
        // left: 3600 frames leave 3300, and 3300 * 95 / 100 is element 3135.
        var detectorMedian = Median(perFrame.Skip(300).ToArray());
        var detectorPass = detectorMedian <= 0.05;
        pass &= detectorPass;
        Console.WriteLine($"beat detector alone per 60 fps frame: median {detectorMedian:F4} ms, p95 {perFrame.Skip(300).Order().ElementAt((perFrame.Count - 300) * 95 / 100):F4} ms (target <= 0.05 ms) {(detectorPass ? "PASS" : "FAIL")}; " +
                          $"energy stage alone median {Median(energyFrame.Skip(300).ToArray()):F4} ms, drum stage alone median {Median(drumFrame.Skip(300).ToArray()):F4} ms");
        // A stalled frame: one second of heard sound analysed at once.
        host.FrameSeconds = 1.0;
        // Runs last because the host's step is now a whole second, which would spoil the 60 fps
        // figures above. No target applies to this time.
        var stall = Stopwatch.GetTimestamp();
        host.Step();
        detector.IsBeat();
        Console.WriteLine($"a 1 s frame (mix, detector over 48000 samples): {Stopwatch.GetElapsedTime(stall).TotalMilliseconds:F2} ms");
        return pass;
    }

    /// <summary>
    /// Renders blocks straight from the mixer without stepping a host, so the time holds mixing
    /// alone. With converting set, the fourth source is generated at 44.1 kHz.
    /// </summary>
    private static bool Mix(bool converting)
    {
        var mixer = new AudioMixer();
        var scene = new GameScene();
        scene.Log.WriteToConsole = false;
        scene.Services.Add(mixer);
        // The four tracks differ in tempo (90, 110, 130 and 150 BPM) and seed.
        for (var i = 0; i < 4; i++)
        {
            var s = scene.CreateObject("source " + i).AddComponent<AudioSource>();
            // One of them at 44.1 kHz, converted while it plays.
            s.Clip = DrumTrackGenerator.Generate(90 + 20 * i, 8, converting && i == 3 ? 44100 : 48000, seed: i + 1).ToClip("t" + i);
            // The tracks last 8 s while far more is rendered, so without looping the sources would
            // end and the mixer would be timed with nothing to mix.
            s.Loop = true;
            s.Volume = 0.5f;
            s.Play();
        }
        var buffer = new float[1024 * AudioMixer.Channels];
        // About 4.3 s of sound at 48 kHz rendered untimed as warm-up.
        for (var i = 0; i < 200; i++) mixer.Render(buffer);
        var audioSeconds = 30.0;
        // Truncated to whole blocks: at 48 kHz 1406.25 becomes 1406, which is 29.995 s of sound.
        // The share below is therefore taken from the length really rendered and not from 30 s.
        var blocks = (int)(audioSeconds * mixer.OutputSampleRate / 1024);
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < blocks; i++) mixer.Render(buffer);
        var elapsed = wall.Elapsed.TotalSeconds;
        var rendered = blocks * 1024.0 / mixer.OutputSampleRate;
        // Time spent over sound produced: 300 ms for 30 s gives 1%.
        var share = elapsed / rendered * 100;
        var pass = share < 2;
        Console.WriteLine($"mixing 4 playing sources{(converting ? " (one at 44.1 kHz, converted)" : "")}: {elapsed * 1000:F1} ms for {rendered:F1} s of sound = {share:F3}% of one core (target < 2%) {(pass ? "PASS" : "FAIL")}");
        return pass;
    }

    /// <summary>
    /// Buffer sizes in frames for the click tracks, where 0 selects the default output; the other
    /// tests name their own sizes.
    /// </summary>
    private static readonly int[] Outputs = [0, 512, 2048, 4096];

    private static string OutputName(int buffer) => buffer == 0 ? "null output" : $"{buffer}-frame buffers";

    /// <summary>
    /// Click tracks must reach 0.99 in precision and recall, drum tracks 0.9. The quiet track is
    /// held to recall only, and a single answer of 8 in silence fails the whole bench.
    /// </summary>
    private static bool Beats()
    {
        var pass = true;
        foreach (var buffer in Outputs)
        {
            var clicks = Clicks(120, 60, 48000);
            var r = Measure(clicks.Clip, clicks.Times, buffer);
            pass &= r.Precision >= 0.99 && r.Recall >= 0.99;
            Console.WriteLine($"click track 120 BPM, 60 s, {OutputName(buffer)}: {r}");
        }
        foreach (var rate in new[] { 48000, 44100 })
        foreach (var bpm in new[] { 90.0, 120.0, 140.0 })
        {
            var track = DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = bpm, Seconds = 60, SampleRate = rate, LeadIn = 0.3 });
            var r = Measure(track.ToClip("drums"), track.BeatTimes, 2048);
            pass &= r.Precision >= 0.9 && r.Recall >= 0.9;
            Console.WriteLine($"drum track {bpm} BPM @ {rate} Hz, 60 s, {OutputName(2048)}: {r}");
        }
        var quiet = DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = 120, Seconds = 60, LeadIn = 0.3 });
        var scaled = quiet.Samples.ToArray();
        // Brings the track to an RMS of 10^(-33/20), about 0.0224 of full scale: a track with RMS
        // 0.2 is multiplied by about 0.112. Scaling moves no hit, so the original beat times still
        // apply.
        var gain = (float)(Math.Pow(10, -33 / 20.0) / Math.Sqrt(scaled.Average(v => (double)v * v)));
        for (var i = 0; i < scaled.Length; i++) scaled[i] *= gain;
        var q = Measure(new AudioClip("quiet", scaled, 2, 48000), quiet.BeatTimes, 2048);
        pass &= q.Recall >= 0.9;
        Console.WriteLine($"drum track 120 BPM at -33 dB RMS, 60 s, {OutputName(2048)}: {q}");
        var silent = Measure(new AudioClip("silence", new float[10 * 48000 * 2], 2, 48000), [], 0);
        Console.WriteLine($"silence, 10 s: {silent.Answers} energy answers {(silent.Answers == 0 ? "PASS" : "FAIL")}");
        return pass && silent.Answers == 0;
    }

    /// <summary>
    /// Sorted paths keep the output order the same between runs. The iterator is lazy, and
    /// FromSource reads the element before the yield, while its JsonDocument is still open.
    /// </summary>
    private static IEnumerable<(string Name, SoundtrackStyle Style)> SoundtrackStyles(string content)
    {
        foreach (var file in Directory.GetFiles(Path.Combine(content, "templates"), "template.json", SearchOption.AllDirectories).Order())
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var m in Find(doc.RootElement))
            {
                // The style exactly as the content build reads it, arrangement (sections) included.
                yield return (Path.GetFileName(Path.GetDirectoryName(file))!, SoundtrackStyle.FromSource(m));
            }
        }

        // Walks the JSON depth first. A "soundtrack" object with a "bpm" is yielded and not
        // searched further; one without it is searched like other properties, and plain values
        // yield nothing.
        static IEnumerable<JsonElement> Find(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "soundtrack" && p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("bpm", out _)) yield return p.Value;
                    else foreach (var inner in Find(p.Value)) yield return inner;
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var item in e.EnumerateArray())
                foreach (var inner in Find(item))
                    yield return inner;
        }
    }

    /// <summary>The sample soundtracks, made from the styles the content sources give them (as the content build does).</summary>
    private static bool Soundtracks(string content)
    {
        // A missing folder counts as a failure, so a run without arguments outside the content's
        // parent folder exits with 1.
        if (!Directory.Exists(Path.Combine(content, "templates")))
        {
            Console.WriteLine($"soundtracks: no content folder at '{content}' (give it as the argument after 'soundtracks')");
            return false;
        }
        var pass = true;
        foreach (var (name, style) in SoundtrackStyles(content))
        {
            var clip = SoundtrackGenerator.Generate(name, style);
            foreach (var buffer in new[] { 0, 2048 })
            {
                var r = Measure(clip, SoundtrackGenerator.HitTimes(style), buffer);
                // Only recall is held to a limit here; precision is printed but does not decide.
                pass &= r.Recall >= 0.8;
                Console.WriteLine($"soundtrack '{name}' ({style.Bpm} BPM, {style.Seconds} s), {OutputName(buffer)}: {r}");
            }
        }
        return pass;
    }

    /// <summary>
    /// Lays 3 ms bursts of 2 kHz, equal in both channels and fading by a factor e per millisecond.
    /// Stopping 0.3 s before the end keeps the bursts inside the array: 120 BPM over 60 s gives 119
    /// clicks from 0.2371 s on.
    /// </summary>
    private static (AudioClip Clip, double[] Times) Clicks(double bpm, double seconds, int rate)
    {
        var samples = new float[(int)(seconds * rate) * 2];
        var times = new List<double>();
        for (var t = 0.2371; t < seconds - 0.3; t += 60 / bpm)
        {
            times.Add(t);
            var start = (int)Math.Round(t * rate);
            for (var i = 0; i < rate * 3 / 1000; i++)
                samples[2 * (start + i)] = samples[2 * (start + i) + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * 2000 * i / rate) * Math.Exp(-i / (0.001 * rate)));
        }
        return (new AudioClip("clicks", samples, 2, rate), times.ToArray());
    }

    /// <summary>
    /// Plays the clip once at 60 frames a second and matches answers of exactly 8 to hits: a hit is found when such an
    /// answer comes in the frame its first sample is heard or one frame either side.
    /// </summary>
    public static BeatScore Measure(AudioClip clip, IReadOnlyList<double> hits, int bufferFrames)
    {
        // No looping here, or a hit time would stand for several places in the played sound.
        var (host, _, detector) = Player(clip, bufferFrames, loop: false);
        // The clip must last at least one frame, since the last entry of played is read below.
        var frames = (int)(clip.Length * Fps);
        var answers = new int[frames];
        var played = new long[frames];
        for (var f = 0; f < frames; f++)
        {
            host.Step();
            answers[f] = detector.IsBeat();
            played[f] = host.Audio.PlayedFrames;
        }
        var used = new bool[frames];
        var found = 0;
        double lateness = 0;
        // Output buffers make the heard position lag, so hits not yet heard at the last step are
        // left out and not counted as missed.
        var heardHits = hits.Where(t => t * clip.Frequency < played[^1]).ToList();
        foreach (var t in heardHits)
        {
            // The first frame whose played count passes the hit's sample. If 800 samples are heard
            // per step, a hit at sample 24000 belongs to index 30, because index 29 ends at
            // exactly 24000. The filter above guarantees a match.
            var heard = Array.FindIndex(played, p => p > t * clip.Frequency);
            // The exact frame is tried first, then the later, then the earlier one; used keeps one
            // answer from being credited to two hits.
            foreach (var f in new[] { heard, heard + 1, heard - 1 })
            {
                if (f < 0 || f >= frames || used[f] || answers[f] != 8) continue;
                used[f] = true;
                found++;
                lateness += f - heard;
                break;
            }
        }
        var eights = answers.Count(a => a == 8);
        // Answers holding 8 together with other bits, such as 10, are reported apart and earn no
        // credit as found hits.
        var combined = answers.Count(a => (a & 8) != 0 && a != 8);
        // With 120 heard hits, 125 answers and 118 matches, precision is 0.944 and recall 0.983.
        // Without answers precision is 1 only if there was nothing to hear, and no heard hits give
        // a recall of 1, which avoids dividing by zero.
        return new BeatScore(eights == 0 ? (heardHits.Count == 0 ? 1 : 0) : (double)found / eights,
            heardHits.Count == 0 ? 1 : (double)found / heardHits.Count, found == 0 ? 0 : lateness / found, eights, combined);
    }

    /// <summary>
    /// Answers counts the exact 8s, matched or not. MeanFramesLate averages matched hits only and
    /// is positive when answers come late.
    /// </summary>
    public readonly record struct BeatScore(double Precision, double Recall, double MeanFramesLate, int Answers, int Combined)
    {
        public override string ToString() =>
            $"precision {Precision:P1}, recall {Recall:P1}, {Answers} answers of 8, {Combined} energy answers with other kinds, mean {MeanFramesLate:+0.00;-0.00} frames from the heard frame";
    }
}
