namespace Pulsereel.Engine.Rendering;

/// <summary>
/// Integrates a material's rate properties over the draw time: phase += rate × (time − last time). Advancing
/// twice at the same time (a camera target and the window in one frame) adds nothing; time going backwards
/// (a new scene clock) restarts the reference without moving the phases.
/// </summary>
internal sealed class ShaderClock
{
    private readonly Dictionary<string, double> _phases = new();
    private double? _last;

    public void Advance(double time, Material material)
    {
        if (_last is { } last && time > last)
        {
            var dt = time - last;
            foreach (var p in material.Shader.Phases)
                _phases[p.PhaseUniform] = Phase(p.PhaseUniform) + dt * material.GetFloat(p.RateProperty);
        }
        _last = time;
    }

    public double Phase(string uniform) => _phases.TryGetValue(uniform, out var v) ? v : 0;
}
