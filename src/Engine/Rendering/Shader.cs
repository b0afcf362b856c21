namespace Pulsereel.Engine.Rendering;

/// <summary>
/// A GLSL fragment shader (GLSL 330) for images. It receives <c>fragTexCoord</c>, <c>fragColor</c>, the image's
/// texture as <c>texture0</c>, <c>colDiffuse</c>, the seconds since start as <c>_Time</c>, and every float
/// property of the material as a uniform of the same name.
/// </summary>
public sealed class Shader(string name, string fragmentSource)
{
    public string Name { get; } = name;

    public string FragmentSource { get; } = fragmentSource;

    /// <summary>GPU-side state of the windowed host.</summary>
    internal object? DeviceData { get; set; }
}
