namespace Pulsereel.Engine.Rendering;

/// <summary>A shader with named float properties; images that share a material share its values.</summary>
public sealed class Material(Shader shader)
{
    private readonly Dictionary<string, float> _floats = new();

    public Shader Shader { get; } = shader;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public bool HasProperty(string name) => _floats.ContainsKey(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>A material with the same shader and its own copy of the values.</summary>
    public Material Clone()
    {
        var m = new Material(Shader);
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }
}
