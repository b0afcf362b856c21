namespace Pulsereel.Engine.Animation;

/// <summary>A value at a time (seconds from the start of the clip) on an <see cref="AnimationCurve"/>.</summary>
public struct Keyframe(float time, float value)
{
    public float Time = time;
    public float Value = value;
}
