using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Rendering;

/// <summary>
/// Colours at positions from 0 to 1, linearly interpolated between keys and held beyond the first and last one.
/// Keys need not be sorted. An empty gradient is white.
/// </summary>
[CopiedByValue]
public sealed class ColorGradient
{
    public List<GradientKey> Keys = new();

    /// <summary>A gradient of the colours spread evenly from 0 to 1 (one colour: a constant).</summary>
    public static ColorGradient Of(params Color[] colors)
    {
        var g = new ColorGradient();
        for (var i = 0; i < colors.Length; i++)
            g.Keys.Add(new GradientKey(colors.Length == 1 ? 0 : i / (float)(colors.Length - 1), colors[i]));
        return g;
    }

    public Color Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Count == 0) return Color.White;
        GradientKey? below = null, above = null;
        foreach (var k in keys)
        {
            if (k.Time <= t && (below is null || k.Time >= below.Value.Time)) below = k;
            if (k.Time >= t && (above is null || k.Time < above.Value.Time)) above = k;
        }
        if (below is null) return above!.Value.Color;
        if (above is null) return below.Value.Color;
        var span = above.Value.Time - below.Value.Time;
        return span <= 0 ? below.Value.Color : Color.Lerp(below.Value.Color, above.Value.Color, (t - below.Value.Time) / span);
    }

    /// <summary>Key positions in ascending order, without repeats (where a piecewise-linear mesh needs vertices).</summary>
    public List<float> SortedTimes()
    {
        var times = Keys.Select(k => k.Time).Distinct().ToList();
        times.Sort();
        return times;
    }
}
