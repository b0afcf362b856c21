using System.Collections;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Video;

namespace Pulsereel.App.Shell;

/// <summary>The controller's restart of a template's animation, background video and soundtrack.</summary>
public sealed partial class GeneralManager
{
    /// <summary>Restarts the template: its animation, its background video (for video templates), then its sound from the start.</summary>
    public IEnumerator restartAudio()
    {
        var root = Visualizers;
        if (SceneObject.IsAlive(root))
        {
            RestartAnimation(root!);
            if (isVideo == 1 && root!.GetComponentInChildren<VideoPlayer>(includeInactive: true) is { } player)
            {
                // A player that plays when enabled starts its video again from the beginning.
                player.Enabled = false;
                player.Enabled = true;
            }
        }
        if (Component.IsAlive(defaultsound))
        {
            defaultsound!.Stop();
            defaultsound.Play();
        }
        Log.Info("------->>>resetanimation------>>>");
        yield break;
    }

    /// <summary>Enables the root's animation player and plays its current clip again from the start.</summary>
    public static void RestartAnimation(SceneObject root)
    {
        if (root.GetComponent<AnimationPlayer>() is not { } animator) return;
        animator.Enabled = true;
        animator.Play(animator.CurrentClipName, -1, 0f);
    }
}
