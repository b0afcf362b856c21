using Pulsereel.App.Session;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Effects;

/// <summary>On the effect strip: keeps the chosen-effect frame on the item of the template session's effect.</summary>
public sealed class EffectStripMarks : Component
{
    [NotCopied] private int _marked = int.MinValue;
    [NotCopied] private int _items = -1;

    protected override void LateUpdate()
    {
        if (Scene.Services.Get<TemplateSession>() is not { } session) return;
        if (session.ChosenEffect == _marked && SceneObject.ChildCount == _items) return;
        _marked = session.ChosenEffect;
        _items = SceneObject.ChildCount;
        EffectStrip.MarkChosen(SceneObject, _marked);
    }
}
