using System.Collections;
using Pulsereel.App.Session;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Video;

namespace Pulsereel.App.Soundtrack;

/// <summary>Restarts the template being edited: its animation, its background video and its sound, together.</summary>
public sealed class TemplatePlayback(Component host, TemplateSession session)
{
    /// <summary>Restarts the animation, the background video (for video templates), then the sound from the start.</summary>
    public IEnumerator Restart()
    {
        var root = session.Root;
        if (SceneObject.IsAlive(root))
        {
            RestartAnimation(root!);
            if (session.IsVideo == 1 && root!.GetComponentInChildren<VideoPlayer>(includeInactive: true) is { } player)
            {
                // A player that plays when enabled starts its video again from the beginning.
                player.Enabled = false;
                player.Enabled = true;
            }
        }
        if (Component.IsAlive(session.Sound))
        {
            session.Sound!.Stop();
            session.SongPart.Play(session.Sound);
        }
        host.Log.Info("------->>>resetanimation------>>>");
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
