using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>Lets every enabled layout group on an active object place its children, in hierarchy order (parents first).</summary>
internal sealed class LayoutPass
{
    private readonly List<LayoutGroup> _layouts = new();

    public void Run(GameScene scene)
    {
        _layouts.Clear();
        foreach (var root in scene.Roots) Collect(root);
        foreach (var l in _layouts) scene.Invoke(l, l.Layout);
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is LayoutGroup { IsActiveAndEnabled: true } l) _layouts.Add(l);
        foreach (var child in o.Children) Collect(child);
    }
}
