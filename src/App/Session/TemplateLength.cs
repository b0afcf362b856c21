using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Session;

/// <summary>A template's own video length.</summary>
public static class TemplateLength
{
    /// <summary>
    /// The animation state on layer 0, else (no player, or a state of no length) its sound's clip; 0 when it has
    /// neither.
    /// </summary>
    public static float Of(SceneObject template)
    {
        if (template.GetComponent<AnimationPlayer>() is { } animator && animator.GetCurrentStateLength(0) is > 0 and var stateLength && float.IsFinite(stateLength))
            return stateLength;
        return template.GetComponent<AudioSource>()?.Clip is { IsEmpty: false } clip ? clip.Length : 0;
    }
}
