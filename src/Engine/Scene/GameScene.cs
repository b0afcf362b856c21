using System.Numerics;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Scene;

/// <summary>
/// The scene and its frame. One call of <see cref="RunFrame"/> does, in this order:
/// <list type="number">
/// <item>advance the clock and read the input; route taps and drags to buttons and scroll views; run calls posted from other threads (<see cref="Post"/>);</item>
/// <item><see cref="Component.Start"/> of components enabled since the last frame;</item>
/// <item><see cref="Component.Update"/> of every enabled component, objects in hierarchy order;</item>
/// <item>delayed calls that are due; frame tasks whose wait is over; <see cref="Component.LateUpdate"/>;</item>
/// <item>destructions requested so far take effect;</item>
/// <item>layout groups place their children; cameras render their canvases, then the window's canvases are drawn;</item>
/// <item>frame tasks waiting for the end of the frame resume; destructions requested since take effect.</item>
/// </list>
/// <see cref="Destroy(SceneObject)"/> takes effect at those two points, not at once: until then the object keeps
/// its place among its parent's children (child counts include it), look-ups still find it, and its tasks run.
/// Then it and its subtree are disabled, destroyed (components in hierarchy order), removed from the parent and
/// marked <see cref="SceneObject.IsDestroyed"/>, and their frame tasks and delayed calls end.
/// </summary>
public sealed class GameScene
{
    public const int ReferenceWidth = 720;
    public const int ReferenceHeight = 1280;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> OverridesUpdate = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> OverridesLateUpdate = new();

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _windowCanvases = new();
    private readonly List<LayoutGroup> _layouts = new();
    private readonly UiEvents _ui = new();
    private readonly CanvasRenderer _renderer;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    public GameScene(IGraphicsDevice? graphics = null, Log? log = null, StoredSettings? settings = null)
    {
        Graphics = graphics ?? new NullGraphicsDevice();
        Log = log ?? new Log();
        Settings = settings ?? new StoredSettings();
        Tasks = new FrameScheduler(() => Time.TimeSinceStart, () => Time.FrameCount, m => Log.Error(m));
        _renderer = new CanvasRenderer(Graphics);
        Input.SetCanvasMapping(WindowToCanvas);
    }

    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenSettings Screen { get; } = new();
    public StoredSettings Settings { get; }
    public Log Log { get; }
    public IGraphicsDevice Graphics { get; }
    public FrameScheduler Tasks { get; }

