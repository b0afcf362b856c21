namespace Pulsereel.Engine.Rendering;

/// <summary>A texture that a camera renders into; its pixels stay on the GPU until read back.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "") : base(width, height, null, name) => DropPixels();
}
