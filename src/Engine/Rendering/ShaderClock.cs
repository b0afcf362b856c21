namespace Pulsereel.Engine.Rendering;

/// <summary>
/// Integrates a material's rate properties over the scene clock: phase += rate × (time − last time), from the clock's
/// start. Whoever changes a rate advances the clock to that moment first, so a phase depends on the scene clock and
/// the rates alone, not on which frames were drawn (a render that skips drawing, or starts drawing later, shows the
/// same phases). Advancing twice at the same time (a camera target and the window in one frame) adds nothing; time
/// going backwards (a new scene clock) restarts the reference without moving the phases.
/// </summary>
internal sealed class ShaderClock
{
    private readonly Dictionary<string, double> _phases = new();
    private double? _last;

    public void Advance(double time, Material material)
    {
        var last = _last ?? 0;
        if (time > last)
        {
            var dt = time - last;
            foreach (var p in material.Shader.Phases)
                _phases[p.PhaseUniform] = Phase(p.PhaseUniform) + dt * material.GetFloat(p.RateProperty);
        }
        _last = time;
    }

    public double Phase(string uniform) => _phases.TryGetValue(uniform, out var v) ? v : 0;
}
