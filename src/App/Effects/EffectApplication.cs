using Pulsereel.App.Audio;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Effects;

/// <summary>
/// Applies a tapped effect to the live visualizer: everything it placed goes, the effect's settings replace its
/// own, and it lays itself out again — at once, or on its next frame when the effect brings a bar group.
/// </summary>
public sealed class EffectApplication(GeneralManager gm)
{
    /// <summary>Puts the template's own visualizer settings back (the "None" tile).</summary>
    public void TakeOff()
    {
        if (gm.templateOwnEffect is not { } own)
        {
            gm.Log.Info("Effects: None tapped with no template open.");
            return;
        }
        EffectPicker(EffectStrip.NoEffect, own);
    }

    public void EffectPicker(int effectId, EffectSettings effect)
    {
        var vis = Visualizer.instanceVis;
        if (!Component.IsAlive(vis) || !SceneObject.IsAlive(gm.Visualizers) || !vis!.SceneObject.IsDescendantOf(gm.Visualizers!) && vis.SceneObject != gm.Visualizers)
        {
            gm.Log.Info($"Effects: effect {effectId} tapped with no template open; nothing to apply it to.");
            return;
        }
        vis.barFalse = true;
        vis.subBarFalse = true;
        // Only what stands there now: the instances made below in this same step stay.
        if (SceneObject.IsAlive(vis.particleEffectHolder)) gm.Scene.DestroyChildren(vis.particleEffectHolder!);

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

        gm.Bars = effect.Bar;
        gm.SubBars = effect.SubBar;
        gm.chosenEffectId = effectId;
        EffectStrip.MarkChosen(gm);
        gm.Log.Info($"Effects: effect {effectId} applied ({effect.Effect}{(effect.Bar is null ? "" : ", with bars")}).");
        if (effect.Bar is not null)
        {
            // The visualizer builds the bar groups from the new sources on its next frame.
            gm.isEffectPicked = true;
            gm.EffectPickedFrame = gm.Scene.Time.FrameCount;
            return;
        }
        vis.OnStart();
    }
}
