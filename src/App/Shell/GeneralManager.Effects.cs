using System.Collections;
using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.App.Effects;
using Pulsereel.App.Session;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Shell;

/// <summary>The controller's effect operations: the effect catalogue and list, the new-effects prompt, applying an effect.</summary>
public sealed partial class GeneralManager : IEffectParts
{
    /// <summary>The frame in which an effect with bars was applied; the visualizer takes it from the next frame on.</summary>
    public long EffectPickedFrame { get => _session.EffectPickedFrame; set => _session.EffectPickedFrame = value; }

    /// <summary>The effect on the template being edited (its catalogue id less one), or <see cref="TemplateSession.NoEffect"/>.</summary>
    public int chosenEffectId { get => _session.ChosenEffect; set => _session.ChosenEffect = value; }

    /// <summary>The "None" tile: the effect comes off and the template's own visualizer settings are back.</summary>
    public void EffectNone()
    {
        _effectApplication.TakeOff();
        Scene.Services.Get<Pulsereel.App.Drafts.DraftKeeper>()?.EffectPicked(null);
    }

    public IEnumerator EffectList(string catUrl) => _effects.EffectList(catUrl);

    public IEnumerator EffectListRequest(string JsonString) => _effects.EffectListRequest(JsonString);

    public void YesDownloadNewAssets() => _effects.YesDownloadNewAssets();

    public void NoDontDownloadNewAssets() => _effects.NoDontDownloadNewAssets();

    public void EffectPicker(int effectId, SceneObject[] instancePrefa, float yPos, Vector3 parentPo, float scaleImag, bool scaleEffec, bool isAnimatio,
        Modes mod, EffectType effec, bool isUpDowwn, float subYPos, SceneObject? Bar, SceneObject? SubBar, float scaleExtraObject,
        SceneObject? extraObject, float extraTime) =>
        _effectApplication.EffectPicker(effectId,
            new EffectSettings(instancePrefa, yPos, parentPo, scaleImag, scaleEffec, isAnimatio, mod, effec, isUpDowwn, subYPos, Bar, SubBar,
                scaleExtraObject, extraObject, extraTime));

    string IEffectParts.CatalogueUrl => EffectURL;
    SceneObject? IEffectParts.ListHolder => EffectContentHolder;
    SceneObject? IEffectParts.NewAssetsPrompt => AssetDownloadPanel;
    CachePaths? IEffectParts.Cache => Cache;
}
