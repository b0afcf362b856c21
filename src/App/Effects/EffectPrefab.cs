using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.App.Drafts;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Effects;

/// <summary>
/// The root of an effect item in the effect list: the visualizer settings the effect applies, set in the effect's
/// package (all but <see cref="effectId"/>, which the catalogue gives). A tap on the item applies them.
/// </summary>
public sealed class EffectPrefab : Component
{
    public int effectId;
    public SceneObject[] instancePrefabs = [];
    public float yPoss;
    public Vector3 parentPos;
    public float scaleImage = 1f;
    public bool scaleEffect;
    public bool isAnimation;
    public bool isUpDown;
    public float SubBaryPos;
    public SceneObject? Bar;
    public SceneObject? SubBar;
    public float scaleExtraObject = 1f;
    public SceneObject? extraObject;
    public float extraTime = 1f;
    public Modes mode;
    public EffectType effect;

    /// <summary>Applies this effect to the template being edited; the draft keeps it by the catalogue id in the item's name.</summary>
    public void EffectClicked()
    {
        Scene.Services.Get<EffectApplication>()?.EffectPicker(effectId, new EffectSettings(instancePrefabs, yPoss, parentPos, scaleImage, scaleEffect,
            isAnimation, mode, effect, isUpDown, SubBaryPos, Bar, SubBar, scaleExtraObject, extraObject, extraTime));
        var name = SceneObject.Name;
        var id = name.StartsWith(EffectCatalogue.ItemPrefix, StringComparison.Ordinal) ? name[EffectCatalogue.ItemPrefix.Length..] : (effectId + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Scene.Services.Get<DraftKeeper>()?.EffectPicked(new DraftEffect(id, Label));
    }

    /// <summary>The effect's name as its item shows it, if it shows one.</summary>
    private string Label => SceneObject.GetComponentsInChildren<Pulsereel.Engine.UI.Text>(includeInactive: true).FirstOrDefault()?.Value ?? "";
}
