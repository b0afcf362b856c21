using Pulsereel.Engine.Core;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Tasks;

namespace Pulsereel.Engine.Scene;

/// <summary>
/// The scene tree: root objects and their lifecycle, destruction and look-ups, with the clock, input, settings, log,
/// services and frame tasks that components reach through it. The frame pipeline (<c>Pulsereel.Engine.Frame</c>)
/// runs its frames: input and UI routing, then the scene's updates and tasks, layout and rendering.
/// <see cref="Destroy(SceneObject)"/> takes effect at the frame's destruction points (after the late updates and
/// after the end-of-frame tasks), not at once: until then the object keeps its place among its parent's children
/// (child counts include it), look-ups still find it, and its tasks run. Then it and its subtree are disabled,
/// destroyed (components in hierarchy order), removed from the parent and marked <see cref="SceneObject.IsDestroyed"/>,
/// and their frame tasks and delayed calls end.
/// </summary>
public sealed class GameScene
{
    /// <summary>The engine's default reference size (units) of canvases and cameras, until the app sets its own.</summary>
    public const int ReferenceWidth = 720;
    public const int ReferenceHeight = 1280;

    private readonly List<SceneObject> _roots = new();
    private readonly ComponentUpdates _updates;
    private readonly DestructionQueue _destructions;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    /// <summary>
    /// Makes an empty scene. <paramref name="graphics"/> is where its frames are drawn (a graphics device); without one,
    /// frames draw into a device that draws nothing.
    /// </summary>
    public GameScene(IDisplaySurface? graphics = null, Log? log = null, StoredSettings? settings = null)
    {
        Surface = graphics;
        Log = log ?? new Log();
        Settings = settings ?? new StoredSettings();
        Tasks = new FrameScheduler(() => Time.TimeSinceStart, () => Time.FrameCount, m => Log.Error(m));
        _updates = new ComponentUpdates(this);
        _destructions = new DestructionQueue(this);
    }

    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenSettings Screen { get; } = new();
    public StoredSettings Settings { get; }
    public Log Log { get; }
    public FrameScheduler Tasks { get; }

    /// <summary>
    /// The canvas size (units) the app lays its UI out in: canvases without a size of their own take it, and touches
    /// map into it. The app sets it; until then it is the engine's default.
    /// </summary>
    public System.Numerics.Vector2 ReferenceSize { get; set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>The surface the scene was made with; the rendering layer reaches it as the scene's graphics device.</summary>
    public IDisplaySurface? Surface { get; }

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

    /// <summary>
    /// Whether cameras render this frame. A render that fast-forwards (to the start of its part of a video, or
    /// before its recording starts) clears it: the scene updates exactly as it would drawn (shader phases follow the
    /// scene clock, not the draws), only the pictures nobody records are not made.
    /// </summary>
    public bool RendersCameras { get; set; } = true;

    /// <summary>
    /// Whether work the scene waits on is still running off the main thread: a frame task waits on an unfinished
    /// task or operation, or an active <see cref="IBackgroundWork"/> component or service is working. A host that holds the
    /// clock while this is true gets the same frames on every machine, however long the work takes.
    /// </summary>
    public bool BackgroundWorkPending
    {
        get
        {
            if (Tasks.WaitsOnBackgroundWork) return true;
            // A service doing work off the main thread (a web request a task polls frame by frame) counts as well.
            foreach (var service in Services.All)
                if (service is IBackgroundWork { IsWorking: true }) return true;
            foreach (var o in AllObjects())
                if (o.ActiveInHierarchy)
                    foreach (var c in o.Components)
                        if (c is IBackgroundWork { IsWorking: true } && c.IsActiveAndEnabled) return true;
            return false;
        }
    }

    private bool _redrawRequested;

    /// <summary>
    /// Asks for the whole window to be drawn in the next frame even where nothing it shows seems to have changed
    /// (a screenshot, a picture changed behind the engine's back). Changes of what the canvases draw need no call.
    /// </summary>
    public void RequestRedraw() => _redrawRequested = true;

    internal bool TakeRedrawRequest()
    {
        var requested = _redrawRequested;
        _redrawRequested = false;
        return requested;
    }

    /// <summary>
    /// The scene time by which the scene next needs a frame when nothing else happens: now while a frame task waits
    /// frame by frame (or on work off the main thread) or calls are posted, the time of the next timed wait or
    /// delayed call otherwise, infinity when nothing waits. A host that drew nothing may sleep until then (or input).
    /// </summary>
    public double NextFrameNeeded => _posted.IsEmpty ? Tasks.NextWakeTime(Time.TimeSinceStart) : Time.TimeSinceStart;

    /// <summary>Raised once per frame after rendering, before end-of-frame tasks (recorders hook in here).</summary>
    public event Action<GameScene>? FrameRendered;

    internal void RaiseFrameRendered() => FrameRendered?.Invoke(this);

    /// <summary>
    /// Runs an action on the main thread at the start of the next frame, after the input step; safe to call from
    /// any thread (background work reports its results this way). An exception is logged.
    /// </summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Runs the calls posted before this point; those posted while they run wait for the next frame.</summary>
    internal void RunPosted()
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

    internal void QueueStart(Component c) => _updates.QueueStart(c);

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
        if (o is not null) _destructions.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c is not null) _destructions.Add(c);
    }

    /// <summary>Destroys every child of the object (at the next destruction point).</summary>
    public void DestroyChildren(SceneObject o)
    {
        foreach (var child in o.Children) Destroy(child);
    }

    // ---- the scene's steps of a frame (the frame pipeline calls them in order) --------------------------------

    internal void RunStarts() => _updates.RunStarts();

    internal void RunUpdates() => _updates.RunUpdates();

    internal void RunLateUpdates() => _updates.RunLateUpdates();

    internal void FlushDestroyed() => _destructions.Flush();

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
}
