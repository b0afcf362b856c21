using System.Collections;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Tasks;

namespace Pulsereel.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component enters a scene: when it is added to an object of a scene,
/// or when the object tree it belongs to is copied or placed into the scene (every component of the tree is
/// created before any of them is enabled), whether or not the object is active.</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled and its object active in the hierarchy.</item>
/// <item><see cref="Start"/> once, at the beginning of the next frame's update phase after its first enabling,
/// before its first <see cref="Update"/>.</item>
/// <item><see cref="Update"/> every frame while enabled and active, then <see cref="LateUpdate"/> after all
/// updates, delayed calls and frame tasks.</item>
/// <item><see cref="OnDisable"/> each time it stops being enabled and active (also just before destruction).</item>
/// <item><see cref="OnDestroy"/> once, when the destruction of its object takes effect.</item>
/// </list>
/// Public instance fields of derived types are design values: copying an object copies them.
/// </summary>
public abstract class Component : ITaskOwner
{
    private bool _enabled = true;
    private bool _enabledState;

    public SceneObject SceneObject { get; private set; } = null!;

    public GameScene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a scene.");

    public Transform Transform => SceneObject.Transform;

    public RectTransform? Rect => SceneObject.Rect;

    public FrameTime Time => Scene.Time;

    public InputState Input => Scene.Input;

    public Log Log => Scene.Log;

    internal bool IsCreated { get; private set; }

    internal bool IsStarted { get; set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a component that exists and has not been destroyed; null counts as not alive.</summary>
    public static bool IsAlive(Component? c) => c is { IsDestroyed: false };

    /// <summary>The component's own switch; a disabled component gets no updates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshEnabled();
        }
    }

    public bool IsActiveAndEnabled => _enabledState;

    bool ITaskOwner.CanRunTasks => SceneObject.ActiveInHierarchy && !IsDestroyed;

    object ITaskOwner.TaskGroup => SceneObject;

    string ITaskOwner.TaskOwnerName => $"{GetType().Name} on '{SceneObject.Name}'";

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void RunCreated()
    {
        if (IsCreated) return;
        IsCreated = true;
        Scene.Invoke(this, Awake);
    }

    internal void RefreshEnabled()
    {
        var want = _enabled && IsCreated && !IsDestroyed && SceneObject.ActiveInHierarchy && SceneObject.Scene is not null;
        if (want == _enabledState) return;
        _enabledState = want;
        if (want)
        {
            Scene.Invoke(this, OnEnable);
            if (!IsStarted) Scene.QueueStart(this);
        }
        else Scene.Invoke(this, OnDisable);
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a frame task owned by this component; it runs at once up to its first wait.</summary>
    public FrameTask StartTask(IEnumerator routine) => Scene.Tasks.Start(this, routine);

    public void StopTask(FrameTask? task) => task?.Stop();

    public void StopAllTasks() => Scene.Tasks.StopTasksOf(this);

    /// <summary>Calls the public method of this component with that name after the delay (in seconds of frame time).</summary>
    public void Invoke(string methodName, float delaySeconds) => Scene.Tasks.Delay(this, methodName, delaySeconds);

    public void CancelInvoke(string? methodName = null) => Scene.Tasks.CancelDelays(this, methodName);

    public bool IsInvoking(string methodName) => Scene.Tasks.HasDelay(this, methodName);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => $"{GetType().Name}({SceneObject?.Name})";
}
