using System.Diagnostics;
using System.Globalization;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Bench;

/// <summary>
/// Energy beats on recorded music: each song is decoded by the app's song decoder, played through the mixer at
/// 60 frames a second with the beat detector listening, and its answers of exactly 8 are matched one to one, within
/// ±70 ms, to the beats that aubio's beat tracker (<c>aubiotrack</c>) finds in the same samples. aubio's onset
/// detector (<c>aubioonset</c>, default settings) is scored against the same references beside them. Also printed:
/// the share of two-second windows of music that hold at least one energy beat.
/// Arguments: song files (default: the songs of the packages <c>bench/setup-media.sh</c> installs, in two groups:
/// those the detector was tuned on and two groups held out; <c>--tuned</c> or <c>--held-out</c> runs one side), <c>--seconds N</c>
/// (the part of each song used, default 120), <c>--direct</c> to feed the tracker without the mixer (quick tuning), with
/// <c>--no-tempo</c> for its onsets alone, <c>--offsets</c> to print where the beats fall against the references' beat
/// period, <c>--dump DIR</c> to write each song's references, onsets, beats and tempo as text.
/// </summary>
public static class RealMusicBeatsBench
{
    private const double Tolerance = 0.070;
    private const double Fps = 60;
    private const int Rate = 48000;

    /// <summary>
    /// Songs of several kinds from Debian's game-music packages (see bench/setup-media.sh) that the detector was tuned
    /// on: electronic, orchestral, tracker modules, rock, blues and ambient.
    /// </summary>
    private static readonly string[] TunedSongs =
    [
        "/usr/share/games/asc/music/machine_wars.mp3",
        "/usr/share/games/asc/music/time_to_strike.mp3",
        "/usr/share/games/asc/music/frontiers.mp3",
        "/usr/share/games/etr/music/race1-jt.ogg",
        "/usr/share/games/etr/music/spunkyrace-ks.ogg",
        "/usr/share/games/etr/music/credits1-cp.ogg",
        "/usr/share/games/frozen-bubble/snd/frozen-mainzik-2p.xm",
        "/usr/share/scummvm/drascula/audio/track2.ogg",
        "/usr/share/scummvm/drascula/audio/track9.ogg",
        "/usr/share/scummvm/drascula/audio/track14.ogg",
        "/usr/share/games/fretsonfire/data/songs/muldjord/armygeddon/song.ogg",
        "/usr/share/games/lincity-ng/music/default/02 - Robert van Herk - City Blues.ogg",
        "/usr/share/games/warzone2100/music/albums/aftermath_soundtrack/track17.opus",
        "/usr/share/games/solarwolf/data/music/h2.ogg",
        "/usr/share/games/fretsonfire/data/songs/sectoid/Feelings/song.ogg",
        "/usr/share/games/fretsonfire/data/songs/sectoid/War of freedom/song.ogg",
        "/usr/share/games/fretsonfire/data/songs/muldjord/chaos_god/song.ogg",
        "/usr/share/games/lincity-ng/music/default/01 - pronobozo - lincity.ogg",
        "/usr/share/games/solarwolf/data/music/aster2_sw.xm",
        "/usr/share/games/warzone2100/music/albums/legacy_soundtrack/track12.opus",
    ];

    /// <summary>Songs from the same packages that no setting was chosen on: the check of how far the tuning carries.</summary>
    private static readonly string[] HeldOutSongs =
    [
        "/usr/share/games/fretsonfire/data/songs/sectoid/Escape from chaosland/song.ogg",
        "/usr/share/games/fretsonfire/data/songs/sectoid/Metal madness/song.ogg",
        "/usr/share/games/fretsonfire/data/songs/muldjord/internal_degeneration/song.ogg",
        "/usr/share/games/fretsonfire/data/songs/muldjord/mutilated_mime/song.ogg",
        "/usr/share/games/lincity-ng/music/default/03 - Robert van Herk - Architectural Contemplations.ogg",
        "/usr/share/games/solarwolf/data/music/arg.xm",
        "/usr/share/games/warzone2100/music/albums/legacy_soundtrack/track10.opus",
        "/usr/share/games/warzone2100/music/albums/legacy_soundtrack/track14.opus",
        "/usr/share/games/warzone2100/music/albums/aftermath_soundtrack/track20.opus",
        "/usr/share/games/warzone2100/music/albums/original_soundtrack/track2.opus",
    ];

