/*
 * Maps a command name to a benchmark and runs it, passing its result on as the process's exit
 * code. Main looks the first argument up in Commands and hands the remaining ones to the function
 * found there; without a match it prints the table as usage text. A new benchmark becomes
 * reachable by adding an entry to the table.
 */
namespace Pulsereel.Bench;

/// <summary>Runs one timed benchmark command, named by the first argument: <c>dotnet run -c Release --project bench/Pulsereel.Bench -- NAME</c>.</summary>
public static class Program
{
    /// <summary>
    /// The key is what the user types, matched case-sensitively. Help is used only in the usage
    /// text, where square brackets mark optional arguments, so it should be kept in step with what
    /// the command parses. Run receives the arguments without the command name and returns the exit
    /// code; one class may serve several commands, as VideoBench and VisualizerBench do with two
    /// methods each.
    /// </summary>
    private static readonly Dictionary<string, (string Help, Func<string[], int> Run)> Commands = new()
    {
        ["engine"] = ("engine frame work, window drawing and read-back", EngineBench.Run),
        ["audio"] = ("per-frame analysis cost, mixing cost, beat precision/recall [spectrum|mix|beats|soundtracks DIR]", AudioBench.Run),
        ["beats-real"] = ("energy beats on recorded songs against aubiotrack's beats, beside aubioonset [SONG...|--tuned|--held-out] [--seconds N] [--direct [--no-tempo]] [--offsets] [--dump DIR]", RealMusicBeatsBench.Run),
        ["templates"] = ("200-entry catalogue fill (longest frame) and tap-to-editing time on a cached template", TemplatesBench.Run),
        ["video-record"] = ("record 20 s of a busy 720x1280 scene in a window, real time and simulated clock", VideoBench.Record),
        ["particles"] = ("10,000 live particles updated and drawn in a window [--count N] [--frames N] [--size N] [--texts N]", ParticleBench.Run),
        ["export"] = ("the app's fast export and real-time recording of the sample templates in a window [SECONDS] [TEMPLATE...]", ExportBench.Run),
        ["media-shot"] = ("one frame of the sample templates' shaders, a gradient, grayscale and particles: media-shot OUT.png", MediaShot.Run),
        ["video-play"] = ("play a 720x1280 30 fps H.264 video in a window", VideoBench.Play),
        ["photos"] = ("12 MP JPEG chosen to cropper drawn, and the in-app gallery over 500 photos: open time and scrolling frames", PhotosBench.Run),
        ["visualizer"] = ("visualizer frame step and editing-panel frame on the heaviest sample template [TEMPLATE]", VisualizerBench.Run),
        ["visualizer-trace"] = ("spectrum B bins against bar heights and the boosts of a sample template [TEMPLATE] [SECONDS]", VisualizerBench.Trace),
        ["picture-bomb"] = ("one hostile or huge picture decoded as a photo: time and peak memory of its own process [CASE]", PictureBombBench.Run),
        ["export-soak"] = ("descriptors and resident memory over many fast exports of one template [COUNT] [SECONDS] [TEMPLATE]", ExportSoakBench.Run),
        ["hostile"] = ("longest main-thread frame while each hostile package is downloaded and refused", HostileBench.Run),
        ["template-rounds"] = ("memory over 50 rounds of open a sample template and back, windowed and headless [--rounds N]", TemplateRoundsBench.Run),
        ["effects"] = ("apply each sample effect to the heaviest template: frame times around each tap [TEMPLATE]", EffectsBench.Run),
        ["song"] = ("a 5-minute MP3 from the pick to its sound playing, and what a 10-minute song adds to the process", SongBench.Run),
        ["package"] = ("load a 5 MB package in a frame task and copy its root blueprint [RUNS]", PackageBench.Run),
        ["encoding"] = ("encoder settings: quality [SECONDS] [TEMPLATE] (speed, SSIM/PSNR at 720p and 1080p), av (A/V offsets), loudness [FILE...]", EncodingBench.Run),
        ["reel"] = ("every sample template rendered with six pictures on a 120 BPM song: cuts, cut-to-beat, largest photo, near-white, burst peak [SECONDS] [TEMPLATE...]", ReelBench.Run),
        ["window-cpu"] = ("the window's processor use on the template list and on a template's editing panel [SECONDS] [TEMPLATE]", WindowCpuBench.Run),
        ["yuv420"] = ("processor cost of one 720x1280 RGBA frame converted to I420 (rows bottom-up and from the top) [FRAMES] | --convert IN.rgba OUT.yuv W H", Yuv420Bench.Run),
        ["library"] = ("200 recorded-size videos fill the library: longest frame and time until every thumbnail shows", LibraryBench.Run),
    };

    public static int Main(string[] args)
    {
        // The length is tested first, so args[0] is not read from an empty array.
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            Console.Error.WriteLine("usage: Pulsereel.Bench <command> [arguments]");
            // Names are left-aligned and padded to 12 characters; a longer one such as
            // visualizer-trace is printed whole and pushes its help text to the right.
            foreach (var (name, (help, _)) in Commands) Console.Error.WriteLine($"  {name,-12} {help}");
            // Asking for the list by giving no arguments counts as success; an unknown name gives
            // 2, which a script can tell from the 1 that a benchmark such as package returns when
            // it misses its targets.
            return args.Length == 0 ? 0 : 2;
        }
        // The name is cut off, so each command sees its own first option at index 0: "package 5"
        // calls PackageBench.Run with just "5". Exceptions are not caught here and end the
        // process.
        return command.Run(args[1..]);
    }
}
