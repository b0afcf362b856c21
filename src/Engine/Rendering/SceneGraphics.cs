using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Rendering;

/// <summary>The graphics device of a scene, for the frame pipeline and the components that load or read back pixels.</summary>
public static class SceneGraphics
{
    extension(GameScene scene)
    {
        /// <summary>The device the scene was made with, or one that draws nothing when it was made without one.</summary>
        public IGraphicsDevice Graphics => scene.Services.Get<IGraphicsDevice>() ?? Adopt(scene);
    }

    private static IGraphicsDevice Adopt(GameScene scene)
    {
        var device = scene.Surface as IGraphicsDevice ?? new NullGraphicsDevice();
        scene.Services.Add(device);
        return device;
    }
}
