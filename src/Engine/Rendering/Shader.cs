namespace Pulsereel.Engine.Rendering;

/// <summary>
/// A GLSL fragment shader (GLSL 330) for images. It receives <c>fragTexCoord</c>, <c>fragColor</c>, the image's
/// texture as <c>texture0</c>, <c>colDiffuse</c>, the seconds since start as <c>_Time</c>, <c>_UvFlipped</c>
/// (1 when <c>fragTexCoord.y</c> runs from the top of the texture, 0 when from the bottom), every float property
/// of the material as a uniform of the same name, and the integrated phase of each of its <see cref="Phases"/>.
/// </summary>
public sealed class Shader(string name, string fragmentSource, IReadOnlyList<ShaderPhase>? phases = null)
{
    public string Name { get; } = name;

    public string FragmentSource { get; } = fragmentSource;

    /// <summary>Rate properties whose phase the engine integrates on the CPU.</summary>
    public IReadOnlyList<ShaderPhase> Phases { get; } = phases ?? [];

    /// <summary>GPU-side state of the windowed host.</summary>
    internal object? DeviceData { get; set; }
}
