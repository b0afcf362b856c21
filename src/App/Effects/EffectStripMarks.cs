using Pulsereel.App.Session;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Effects;

/// <summary>On the effect strip: keeps the chosen-effect frame on the item of the template session's effect.</summary>
public sealed class EffectStripMarks : Component
{
    [NotCopied] private int _marked = int.MinValue;

    /// <summary>
    /// The items last marked, by identity: a rebuilt list can hold as many items as the one before (emptied and
    /// filled again within one frame), and its new tiles carry no frame yet.
    /// </summary>
    [NotCopied] private List<SceneObject>? _items;

    protected override void LateUpdate()
    {
        if (Scene.Services.Get<TemplateSession>() is not { } session) return;
        if (session.ChosenEffect == _marked && SameItems()) return;
        _marked = session.ChosenEffect;
        _items ??= [];
        _items.Clear();
        _items.AddRange(SceneObject.Children);
        EffectStrip.MarkChosen(SceneObject, _marked);
    }

    private bool SameItems()
    {
        var children = SceneObject.Children;
        if (_items is null || _items.Count != children.Count) return false;
        for (var i = 0; i < children.Count; i++)
            if (!ReferenceEquals(_items[i], children[i])) return false;
        return true;
    }
}
