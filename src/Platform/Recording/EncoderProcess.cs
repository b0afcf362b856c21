using System.Diagnostics;
using Pulsereel.Engine.Video;
using Pulsereel.Engine.Core;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// The ffmpeg process of one recording: started with the encoder's arguments, fed on its standard input, its error
/// text kept for the failure message, and stopped (killed) when the recording fails or is cancelled.
/// </summary>
internal sealed class EncoderProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _errors;

    /// <param name="pipeBytes">The kernel buffer asked for the input pipe: a few frames, so neither side waits on the other at every write.</param>
    public EncoderProcess(FfmpegTools tools, IEnumerable<string> arguments, int pipeBytes = 1 << 20)
    {
        _process = new Process { StartInfo = tools.Ffmpeg(arguments) };
        _process.StartInfo.RedirectStandardInput = true;
        _process.StartInfo.RedirectStandardOutput = false;
        ChildProcesses.Start(_process);
        _errors = _process.StandardError.ReadToEndAsync();
        PipeCapacity.TryEnlarge(_process.StandardInput.BaseStream, pipeBytes);
        Input = new BufferedStream(_process.StandardInput.BaseStream, 1 << 20);
    }

    /// <summary>What ffmpeg reads (buffered).</summary>
    public Stream Input { get; }

    public EncoderCpuSampler Cpu { get; } = new();

    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    /// <summary>The last line ffmpeg wrote to its error output (call once it has exited).</summary>
    public string LastError => FfmpegTools.LastLine(_errors.Result);

    public void SampleCpu(bool force = false) => Cpu.Sample(_process, force);

    /// <summary>Closes the input, so ffmpeg finishes the file.</summary>
    public void CloseInput()
    {
        Input.Flush();
        Input.Dispose();
    }

    public bool WaitForExit(int milliseconds) => _process.WaitForExit(milliseconds);

    /// <summary>
    /// Waits for ffmpeg to finish after its input was closed, sampling its CPU time; <paramref name="check"/> runs
    /// between waits (and may throw to stop waiting).
    /// </summary>
    public void WaitForFinish(TimeSpan limit, Action check, TimeSpan? idleLimit = null)
    {
        var deadline = Stopwatch.StartNew();
        // An ffmpeg that uses no CPU time for the idle limit has stopped (a stopped process, a hung device), not finishing.
        var lastCpu = Cpu.CpuTime;
        var busy = Stopwatch.StartNew();
        while (!_process.WaitForExit(20))
        {
            check();
            SampleCpu(force: true);
            if (Cpu.CpuTime != lastCpu)
            {
                lastCpu = Cpu.CpuTime;
                busy.Restart();
            }
            if (idleLimit is { } idle && busy.Elapsed > idle)
                throw new RecordingFault($"ffmpeg did no work for {idle.TotalSeconds:0.#} s while finishing the file");
            if (deadline.Elapsed > limit) throw new RecordingFault($"ffmpeg did not finish within {limit.TotalMinutes:0} minutes");
        }
        _process.WaitForExit();
    }

    /// <summary>Kills ffmpeg without waiting (any thread): a write blocked on its input then fails.</summary>
    public void Kill() => FfmpegTools.TryKill(_process);

    /// <summary>Kills ffmpeg and waits a moment for it to go.</summary>
    public void Stop()
    {
        FfmpegTools.TryKill(_process);
        try
        {
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
    }

    public void Dispose() => _process.Dispose();
}
