namespace Pulsereel.Engine.Scene;

/// <summary>
/// Destructions requested during a frame, carried out at the frame's destruction points: each object's subtree is
/// disabled and destroyed (components in hierarchy order), removed from its parent and marked destroyed; the frame
/// tasks and delayed calls of its components end. Destructions requested meanwhile are carried out in the same flush.
/// </summary>
internal sealed class DestructionQueue
{
    private readonly GameScene _scene;
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();

    public DestructionQueue(GameScene scene) => _scene = scene;

    public void Add(SceneObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _objects.Add(o);
    }

    public void Add(Component c)
    {
        if (c.IsDestroyed || _components.Contains(c)) return;
        _components.Add(c);
    }

    public void Flush()
    {
        while (_objects.Count > 0 || _components.Count > 0)
        {
            var objects = _objects.ToArray();
            var components = _components.ToArray();
            _objects.Clear();
            _components.Clear();
            foreach (var c in components) DestroyComponent(c);
            foreach (var o in objects)
            {
                if (o.IsDestroyed) continue;
                var subtree = o.DepthFirst().ToList();
                foreach (var x in subtree)
                foreach (var c in x.Components.ToArray())
                    DestroyComponent(c, remove: false);
                o.DetachFromParent();
                foreach (var x in subtree)
                {
                    x.IsDestroyed = true;
                    x.SetActiveInHierarchyFlag(false);
                }
            }
        }
    }

    private void DestroyComponent(Component c, bool remove = true)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        c.RefreshEnabled();
        if (c.IsCreated) _scene.Invoke(c, c.OnDestroy);
        _scene.Tasks.DropOwner(c);
        if (remove) c.SceneObject.RemoveComponent(c);
    }
}
