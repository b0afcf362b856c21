using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Audio;

/// <summary>
/// Speeds a shader animation up on the beats of the template's music: every <see cref="num"/>-th energy-only beat
/// sets the material's rate property (<see cref="PropertyName"/>) to <see cref="MaxSpeed"/> on the image of this
/// object and on those of its direct children; each other energy beat schedules "SlowDown", which puts
/// <see cref="MinSpeed"/> back <see cref="time"/> seconds later.
/// </summary>
public abstract class BeatShaderController : Component
{
    public float MaxSpeed;
    public float MinSpeed;
    [NotCopied] public int Beat;
    [NotCopied] public BeatDetector? bd;
    [NotCopied] public int count;
    public int num = 1;
    public float time;

    /// <summary>Where the beats come from (the beat detector found for <see cref="bd"/> unless a component there serves them).</summary>
    [NotCopied] public IBeatSource? Beats;

    [NotCopied] private bool _warned;

    /// <summary>The float property of the material that this controller sets.</summary>
    public abstract string PropertyName { get; }

    protected override void Awake()
    {
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            var beats = o.GetComponent<IBeatSource>();
            var detector = o.GetComponent<BeatDetector>();
            if (beats is null && detector is null) continue;
            bd = detector;
            Beats = beats ?? new DetectorBeats(detector!);
            break;
        }
        if (Beats is null) Log.Warning($"{GetType().Name} on '{SceneObject.Name}' finds no BeatDetector on its object or above; it never speeds up.");
        if (SceneObject.GetComponent<Graphic>()?.Material is null)
            Log.Warning($"{GetType().Name} on '{SceneObject.Name}' has no image with a material on its object; only its children are set.");
    }

    protected override void OnEnable() => count = 0;

    protected override void Update()
    {
        if (Beats is null) return;
        Beat = Beats.IsBeat();
        if (Beat != (int)BeatKind.Energy) return;
        count++;
        if (num < 1 && !_warned)
        {
            _warned = true;
            Log.Warning($"{GetType().Name} on '{SceneObject.Name}' has num {num}; every energy beat applies MaxSpeed.");
        }
        // A divisor below 1 counts as 1.
        if (count % Math.Max(1, num) != 0)
        {
            Invoke(nameof(SlowDown), time);
            return;
        }
        Apply(MaxSpeed);
        count = 0;
    }

    public void SlowDown() => Apply(MinSpeed);

    private void Apply(float value)
    {
        var now = Time.TimeSinceStart;
        if (SceneObject.GetComponent<Graphic>()?.Material is { } own) Set(own, value, now);
        foreach (var child in SceneObject.Children)
            if (child.GetComponent<Graphic>()?.Material is { } m && m.HasProperty(PropertyName))
                Set(m, value, now);
    }

    /// <summary>
    /// The phase runs at the old rate up to now before the new one applies, so it depends on the scene clock alone,
    /// not on when the material happens to be drawn (a render that skips drawing gets the same phases).
    /// </summary>
    private void Set(Material material, float value, double now)
    {
        material.AdvanceClock(now);
        material.SetFloat(PropertyName, value);
    }
}
