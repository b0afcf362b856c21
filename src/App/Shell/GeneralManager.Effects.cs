using System.Collections;
using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.App.Effects;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Shell;

/// <summary>The controller's effect operations: the effect catalogue and list, the new-effects prompt, applying an effect.</summary>
public sealed partial class GeneralManager
{
    private EffectCatalogue? _effects;
    private EffectApplication? _effectApplication;

    /// <summary>The frame in which an effect with bars was applied; the visualizer takes it from the next frame on.</summary>
    [NotCopied] public long EffectPickedFrame = -1;

    public EffectCatalogue Effects => _effects ??= new EffectCatalogue(this);

    /// <summary>The effect on the template being edited (its catalogue id less one), or <see cref="EffectStrip.NoEffect"/>.</summary>
    [NotCopied] public int chosenEffectId = EffectStrip.NoEffect;

    /// <summary>The visualizer settings the open template came with, which "None" puts back.</summary>
    [NotCopied] public EffectSettings? templateOwnEffect;

    private EffectApplication EffectApplier => _effectApplication ??= new EffectApplication(this);

    /// <summary>The "None" tile: the effect comes off and the template's own visualizer settings are back.</summary>
    public void EffectNone() => EffectApplier.TakeOff();

    public IEnumerator EffectList(string catUrl) => Effects.EffectList(catUrl);

    public IEnumerator EffectListRequest(string JsonString) => Effects.EffectListRequest(JsonString);

    public void YesDownloadNewAssets() => Effects.YesDownloadNewAssets();

    public void NoDontDownloadNewAssets() => Effects.NoDontDownloadNewAssets();

    public void EffectPicker(int effectId, SceneObject[] instancePrefa, float yPos, Vector3 parentPo, float scaleImag, bool scaleEffec, bool isAnimatio,
        Modes mod, EffectType effec, bool isUpDowwn, float subYPos, SceneObject? Bar, SceneObject? SubBar, float scaleExtraObject,
        SceneObject? extraObject, float extraTime) =>
        EffectApplier.EffectPicker(effectId,
            new EffectSettings(instancePrefa, yPos, parentPo, scaleImag, scaleEffec, isAnimatio, mod, effec, isUpDowwn, subYPos, Bar, SubBar,
                scaleExtraObject, extraObject, extraTime));
}
