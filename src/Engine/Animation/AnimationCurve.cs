using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Animation;

/// <summary>
/// Keyframes of one property of one object. <see cref="Path"/> names the target by child names from the player's
/// object, separated by '/' (empty: the player's own object). Keys are kept in time order; before the first key
/// and after the last one the curve holds their values.
/// </summary>
[CopiedByValue]
public sealed class AnimationCurve
{
    public string Path = "";
    public AnimatedProperty Property;
    public CurveInterpolation Interpolation = CurveInterpolation.Linear;
    public List<Keyframe> Keys = new();

    public AnimationCurve() { }

    public AnimationCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Path = path;
        Property = property;
        foreach (var k in keys) AddKey(k.Time, k.Value);
    }

    /// <summary>Time of the last key.</summary>
    public float EndTime => Keys.Count == 0 ? 0 : Keys[^1].Time;

    /// <summary>Inserts a key in time order (a key at the same time is replaced).</summary>
    public AnimationCurve AddKey(float time, float value)
    {
        var i = 0;
        while (i < Keys.Count && Keys[i].Time < time) i++;
        if (i < Keys.Count && Keys[i].Time == time) Keys[i] = new Keyframe(time, value);
        else Keys.Insert(i, new Keyframe(time, value));
        return this;
    }

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return 0;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var hi = 1;
        while (keys[hi].Time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        if (Interpolation == CurveInterpolation.Constant || Property == AnimatedProperty.Active) return time >= b.Time ? b.Value : a.Value;
        var f = (time - a.Time) / (b.Time - a.Time);
        if (Interpolation == CurveInterpolation.Smooth) f = f * f * (3 - 2 * f);
        return a.Value + (b.Value - a.Value) * f;
    }
}
