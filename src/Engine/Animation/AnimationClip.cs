namespace Pulsereel.Engine.Animation;

/// <summary>
/// A named set of curves played together. Its length is <see cref="Length"/> when set (above 0), otherwise the
/// time of the last key of any curve. A looping clip starts again at its end; another one holds its last pose.
/// Clips are shared between the players (and copies) that use them; a package stores them with the player.
/// </summary>
[Pulsereel.Engine.Packages.StoredByValue]
public sealed class AnimationClip
{
    public string Name = "";
    public float Length;
    public bool Loop = true;
    public List<AnimationCurve> Curves = new();

    public AnimationClip() { }

    public AnimationClip(string name, bool loop = true, float length = 0)
    {
        Name = name;
        Loop = loop;
        Length = length;
    }

    /// <summary>The clip's length in seconds.</summary>
    public float Duration => Length > 0 ? Length : Curves.Count == 0 ? 0 : Curves.Max(c => c.EndTime);

    public AnimationClip Add(AnimationCurve curve)
    {
        Curves.Add(curve);
        return this;
    }
}
