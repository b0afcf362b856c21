using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// The scene's active, enabled root canvases in drawing order (<see cref="Canvas.SortOrder"/>, then place among the
/// roots), and of those the ones drawn into the window (no render camera), which also take the touches.
/// </summary>
internal sealed class SceneCanvases
{
    private readonly List<Canvas> _all = new();
    private readonly List<Canvas> _window = new();

    public IReadOnlyList<Canvas> All => _all;

    public IReadOnlyList<Canvas> Window => _window;

    public void Collect(GameScene scene)
    {
        _all.Clear();
        _window.Clear();
        foreach (var root in scene.Roots)
            if (root.ActiveInHierarchy && root.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
                _all.Add(canvas);
        _all.Sort((a, b) => a.SortOrder != b.SortOrder
            ? a.SortOrder.CompareTo(b.SortOrder)
            : scene.RootIndex(a.SceneObject).CompareTo(scene.RootIndex(b.SceneObject)));
        foreach (var c in _all)
            if (c.RenderCamera is null) _window.Add(c);
    }
}
