namespace Pulsereel.Engine.Scene;

/// <summary>
/// A node of the scene graph: a name, a tag, an active flag, ordered children and components.
/// An object made with <c>new</c> is a blueprint: it belongs to no scene and its components receive no
/// lifecycle calls until a copy of it is placed in a scene (<see cref="GameScene.Instantiate"/>).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Makes a blueprint object; pass <paramref name="isUi"/> to give it a layout rectangle.</summary>
    public SceneObject(string name, bool isUi = false)
    {
        Name = name;
        Transform = isUi ? new RectTransform(this) : new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Any text; look-ups by tag compare it exactly.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The layout rectangle, or null for an object that is not a UI object.</summary>
    public RectTransform? Rect => Transform as RectTransform;

    public SceneObject? Parent { get; private set; }

    /// <summary>The scene this object lives in; null for blueprints.</summary>
    public GameScene? Scene { get; internal set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Kept for callers that mark long-lived objects; there is one scene, so it changes nothing.</summary>
    public bool SurvivesSceneChange { get; set; }

    /// <summary>True from <see cref="GameScene.Destroy(SceneObject)"/> until the destruction takes effect.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True once the object has been removed from the scene.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for an object that exists and has not been destroyed; null counts as not alive.</summary>
    public static bool IsAlive(SceneObject? o) => o is { IsDestroyed: false };

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Scene?.RootIndex(this) ?? 0;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var now = _activeSelf && (Parent?.ActiveInHierarchy ?? true) && !IsDestroyed;
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (Scene is { } scene)
        {
            foreach (var c in _components.ToArray()) c.RefreshEnabled();
            if (!now) scene.Tasks.StopTasksOfGroup(this);
        }
        foreach (var child in _children.ToArray()) child.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component; in a scene it is created (and enabled when active) at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        if (Scene is not null)
        {
            component.RunCreated();
            component.RefreshEnabled();
        }
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    /// <summary>First component of the type on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Every component of the type in this subtree, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in DepthFirst())
            if (includeInactive || o.ActiveInHierarchy) list.AddRange(o._components.OfType<T>());
        return list;
    }

    /// <summary>The first direct child with the name, or null.</summary>
    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>This object and its descendants, parents before children, children in order.</summary>
    public IEnumerable<SceneObject> DepthFirst()
    {
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o._children.Count - 1; i >= 0; i--) stack.Push(o._children[i]);
        }
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = this; p is not null; p = p.Parent) if (p == other) return true;
        return false;
    }

    /// <summary>Adds a child at the end (for building blueprints and scenes).</summary>
    public SceneObject Add(SceneObject child)
    {
        child.SetParent(this, worldPositionStays: false);
        return child;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: the scene's roots) as its last child.
    /// With <paramref name="worldPositionStays"/> the world placement is kept and the local values change;
    /// without it the local values are kept.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent && (parent is not null || Scene?.RootIndex(this) >= 0)) return;
        if (parent is not null && parent.IsDescendantOf(this)) throw new InvalidOperationException("An object cannot become its own descendant.");
        var world = Transform.WorldMatrix;

        DetachFromParent();
        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        var scene = parent?.Scene ?? Scene;
        if (parent is null) scene?.AddRoot(this);

        // A layout rectangle keeps its size and anchors; its pivot stays on the same world point.
        if (worldPositionStays) Transform.SetWorldMatrix(world);

        if (scene is not null && Scene is null) scene.Adopt(this);
        else RefreshActive();
    }

    internal void DetachFromParent()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = null;
    }

    /// <summary>Moves this object to the first place among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Scene?.RootList;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    internal void SetActiveInHierarchyFlag(bool value) => ActiveInHierarchy = value;

    internal void SetActiveSelfFlag(bool value) => _activeSelf = value;

    public override string ToString() => $"SceneObject({Name})";
}
