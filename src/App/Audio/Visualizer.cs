using System.Numerics;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Audio;

/// <summary>
/// The spectrum visualizer on a template root: the design values that say how the template reacts to the music of
/// the root's audio source, and the elements it places under <see cref="particleEffectHolder"/>.
/// </summary>
public sealed class Visualizer : Component
{
    public const float MIN_BEAT_SEPARATION = 1.0f;

    /// <summary>The semitone ratio, the twelfth root of two.</summary>
    public static float _2root12 = 1.0594631f;

    public static Visualizer? instanceVis;

    public FftWindow fftWindow = FftWindow.BlackmanHarris;
    public float smoothValue;
    public float scale = 4f;
    public int noteStepsPerCube = 2;
    public SceneObject? particlePrefab;
    [NotCopied] public AudioSource? audioSource;
    [NotCopied] public SceneObject?[] transforms = [];
    public SceneObject[] instancePrefab = [];
    public SceneObject? canvasObj;
    public float yPoss;
    public Vector3 parentPos;
    public SceneObject? particleEffectHolder;
    [NotCopied] public float volume;
    public SceneObject[] images = [];
    public float scaleImage = 1f;
    public bool isBeat;
    [NotCopied] public BeatDetector? bd;
    public bool scaleEffect;
    [NotCopied] public AnimationPlayer? animatorM;
    public bool isAnimation;
    public SceneObject? ps;
    [NotCopied] public ParticleSystem? tempPs;
    public SceneObject? BBar;
    public SceneObject? SsubBar;
    [NotCopied] public SceneObject? Bar;
    [NotCopied] public SceneObject? SubBar;
    [NotCopied] public List<SceneObject> bars = new();
    [NotCopied] public List<SceneObject> subBar1 = new();
    public float scaleExtraObject = 1f;
    public SceneObject? extraObject;
    public float extraTime = 1f;
    public float subBarYPos;
    public bool isUpDown;
    [NotCopied] public bool barFalse;
    [NotCopied] public bool subBarFalse;
    public int barLength;
    public int subBarLength;
    public Modes mode;
    public EffectType effect;
    [NotCopied] public bool isAllNull;
    [NotCopied] public bool isAllSubNull;

    protected override void Awake()
    {
        instanceVis = this;
        audioSource = GetComponent<AudioSource>();
        bd = GetComponent<BeatDetector>();
        animatorM = GetComponent<AnimationPlayer>();
    }

    // The static handle would otherwise keep a left template, its sound and its pictures alive.
    protected override void OnDestroy()
    {
        if (instanceVis == this) instanceVis = null;
    }
}
