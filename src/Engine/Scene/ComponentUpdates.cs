using System.Collections.Concurrent;
using System.Reflection;

namespace Pulsereel.Engine.Scene;

/// <summary>
/// The scene's per-frame calls of components: <see cref="Component.Start"/> of those enabled since the last frame,
/// then <see cref="Component.Update"/> or <see cref="Component.LateUpdate"/> of every started, enabled component
/// on an active object, in hierarchy order. Components that do not override a step are not visited for it.
/// </summary>
internal sealed class ComponentUpdates
{
    private static readonly ConcurrentDictionary<Type, bool> OverridesUpdate = new();
    private static readonly ConcurrentDictionary<Type, bool> OverridesLateUpdate = new();

    private readonly GameScene _scene;
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _frameList = new();

    public ComponentUpdates(GameScene scene) => _scene = scene;

    public void QueueStart(Component c) => _startQueue.Add(c);

    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var queue = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in queue)
        {
            // One disabled again before its first frame is started when it is next enabled.
            if (c.IsStarted || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            _scene.Invoke(c, c.Start);
        }
    }

    public void RunUpdates()
    {
        Collect(OverridesUpdate, nameof(Component.Update));
        foreach (var c in _frameList)
            if (c.IsActiveAndEnabled) _scene.Invoke(c, c.Update);
    }

    public void RunLateUpdates()
    {
        Collect(OverridesLateUpdate, nameof(Component.LateUpdate));
        foreach (var c in _frameList)
            if (c.IsActiveAndEnabled) _scene.Invoke(c, c.LateUpdate);
    }

    private void Collect(ConcurrentDictionary<Type, bool> cache, string method)
    {
        _frameList.Clear();
        foreach (var root in _scene.RootList)
            CollectActive(root, cache, method);
    }

    private void CollectActive(SceneObject o, ConcurrentDictionary<Type, bool> cache, string method)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
        {
            var type = c.GetType();
            if (!cache.TryGetValue(type, out var overrides))
            {
                var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                cache[type] = overrides = m is not null && m.DeclaringType != typeof(Component);
            }
            if (overrides && c.IsStarted) _frameList.Add(c);
        }
        foreach (var child in o.Children) CollectActive(child, cache, method);
    }
}
