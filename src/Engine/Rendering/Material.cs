namespace Pulsereel.Engine.Rendering;

/// <summary>
/// A shader with named float properties; images that share a material share its values. A new material holds
/// the default rate of each of the shader's phases, so it has those properties from the start.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly ShaderClock _clock = new();

    public Material(Shader shader)
    {
        Shader = shader;
        foreach (var p in shader.Phases) _floats[p.RateProperty] = p.DefaultRate;
    }

    public Shader Shader { get; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>The property that sets <see cref="InternalResolution"/>, kept with the material's other floats.</summary>
    public const string InternalResolutionProperty = "_InternalResolution";

    /// <summary>
    /// The fraction of the target's resolution the shader runs at (1, the default, is full resolution); a device
    /// may shade at this resolution and scale the result up. For smooth procedural shaders, whose cost is per pixel.
    /// </summary>
    public float InternalResolution => _floats.TryGetValue(InternalResolutionProperty, out var r) && r is > 0 and < 1 ? r : 1;

    public bool HasProperty(string name) => _floats.ContainsKey(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>
    /// Brings the phases of the shader's rate properties up to a scene time (idempotent for one time); call it
    /// before changing a rate, so the old rate counts up to that moment.
    /// </summary>
    public void AdvanceClock(double time) => _clock.Advance(time, this);

    /// <summary>The integrated phase sent to the uniform (rate × seconds, summed over the draws so far).</summary>
    public float GetPhase(string phaseUniform) => (float)_clock.Phase(phaseUniform);

    /// <summary>A material with the same shader and its own copy of the values (its phases start again).</summary>
    public Material Clone()
    {
        var m = new Material(Shader);
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }
}
