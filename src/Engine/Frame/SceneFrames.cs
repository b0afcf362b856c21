using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Frame;

/// <summary>Runs a scene's frame through its <see cref="FramePipeline"/>, for code that drives a scene directly.</summary>
public static class SceneFrames
{
    extension(GameScene scene)
    {
        /// <summary>Runs one frame of the given length in seconds with the input a host read.</summary>
        public void RunFrame(double deltaSeconds, RawInput input) => FramePipeline.For(scene).RunFrame(deltaSeconds, input);
    }
}
