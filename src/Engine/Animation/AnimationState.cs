using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Animation;

/// <summary>
/// A named state of a layer: the clip it plays, its own speed factor, and the state it moves on to when a clip
/// that does not loop has ended (empty: it stays on the last pose).
/// </summary>
[CopiedByValue]
public sealed class AnimationState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
    public string NextState = "";

    public AnimationState() { }

    public AnimationState(string name, AnimationClip clip, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    /// <summary>Seconds the state takes at speed 1 of the player: the clip's length over the state's speed.</summary>
    public float Length => Clip is null || Speed == 0 ? 0 : Clip.Duration / MathF.Abs(Speed);
}
