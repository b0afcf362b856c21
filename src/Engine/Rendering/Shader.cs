namespace Pulsereel.Engine.Rendering;

/// <summary>
/// A GLSL fragment shader (GLSL 330) for images. It receives <c>fragTexCoord</c>, <c>fragColor</c>, the image's
/// texture as <c>texture0</c>, <c>colDiffuse</c>, the seconds since start as <c>_Time</c>, <c>_UvFlipped</c>
/// (1 when <c>fragTexCoord.y</c> runs from the top of the texture, 0 when from the bottom), every float property
/// of the material as a uniform of the same name, and the integrated phase of each of its <see cref="Phases"/>.
/// Without phases given, every <c>uniform float NAME_Phase;</c> the source declares is the phase of the rate NAME,
/// so a shader shipped as plain source in a package animates by rates as well.
/// </summary>
public sealed partial class Shader(string name, string fragmentSource, IReadOnlyList<ShaderPhase>? phases = null)
{
    public string Name { get; } = name;

    public string FragmentSource { get; } = fragmentSource;

    /// <summary>Rate properties whose phase the engine integrates on the CPU.</summary>
    public IReadOnlyList<ShaderPhase> Phases { get; } = phases ?? DeclaredPhases(fragmentSource);

    /// <summary>The rate properties whose phase uniforms (<c>uniform float NAME_Phase;</c>) the source declares, in order.</summary>
    public static IReadOnlyList<ShaderPhase> DeclaredPhases(string fragmentSource) =>
        PhaseUniform().Matches(fragmentSource).Select(m => m.Groups[1].Value).Distinct()
            .Select(rate => new ShaderPhase(rate, rate + ShaderPhase.PhaseSuffix)).ToArray();

    [System.Text.RegularExpressions.GeneratedRegex(@"^\s*uniform\s+float\s+(\w+)_Phase\s*;", System.Text.RegularExpressions.RegexOptions.Multiline)]
    private static partial System.Text.RegularExpressions.Regex PhaseUniform();

    private bool? _readsTime;

    /// <summary>Whether the source reads <c>_Time</c>, so its pixels change with every frame's time.</summary>
    public bool ReadsTime => _readsTime ??= FragmentSource.Contains("_Time", StringComparison.Ordinal);

    /// <summary>GPU-side state of the windowed host.</summary>
    internal object? DeviceData { get; set; }
}