    /// <summary>Services that hosts and the app register for components to find (audio output, platform layers).</summary>
    public ServiceRegistry Services { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    /// <summary>Set by <see cref="RequestQuit"/>; the host closes the window and ends.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// When set, hosts advance the clock by exactly this many seconds per frame and run frames as fast as they can,
    /// mixing the sound offline from that clock (renders faster than real time); null runs in real time.
    /// </summary>
    public double? FixedFrameSeconds { get; set; }

    /// <summary>
    /// Whether this frame is drawn into the window; cameras render either way. Hosts skip window draws while a
    /// render runs faster than real time, so the machine's time goes to the recorded frames.
    /// </summary>
    public bool DrawsWindow { get; set; } = true;

    /// <summary>Raised once per frame after rendering, before end-of-frame tasks (recorders hook in here).</summary>
    public event Action<GameScene>? FrameRendered;

    /// <summary>
    /// Runs an action on the main thread at the start of the next frame, after the input step; safe to call from
    /// any thread (background work reports its results this way). An exception is logged.
    /// </summary>
    public void Post(Action action) => _posted.Enqueue(action);

    private void RunPosted()
    {
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"Posted call failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    // ---- building -------------------------------------------------------------------------------------------

    /// <summary>Makes an object in the scene, under <paramref name="parent"/> or as a root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool isUi = false)
    {
        var o = new SceneObject(name, isUi || parent?.Rect is not null);
        Place(o, parent);
        return o;
    }

    /// <summary>Puts a tree made outside the scene into it (as a root when parent is null), keeping its local values.</summary>
    public SceneObject Place(SceneObject tree, SceneObject? parent = null)
    {
        if (tree.Scene is not null) throw new InvalidOperationException($"'{tree.Name}' is already in a scene.");
        if (parent is null)
        {
            tree.DetachFromParent();
            AddRoot(tree);
            Adopt(tree);
        }
        else tree.SetParent(parent, worldPositionStays: false);
        return tree;
    }

    /// <summary>
    /// Copies an object tree (a blueprint or a live object) into the scene. With <paramref name="worldPositionStays"/>
    /// the copy takes the original's world placement; otherwise its local values.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null, bool worldPositionStays = false)
    {
        var copy = ObjectCopier.Copy(original);
        var world = original.Transform.WorldMatrix;
        Place(copy, parent);
        if (worldPositionStays) copy.Transform.SetWorldMatrix(world);
        return copy;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    /// <summary>A tree enters the scene: every component is created, then the active ones are enabled.</summary>
    internal void Adopt(SceneObject tree)
    {
        var objects = tree.DepthFirst().ToList();
        foreach (var o in objects) o.Scene = this;
        foreach (var o in objects)
            o.SetActiveInHierarchyFlag(o.ActiveSelf && (o.Parent?.ActiveInHierarchy ?? true));
        foreach (var o in objects)
        foreach (var c in o.Components.ToArray())
            c.RunCreated();
        foreach (var o in objects)
        foreach (var c in o.Components.ToArray())
            c.RefreshEnabled();
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    /// <summary>Calls a lifecycle step; an exception is logged and does not stop the frame.</summary>
    internal void Invoke(Component c, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    // ---- destruction ----------------------------------------------------------------------------------------

    /// <summary>Destroys the object and its subtree at the next destruction point of this frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _destroyQueue.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys every child of the object (at the next destruction point).</summary>
    public void DestroyChildren(SceneObject o)
    {
        foreach (var child in o.Children) Destroy(child);
    }

    private void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var objects = _destroyQueue.ToArray();
            var components = _componentDestroyQueue.ToArray();
            _destroyQueue.Clear();
            _componentDestroyQueue.Clear();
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
        if (c.IsCreated) Invoke(c, c.OnDestroy);
        Tasks.DropOwner(c);
        if (remove) c.SceneObject.RemoveComponent(c);
    }

    // ---- look-ups -------------------------------------------------------------------------------------------

    /// <summary>Every object of the scene, roots in order, each tree parents first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
        foreach (var o in root.DepthFirst())
            yield return o;
    }

    /// <summary>The first active object with the name, in hierarchy order (roots in order, parents before children).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    /// <summary>All active objects with the tag, in hierarchy order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>The first active, enabled component of the type in hierarchy order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy)
                foreach (var c in o.Components)
                    if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    // ---- the frame ------------------------------------------------------------------------------------------

    /// <summary>Window pixels (origin top-left) to reference canvas units (origin at the centre, y up).</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        var reference = new Vector2(ReferenceWidth, ReferenceHeight);
        var (scale, offset) = CanvasRenderer.Fit(reference, Screen.Width, Screen.Height);
        var local = (window - offset) / scale;
        return new Vector2(local.X - reference.X / 2, reference.Y / 2 - local.Y);
    }

    /// <summary>Runs one frame of the given length in seconds with the input a host read.</summary>
    public void RunFrame(double deltaSeconds, RawInput input)
    {
        Time.Advance(deltaSeconds);
        var (w, h) = Graphics.WindowSize;
        Screen.Resize(w, h);
        Input.Update(input, h, Time.TimeSinceStart);
        CollectCanvases();
        _ui.Process(this, _windowCanvases);
        RunPosted();

        RunStarts();
        CollectFrameList(OverridesUpdate, "Update");
        foreach (var c in _frameList)
            if (c.IsActiveAndEnabled) Invoke(c, c.Update);
        Tasks.RunDelayedCalls();
        Tasks.RunTaskPhase();
        CollectFrameList(OverridesLateUpdate, "LateUpdate");
        foreach (var c in _frameList)
            if (c.IsActiveAndEnabled) Invoke(c, c.LateUpdate);
        FlushDestroyed();

        RunLayout();
        Render();
        FrameRendered?.Invoke(this);

        Tasks.RunEndOfFramePhase();
        FlushDestroyed();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var queue = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in queue)
        {
            // One disabled again before its first frame is started when it is next enabled.
            if (c.IsStarted || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            Invoke(c, c.Start);
        }
    }

    private void CollectFrameList(System.Collections.Concurrent.ConcurrentDictionary<Type, bool> cache, string method)
    {
        _frameList.Clear();
        foreach (var root in _roots)
            CollectActive(root, cache, method);
    }

    private void CollectActive(SceneObject o, System.Collections.Concurrent.ConcurrentDictionary<Type, bool> cache, string method)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
        {
            var type = c.GetType();
            if (!cache.TryGetValue(type, out var overrides))
            {
                var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                cache[type] = overrides = m is not null && m.DeclaringType != typeof(Component);
            }
            if (overrides && c.IsStarted) _frameList.Add(c);
        }
        foreach (var child in o.Children) CollectActive(child, cache, method);
    }

    private void CollectCanvases()
    {
        _canvases.Clear();
        _windowCanvases.Clear();
        foreach (var root in _roots)
            if (root.ActiveInHierarchy && root.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
                _canvases.Add(canvas);
        _canvases.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : RootIndex(a.SceneObject).CompareTo(RootIndex(b.SceneObject)));
        foreach (var c in _canvases)
            if (c.RenderCamera is null) _windowCanvases.Add(c);
    }

    private void RunLayout()
    {
        _layouts.Clear();
        foreach (var root in _roots) CollectLayouts(root);
        foreach (var l in _layouts) Invoke(l, l.Layout);
    }

    private void CollectLayouts(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is LayoutGroup { IsActiveAndEnabled: true } l) _layouts.Add(l);
        foreach (var child in o.Children) CollectLayouts(child);
    }

    private void Render()
    {
        CollectCanvases();
        var now = Time.TimeSinceStart;
        foreach (var camera in _canvases.Select(c => c.RenderCamera).Distinct())
        {
            if (camera is null || !camera.IsActiveAndEnabled) continue;
            var target = camera.Target;
            Graphics.BeginTarget(target, camera.ClearColor);
            foreach (var c in _canvases)
                if (c.RenderCamera == camera) _renderer.Draw(c, target.Width, target.Height, now);
            Graphics.EndTarget();
            camera.RaiseRendered(now);
        }
        if (!DrawsWindow) return;
        var (w, h) = Graphics.WindowSize;
        Graphics.BeginTarget(null, Color.Black);
        foreach (var c in _windowCanvases) _renderer.Draw(c, w, h, now);
        Graphics.EndTarget();
    }
}
