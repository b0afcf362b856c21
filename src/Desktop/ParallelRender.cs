using System.Diagnostics;
using System.Runtime.InteropServices;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Video;
using Pulsereel.Platform.Recording;

namespace Pulsereel.Desktop;

/// <summary>
/// <c>render --jobs N</c>: the video is rendered as N parts by N worker processes of this program at once
/// (<c>render … --chunk I/N --chunk-out DIR</c>), each with a share of the processors for its software rasterizer,
/// and the parts are joined by stream copy. The whole video's sound is one more worker (<c>--chunk sound/N</c>) started
/// with them: it draws nothing, so it is done long before the pictures and the join waits only for the last picture. A part that fails fails the whole render: the other workers are stopped
/// and nothing is left, neither the parts nor the output. SIGINT and SIGTERM stop the workers the same way.
/// </summary>
internal static partial class ParallelRender
{
    private const int Terminate = 15; // SIGTERM

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    /// <summary>Workers the machine carries by default: a part each per three processors and per GB of free memory, 1 to 8.</summary>
    public static int DefaultJobs()
    {
        var cores = Environment.ProcessorCount;
        var freeGb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024.0 * 1024 * 1024);
        return Math.Clamp((int)Math.Min(cores / 3.0, freeGb), 1, 8);
    }

    /// <summary>Seconds of video each worker of a default render gets at least.</summary>
    public const double SecondsPerDefaultJob = 10;

    /// <summary>The workers a render of the given length takes without --jobs: one per <see cref="SecondsPerDefaultJob"/>, at most <see cref="DefaultJobs"/>.</summary>
    public static int DefaultJobsFor(double seconds) => Math.Clamp((int)(seconds / SecondsPerDefaultJob), 1, DefaultJobs());

    /// <summary>The arguments of the render without the ones a worker gets its own of.</summary>
    public static List<string> WorkerArguments(IReadOnlyList<string> renderArgs)
    {
        var kept = new List<string>();
        for (var i = 0; i < renderArgs.Count; i++)
        {
            var a = renderArgs[i];
            if (a is "--jobs" or "--out" or "--chunk" or "--chunk-out") { i++; continue; }
            if (a.StartsWith("--jobs=", StringComparison.Ordinal) || a.StartsWith("--out=", StringComparison.Ordinal)) continue;
            kept.Add(a);
        }
        return kept;
    }

    /// <param name="signals">SIGINT/SIGTERM, registered before the render's checks: once received, the workers are stopped and the exit code is the signal's.</param>
    public static int Run(IReadOnlyList<string> renderArgs, int jobs, string output, TerminationSignals signals, Action<string> progress, FfmpegTools tools)
    {
        var parts = Directory.CreateTempSubdirectory("pulsereel-parts-");
        var workers = new List<Process>();
        // Each worker is asked to stop as a terminal would (it cancels its recording and removes its own files),
        // and killed if it has not gone a few seconds later.
        void StopAll()
        {
            foreach (var w in workers)
                try
                {
                    if (!w.HasExited) SendSignal(w.Id, Terminate);
                }
                catch (InvalidOperationException)
                {
                    // Never started.
                }
            var deadline = Stopwatch.StartNew();
            foreach (var w in workers)
                try
                {
                    if (!w.WaitForExit((int)Math.Max(0, 10_000 - deadline.ElapsedMilliseconds))) FfmpegTools.TryKill(w);
                }
                catch (InvalidOperationException)
                {
                    // Never started.
                }
        }
        var watch = Stopwatch.StartNew();
        try
        {
            var threads = RecordingChunk.ProcessorsPerPart(jobs);
            // Index jobs is the sound.
            var errors = new string[jobs + 1];
            string Name(int index) => index == jobs ? $"sound/{jobs}" : $"{index}/{jobs}";
            for (var i = 0; i <= jobs; i++)
            {
                var info = Self();
                foreach (var a in WorkerArguments(renderArgs)) info.ArgumentList.Add(a);
                foreach (var a in new[] { "--jobs", "1", "--chunk", Name(i), "--chunk-out", parts.FullName }) info.ArgumentList.Add(a);
                info.RedirectStandardOutput = true;
                info.RedirectStandardError = true;
                info.UseShellExecute = false;
                // Each worker's rasterizer gets its share of the processors instead of all of them.
                info.Environment["LP_NUM_THREADS"] = threads.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The window's setting recompiles code optimised as soon as it has run a few times, which a worker's
                // start (server, list, template) pays for with about a second of processor time; the runtime's own
                // delay waits until the start has settled. Worker frames are not shown, so nobody sees the slower first ones.
                info.Environment["DOTNET_TC_CallCountingDelayMs"] = "100";
                var worker = new Process { StartInfo = info };
                var index = i;
                workers.Add(worker);
                worker.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && line.StartsWith("Wrote part", StringComparison.Ordinal)) progress($"[{Name(index)}] {line}"); };
                worker.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) errors[index] = line; };
                // Tied to this process: a killed render takes its workers (and theirs) with it.
                ChildProcesses.Start(worker);
                worker.BeginOutputReadLine();
                worker.BeginErrorReadLine();
            }
            progress($"Rendering in {jobs} parts at once ({threads} rasterizer threads each), the sound beside them…");
            string? failure = null;
            var pending = workers.ToList();
            while (pending.Count > 0 && failure is null && !signals.Received)
            {
                foreach (var w in pending.ToList())
                {
                    if (!w.WaitForExit(50)) continue;
                    w.WaitForExit();
                    pending.Remove(w);
                    var index = workers.IndexOf(w);
                    if (w.ExitCode != 0) failure = $"Part {Name(index)} failed (exit code {w.ExitCode}): {errors[index]?.TrimEnd('.') ?? "no message"}";
                }
            }
            if (signals.Received || failure is not null)
            {
                StopAll();
                if (failure is not null) Console.Error.WriteLine($"{failure}. The render was stopped; nothing was written.");
                else Console.Error.WriteLine("The render was stopped; no video was written.");
                return signals.Received ? signals.ExitCode : 1;
            }
            if (ChunkJoiner.Join(parts.FullName, output, tools) is { } problem)
            {
                Console.Error.WriteLine($"The parts could not be joined: {problem}");
                return 1;
            }
            progress($"Wrote {output} from {jobs} parts in {watch.Elapsed.TotalSeconds:0.0} s.");
            return 0;
        }
        finally
        {
            foreach (var w in workers) w.Dispose();
            try
            {
                parts.Delete(recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The parts folder {parts.FullName} could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>This program again: its own executable, or the runtime with this assembly.</summary>
    internal static ProcessStartInfo Self()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(exe);
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(typeof(ParallelRender).Assembly.Location);
        return info;
    }
}
