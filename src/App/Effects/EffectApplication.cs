using Pulsereel.App.Audio;
using Pulsereel.App.Session;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Effects;

/// <summary>
/// Applies a tapped effect to the live visualizer: everything it placed goes, the effect's settings replace its
/// own, and it lays itself out again — at once, or on its next frame when the effect brings a bar group.
/// </summary>
public sealed class EffectApplication(Component host, TemplateSession session)
{
    /// <summary>The template root whose own settings <see cref="_own"/> holds.</summary>
    private SceneObject? _ownRoot;
    private EffectSettings _own;

    /// <summary>Puts the template's own visualizer settings back (the "None" tile).</summary>
    public void TakeOff()
    {
        if (!SceneObject.IsAlive(session.Root) || !ReferenceEquals(_ownRoot, session.Root))
        {
            // No effect was applied to this template: it shows its own settings already.
            session.ChosenEffect = TemplateSession.NoEffect;
            return;
        }
        EffectPicker(TemplateSession.NoEffect, _own);
    }

    public void EffectPicker(int effectId, EffectSettings effect)
    {
        var vis = session.Root?.GetComponent<Visualizer>();
        if (!Component.IsAlive(vis) || !SceneObject.IsAlive(session.Root) || !vis!.SceneObject.IsDescendantOf(session.Root!) && vis.SceneObject != session.Root)
        {
            host.Log.Info($"Effects: effect {effectId} tapped with no template open; nothing to apply it to.");
            return;
        }
        if (!ReferenceEquals(_ownRoot, session.Root))
        {
            // The first effect on this template: what it came with is kept for "None".
            _ownRoot = session.Root;
            _own = EffectStrip.Of(vis);
        }
        vis.barFalse = true;
        vis.subBarFalse = true;
        // Only what stands there now: the instances made below in this same step stay.
        if (SceneObject.IsAlive(vis.particleEffectHolder)) host.Scene.DestroyChildren(vis.particleEffectHolder!);

        vis.instancePrefab = effect.InstancePrefabs;
        vis.yPoss = effect.YPos;
        vis.parentPos = effect.ParentPos;
        vis.scaleImage = effect.ScaleImage;
        vis.scaleEffect = effect.ScaleEffect;
        vis.isAnimation = effect.IsAnimation;
        vis.mode = effect.Mode;
        vis.effect = effect.Effect;
        vis.isUpDown = effect.IsUpDown;
        vis.subBarYPos = effect.SubBarYPos;
        vis.scaleExtraObject = effect.ScaleExtraObject;
        vis.extraObject = effect.ExtraObject;
        vis.extraTime = effect.ExtraTime;

        session.Bars = effect.Bar;
        session.SubBars = effect.SubBar;
        session.ChosenEffect = effectId;
        host.Log.Info($"Effects: effect {effectId} applied ({effect.Effect}{(effect.Bar is null ? "" : ", with bars")}).");
        if (effect.Bar is not null)
        {
            // The visualizer builds the bar groups from the new sources on its next frame.
            session.IsEffectPicked = true;
            session.EffectPickedFrame = host.Scene.Time.FrameCount;
            return;
        }
        vis.OnStart();
    }
}
