using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Hosting;

/// <summary>
/// The frame loop both hosts share. Each frame: the host says how long it is and reads its input, the audio mixer
/// advances by that length (a null output renders exactly that much; a device output runs ahead on its own
/// thread), the scene's frame pipeline runs, and the host tidies up after it.
/// </summary>
public abstract class FrameHost
{
    /// <summary>The input of the coming frame, filled by <see cref="ReadInput"/>.</summary>
    protected RawInput FrameInput { get; } = new();

    /// <summary>Runs frames while <paramref name="keepGoing"/> holds before each.</summary>
    protected void RunFrames(GameScene scene, AudioMixer? audio, Func<bool> keepGoing)
    {
        var pipeline = FramePipeline.For(scene);
        while (keepGoing())
        {
            var dt = NextFrameSeconds();
            ReadInput(scene);
            audio?.OnFrame(AudioFrameSeconds(dt));
            pipeline.RunFrame(dt, FrameInput);
            AfterFrame();
        }
    }

    /// <summary>How much sound the coming frame stands for; the frame's length unless the host keeps sound on its own time.</summary>
    protected virtual double AudioFrameSeconds(double frameSeconds) => frameSeconds;

    /// <summary>The length of the coming frame in seconds.</summary>
    protected abstract double NextFrameSeconds();

    protected abstract void ReadInput(GameScene scene);

    protected virtual void AfterFrame() { }
}