    /// <summary>
    /// More held-out songs, from four other packages (Planet Blupi, Colobot, Endgame: Singularity, HyperRogue), picked
    /// by name before the detector ever heard them and never tuned on.
    /// </summary>
    private static readonly string[] HeldOutMoreSongs =
    [
        "/usr/share/planetblupi/music/music001.ogg",
        "/usr/share/planetblupi/music/music005.ogg",
        "/usr/share/games/colobot/music/Proton.ogg",
        "/usr/share/games/colobot/music/music003.ogg",
        "/usr/share/games/singularity/music/Enemy Unknown.ogg",
        "/usr/share/games/singularity/music/Media Threat.ogg",
        "/usr/share/hyperrogue/music/hr3-hell.ogg",
        "/usr/share/hyperrogue/music/hr3-jungle.ogg",
    ];

    public static int Run(string[] args)
    {
        var seconds = 120.0;
        var direct = false;
        var tempo = true;
        var offsets = false;
        string? dump = null;
        var group = "";
        var songs = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--direct") direct = true;
            else if (args[i] == "--no-tempo") tempo = false;
            else if (args[i] == "--offsets") offsets = true;
            else if (args[i] == "--dump" && i + 1 < args.Length) dump = args[++i];
            else if (args[i] is "--tuned" or "--held-out") group = args[i];
            else songs.Add(args[i]);
        }
        var groups = new List<(string Name, string[] Songs)>();
        if (songs.Count > 0) groups.Add(("songs named", songs.ToArray()));
        else
        {
            if (group != "--held-out") groups.Add(("tuned on", TunedSongs.Where(File.Exists).ToArray()));
            if (group != "--tuned")
            {
                groups.Add(("held out", HeldOutSongs.Where(File.Exists).ToArray()));
                groups.Add(("held out, more kinds", HeldOutMoreSongs.Where(File.Exists).ToArray()));
            }
        }
        if (groups.Sum(g => g.Songs.Length) == 0)
        {
            Console.Error.WriteLine("beats-real: no songs; run bench/setup-media.sh or name song files.");
            return 2;
        }
        var temp = Directory.CreateTempSubdirectory("pulsereel-beats-");
        var pass = true;
        try
        {
            foreach (var (groupName, groupSongs) in groups)
            {
                Console.WriteLine($"{groupName}:");
                Console.WriteLine($"{"song",-28} {"ref",4} {"ours",5} {"P",5} {"R",5} {"F",5} | {"onsets",6} {"P",5} {"R",5} {"F",5} | {"2 s windows",11} {"BPM",5}");
                var fs = new List<(double Ours, double Aubio)>();
                var covered = 0;
                foreach (var song in groupSongs)
                {
                    var samples = Decode(song, seconds);
                    if (samples is null)
                    {
                        Console.WriteLine($"{Trim(SongName(song), 28),-28} could not be decoded");
                        pass = false;
                        continue;
                    }
                    var wav = Path.Combine(temp.FullName, "song.wav");
                    WriteWav(wav, samples);
                    var references = Aubio("aubiotrack", wav);
                    var onsets = Aubio("aubioonset", wav);
                    var tempoTrace = new List<(double Time, double Bpm)>();
                    var (beats, bpm) = direct ? Direct(samples, tempo, tempoTrace) : ThroughMixer(samples, tempoTrace);
                    var ours = Score(beats, references);
                    var theirs = Score(onsets, references);
                    var coverage = Coverage(samples, beats);
                    if (dump is not null)
                    {
                        Directory.CreateDirectory(dump);
                        var name = Path.Combine(dump, Path.GetFileNameWithoutExtension(SongName(song).Replace('/', '-')));
                        File.WriteAllLines(name + ".ref", references.Select(t => t.ToString("0.0000", CultureInfo.InvariantCulture)));
                        File.WriteAllLines(name + ".onsets", onsets.Select(t => t.ToString("0.0000", CultureInfo.InvariantCulture)));
                        File.WriteAllLines(name + ".ours", beats.Select(t => t.ToString("0.0000", CultureInfo.InvariantCulture)));
                        File.WriteAllLines(name + ".tempo", tempoTrace.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Time:0.00} {t.Bpm:0.0}")));
                    }
                    if (offsets)
                        Console.WriteLine($"  offsets to nearest beat: ours {Offsets(beats, references)}; aubioonset {Offsets(onsets, references)}");
                    fs.Add((ours.F, theirs.F));
                    pass &= ours.F >= theirs.F && coverage >= 0.98;
                    if (coverage >= 0.98) covered++;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{Trim(SongName(song), 28),-28} {references.Length,4} {beats.Length,5} {ours.P,5:0.00} {ours.R,5:0.00} {ours.F,5:0.000} | {onsets.Length,6} {theirs.P,5:0.00} {theirs.R,5:0.00} {theirs.F,5:0.000} | {coverage,10:P1} {bpm,5:0}"));
                }
                if (fs.Count > 0)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"mean F: energy beats {fs.Average(f => f.Ours):0.000}, aubioonset {fs.Average(f => f.Aubio):0.000}; energy beats at least as good on {fs.Count(f => f.Ours >= f.Aubio)} of {fs.Count}; a beat in 98 % of 2 s windows on {covered} of {fs.Count}"));
                Console.WriteLine();
            }
        }
        finally
        {
            temp.Delete(recursive: true);
        }
        Console.WriteLine(pass ? "PASS" : "FAIL");
        return pass ? 0 : 1;
    }

    private static string Offsets(double[] found, double[] references)
    {
        if (found.Length == 0 || references.Length == 0) return "-";
        var d = found.Select(t => references.MinBy(r => Math.Abs(r - t)) - t).Select(x => -x).Order().ToArray();
        var period = references.Zip(references.Skip(1), (a, b) => b - a).Order().ElementAt(references.Length / 2);
        var hist = new int[10];
        foreach (var t in found)
        {
            var before = references.LastOrDefault(r => r <= t, double.NaN);
            if (double.IsNaN(before)) continue;
            var phase = (t - before) / period;
            hist[Math.Clamp((int)(phase * 10), 0, 9)]++;
        }
        return string.Create(CultureInfo.InvariantCulture, $"median {d[d.Length / 2] * 1000:0} ms, period {period * 1000:0} ms, phase histogram {string.Join(" ", hist)}");
    }

    /// <summary>The file's name, with its folder's where every song of a package has the same file name.</summary>
    private static string SongName(string path)
    {
        var name = Path.GetFileName(path);
        return name.StartsWith("song.", StringComparison.Ordinal) ? $"{Path.GetFileName(Path.GetDirectoryName(path))}/{name}" : name;
    }

    private static string Trim(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

    /// <summary>Channel 0 of the song as the app plays it (the app's song decoder, at the mix rate), the first seconds.</summary>
    private static float[]? Decode(string path, double seconds)
    {
        var (clip, _) = StreamingDecoder.StartAsync(path, Rate).GetAwaiter().GetResult();
        if (clip is null) return null;
        while (!clip.IsComplete) Thread.Sleep(20);
        var all = clip.Samples;
        var frames = Math.Min(clip.FrameCount, (int)(seconds * clip.Frequency));
        var channel = new float[frames];
        for (var i = 0; i < frames; i++) channel[i] = all[i * clip.Channels];
        return clip.Frequency == Rate ? channel : Resampler.Convert(channel, 1, clip.Frequency, Rate);
    }

    /// <summary>The song straight into the tracker; the tempo it follows is noted every quarter second.</summary>
    private static (double[] Beats, double Bpm) Direct(float[] samples, bool tempo, List<(double Time, double Bpm)> tempoTrace)
    {
        var tracker = new EnergyBeatTracker(Rate) { FollowTempo = tempo };
        var beats = new List<double>();
        for (var i = 0; i < samples.Length; i++)
        {
            if (tracker.Feed(samples[i])) beats.Add((i + 1 - tracker.HopSamples / 2.0) / Rate);
            if (i % (Rate / 4) == 0) tempoTrace.Add(((double)i / Rate, tracker.TempoBpm));
        }
        return (beats.ToArray(), tracker.TempoBpm);
    }

    /// <summary>The song through the mixer and the beat detector, 60 frames a second; a beat's time is the middle of its frame's sound.</summary>
    private static (double[] Beats, double Bpm) ThroughMixer(float[] samples, List<(double Time, double Bpm)> tempoTrace)
    {
        var scene = new GameScene();
        scene.Log.WriteToConsole = false;
        scene.Services.Add(new AudioMixer(Rate, scene.Log));
        var host = new HeadlessHost(scene) { FrameSeconds = 1 / Fps };
        var o = scene.CreateObject("player");
        var source = o.AddComponent<AudioSource>();
        var detector = o.AddComponent<BeatDetector>();
        source.Clip = new AudioClip("song", samples, 1, Rate);
        source.Play();
        var beats = new List<double>();
        var frames = (int)(samples.Length / (double)Rate * Fps);
        long before = 0;
        for (var f = 0; f < frames; f++)
        {
            host.Step();
            var played = host.Audio.PlayedFrames;
            if (detector.IsBeat() == 8) beats.Add((before + played) / 2.0 / Rate);
            if (f % (int)(Fps / 4) == 0) tempoTrace.Add((played / (double)Rate, detector.TempoBpm));
            before = played;
        }
        return (beats.ToArray(), detector.TempoBpm);
    }

    private static double[] Aubio(string tool, string wav)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-i");
        info.ArgumentList.Add(wav);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        _ = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>Precision, recall and F of detections against references, matched one to one within the tolerance.</summary>
    public static (double P, double R, double F) Score(IReadOnlyList<double> found, IReadOnlyList<double> references)
    {
        var used = new bool[references.Count];
        var hits = 0;
        var j = 0;
        foreach (var t in found.Order())
        {
            while (j < references.Count && references[j] < t - Tolerance) j++;
            for (var k = j; k < references.Count && references[k] <= t + Tolerance; k++)
            {
                if (used[k]) continue;
                used[k] = true;
                hits++;
                break;
            }
        }
        var p = found.Count == 0 ? 0 : (double)hits / found.Count;
        var r = references.Count == 0 ? 0 : (double)hits / references.Count;
        return (p, r, p + r == 0 ? 0 : 2 * p * r / (p + r));
    }

    /// <summary>The share of two-second windows of music (above −60 dBFS) that hold at least one beat.</summary>
    private static double Coverage(float[] samples, double[] beats)
    {
        var window = 2 * Rate;
        int music = 0, covered = 0;
        for (var start = 0; start + window <= samples.Length; start += window)
        {
            double energy = 0;
            for (var i = start; i < start + window; i++) energy += (double)samples[i] * samples[i];
            if (energy / window < 1e-6) continue;
            music++;
            double from = (double)start / Rate, to = (double)(start + window) / Rate;
            if (beats.Any(b => b >= from && b < to)) covered++;
        }
        return music == 0 ? 1 : (double)covered / music;
    }

    private static void WriteWav(string path, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767), -32768, 32767));
    }
}
