using System.Collections;
using System.Numerics;
using Pulsereel.App.Session;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Audio;

/// <summary>
/// The spectrum visualizer on a template root: it lays out band instances, bar groups and an extra object under
/// <see cref="particleEffectHolder"/>, and every frame lets the loudness of each semitone band of the root's sound
/// drive them, with a boost (<see cref="BoostUp"/>) on every energy-only beat.
/// </summary>
public sealed class Visualizer : Component
{
    public const float MIN_BEAT_SEPARATION = 1.0f;
    public const int SpectrumASize = 8192;
    public const int SpectrumBSize = 64;
    public const float BoostSeconds = 3f;

    /// <summary>How far above the beat frame's level a burst starts, and how much slower than it shrinks an instance grows.</summary>
    public const float BurstHeadroom = 1.3f;

    /// <summary>
    /// How much taller than their bins the bars stand in the frame of an energy beat. A bar shows its bin's level, and
    /// a bass note's level swings with its phase and the kick under it for a good part of a beat; standing taller on
    /// the beat, the bars peak in the frame the beat is heard and fall from there.
    /// </summary>
    public const float BarBeatAccent = 1.5f;
    public const float SlowGrowth = 0.2f;

    /// <summary>
    /// How long after an energy beat a band instance stays under its burst. Spectrum A spans 8192 × 2 samples (0.34 s
    /// at 48 kHz) under a window that weighs its middle most, so a band's loudness reaches a kick about 0.17 s after it
    /// is heard: grown freely after the beat, the instance would peak that late. Meanwhile it grows towards the
    /// loudness only up to <see cref="BetweenBeatsShare"/> of the burst; past this time without a beat, freely.
    /// </summary>
    public const float BeatHoldSeconds = 1f;
    public const float BetweenBeatsShare = 0.8f;
    public const float BoostAnimationRestSpeed = 0.02f;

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

    /// <summary>The largest scale a band instance takes on loud sound (10 at rest), so a burst accents the photos instead of covering them.</summary>
    public float burstCeiling = 40f;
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
    [NotCopied] public int barLength;
    [NotCopied] public int subBarLength;
    public Modes mode;
    public EffectType effect;
    [NotCopied] public bool isAllNull;
    [NotCopied] public bool isAllSubNull;

    /// <summary>Where the spectra come from (the root's audio source unless a component on the root serves them).</summary>
    [NotCopied] public ISpectrumSource? Spectrum;

    /// <summary>Where the beats come from (the root's beat detector unless a component on the root serves them).</summary>
    [NotCopied] public IBeatSource? Beats;

    [NotCopied] private readonly float[] _spectrumA = new float[SpectrumASize];

    /// <summary>Per band slot, the largest size its loudness asked for since the last energy beat: the next beat's burst size.</summary>
    [NotCopied] private float[] _bandPeaks = [];
    [NotCopied] private float[] _bursts = [];
    [NotCopied] private double _lastBeatTime = double.NegativeInfinity;
    [NotCopied] private readonly float[] _spectrumB = new float[SpectrumBSize];
    [NotCopied] private Random _random = new(1);
    [NotCopied] private bool _warnedAnimation;
    [NotCopied] private SceneObject?[]? _systemsOf;
    [NotCopied] private ParticleSystem?[] _systems = [];

    // Scene-wide look-ups by name, made once per frame step: nothing is created, destroyed or switched on or off
    // while the step runs except by the step itself, which forgets them when it builds.
    [NotCopied] private readonly Dictionary<string, SceneObject?> _found = new();
    [NotCopied] private bool _inStep;

    // The repairs of the bar lists are repeated for every band and bar; within one step a repeat finds what the
    // first run left, so only the first run walks the list.
    [NotCopied] private bool _barsRepaired;
    [NotCopied] private bool _subBarsRepaired;

    // Sub-bar heights are moved many times per step; their anchor references do not change meanwhile.
    [NotCopied] private float[] _subBarReference = [];
    [NotCopied] private float[] _subBarAnchoredY = [];
    [NotCopied] private int _subBarsCached;

    /// <summary>Boosts running now (each lives for its 3-second cycle).</summary>
    public int RunningBoosts { get; private set; }

    // ---- creation and layout --------------------------------------------------------------------------------

    protected override void Awake()
    {
        instanceVis = this;
        audioSource = GetComponent<AudioSource>();
        bd = GetComponent<BeatDetector>();
        animatorM = GetComponent<AnimationPlayer>();
        Spectrum = GetComponent<ISpectrumSource>() ?? (audioSource is null ? null : new AudioSourceSpectrum(audioSource));
        Beats = GetComponent<IBeatSource>() ?? (bd is null ? null : new DetectorBeats(bd));
        if (Spectrum is null) Log.Warning($"Visualizer on '{SceneObject.Name}' has no AudioSource on its object; it sees silence.");
        if (Beats is null) Log.Warning($"Visualizer on '{SceneObject.Name}' has no BeatDetector on its object; it sees no beats.");
        Bar = BBar;
        SubBar = SsubBar;
        if (Bar is null) return;
        barLength = Bar.ChildCount;
        bars.Capacity = Math.Max(bars.Count, barLength);
        if (SubBar is not null)
        {
            subBarLength = SubBar.ChildCount;
            subBar1.Capacity = Math.Max(subBar1.Count, subBarLength);
        }
        GenerateBars();
    }

    protected override void Start() => OnStart();

    protected override void OnDestroy()
    {
        if (instanceVis == this) instanceVis = null;
    }

    /// <summary>The output rate the bands refer to.</summary>
    private int OutputRate => Spectrum?.OutputSampleRate ?? Scene.Services.Get<AudioMixer>()?.OutputSampleRate ?? AudioMixer.DefaultSampleRate;

    /// <summary>Number of bands of <see cref="noteStepsPerCube"/> semitones from 58 semitones below 440 Hz up to half the output rate.</summary>
    public static int BandCount(int outputRate, int noteStepsPerCube)
    {
        var q = outputRate / 880;
        var steps = Math.Max(1, noteStepsPerCube);
        return (int)MathF.Ceiling(((float)Math.Log(q, _2root12) + 58) / steps);
    }

    /// <summary>Upper edge in Hz of band <paramref name="band"/> (0-based).</summary>
    public static float BandHigh(int band, int noteStepsPerCube) =>
        440f * (float)Math.Pow(_2root12, noteStepsPerCube * (band + 1) - 58);

    /// <summary>Lays out the extra object and the band instances for the current settings.</summary>
    public void OnStart()
    {
        var holder = particleEffectHolder;
        if (holder is null || !SceneObject.IsAlive(holder))
        {
            Log.Warning($"Visualizer on '{SceneObject.Name}' has no particleEffectHolder; nothing is laid out.");
            transforms = [];
            return;
        }
        Forget();
        if (extraObject is not null)
        {
            var copy = CopyWithEdges(extraObject, holder);
            copy.Name = "ExtraObject";
        }

        var bands = BandCount(OutputRate, noteStepsPerCube);
        transforms = new SceneObject?[bands];
        switch (effect)
        {
            case EffectType.Center or EffectType.Up or EffectType.Down or EffectType.None:
                var prefix = effect switch { EffectType.Center => "Center ", EffectType.Up => "Up ", _ => "Down " };
                for (var i = 0; i < bands; i++)
                foreach (var blueprint in instancePrefab)
                {
                    if (blueprint is null) continue;
                    transforms[i] = PlaceInstance(blueprint, holder, prefix + (i + 1));
                }
                break;
            case EffectType.Single:
                foreach (var blueprint in instancePrefab)
                {
                    if (blueprint is null) continue;
                    var instance = Scene.Instantiate(blueprint);
                    transforms[0] = instance;
                    instance.SetParent(holder, worldPositionStays: true);
                    instance.Transform.LocalPosition = Vector3.Zero;
                    instance.Transform.LocalScale = Vector3.One;
                    instance.Name = "Single";
                    tempPs = instance.GetComponent<ParticleSystem>();
                    instance.Transform.LocalScale = new Vector3(10);
                }
                break;
            case EffectType.None1:
                transforms = new SceneObject?[instancePrefab.Length];
                for (var j = 0; j < instancePrefab.Length; j++)
                    if (instancePrefab[j] is { } blueprint)
                        transforms[j] = PlaceInstance(blueprint, holder, "Down " + (j + 1));
                break;
        }
    }

    private SceneObject PlaceInstance(SceneObject blueprint, SceneObject holder, string name)
    {
        var instance = Scene.Instantiate(blueprint);
        var r = NextSpread();
        instance.Transform.Position = new Vector3(r, yPoss, r);
        instance.Name = name;
        instance.SetParent(holder, worldPositionStays: true);
        instance.Transform.LocalScale = new Vector3(10);
        return instance;
    }

    /// <summary>Uniform from 0 to <see cref="scale"/> × 0.125, both ends included.</summary>
    private float NextSpread() => _random.Next(0, (1 << 24) + 1) / (float)(1 << 24) * scale * 0.125f;

    /// <summary>Builds "BarGroup" and "SubBarGroup" from the bar sources and assigns their bars a second later.</summary>
    public void GenerateBars()
    {
        var holder = particleEffectHolder;
        if ((Bar is not null || SubBar is not null) && (holder is null || !SceneObject.IsAlive(holder)))
        {
            Log.Warning($"Visualizer on '{SceneObject.Name}' has no particleEffectHolder; no bar groups are built.");
            return;
        }
        Forget();
        if (Bar is not null)
        {
            Log.Info("Not Null");
            Log.Info("Generating Bars" + bars.Count);
            var copy = CopyWithEdges(Bar, holder!);
            copy.Name = "BarGroup";
            Log.Info(Bar.Transform.LocalPosition.ToString());
            bars.Clear();
            bars.Capacity = Math.Max(bars.Capacity, barLength);
            // A pending assignment would add the bars of the group it finds a second time.
            CancelInvoke(nameof(AssigningBars));
            Invoke(nameof(AssigningBars), 1f);
        }
        if (SubBar is not null)
        {
            var copy = CopyWithEdges(SubBar, holder!);
            copy.Name = "SubBarGroup";
            Log.Info(SubBar.Transform.LocalPosition.ToString());
            subBar1.Clear();
            subBar1.Capacity = Math.Max(subBar1.Capacity, subBarLength);
            CancelInvoke(nameof(AssigningSubBars));
            Invoke(nameof(AssigningSubBars), 1f);
        }
    }

    /// <summary>A copy of <paramref name="source"/> under the holder, its edges taken from the source's rectangle.</summary>
    private SceneObject CopyWithEdges(SceneObject source, SceneObject holder)
    {
        var copy = Scene.Instantiate(source, holder, worldPositionStays: true);
        if (copy.Rect is { } rect && source.Rect is { } from)
        {
            var r = from.Rect;
            SetLeft(rect, r.X);
            SetRight(rect, r.X + r.Width);
            SetTop(rect, r.Y);
            SetBottom(rect, r.Y + r.Height);
        }
        var p = copy.Transform.LocalPosition;
        copy.Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
        copy.Transform.LocalScale = Vector3.One;
        return copy;
    }

    public void AssigningBars()
    {
        var group = Scene.Find("BarGroup");
        if (group is null) return;
        Log.Info("Assigning Bars " + group.ChildCount);
        for (var i = 0; i < group.ChildCount; i++) bars.Add(group.GetChild(i));
        Log.Info("Bars Count: " + bars.Count);
    }

    public void AssigningSubBars()
    {
        var group = Scene.Find("SubBarGroup");
        if (group is null) return;
        foreach (var child in group.Children) subBar1.Add(child);
        _subBarsCached = -1;
    }

    public static void SetLeft(RectTransform rect, float left) => rect.OffsetMin = new Vector2(left, rect.OffsetMin.Y);

    public static void SetRight(RectTransform rect, float right) => rect.OffsetMax = new Vector2(-right, rect.OffsetMax.Y);

    public static void SetTop(RectTransform rect, float top) => rect.OffsetMax = new Vector2(rect.OffsetMax.X, -top);

    public static void SetBottom(RectTransform rect, float bottom) => rect.OffsetMin = new Vector2(rect.OffsetMin.X, bottom);

    public void SetMode(int mode)
    {
        this.mode = (Modes)mode;
        foreach (var slot in transforms)
            if (slot is not null) Scene.Destroy(slot);
        OnStart();
    }

    // ---- the frame step -------------------------------------------------------------------------------------

    protected override void Update() => Step(readSpectra: true);

    /// <summary>One frame of the response; without <paramref name="readSpectra"/> the spectra of the last read are used.</summary>
    internal void Step(bool readSpectra)
    {
        _inStep = true;
        _found.Clear();
        _barsRepaired = false;
        _subBarsRepaired = false;
        _subBarsCached = -1;
        try
        {
            TakeAppliedEffect();
            if (readSpectra) ReadSpectra();
            RunBands();
        }
        finally
        {
            _inStep = false;
            _found.Clear();
        }
    }

    private void TakeAppliedEffect()
    {
        var gm = Scene.Services.Get<TemplateSession>();
        // An effect tapped in this frame is taken on the next one, so the frame of the tap shows the emptied holder.
        // Only the shown template's visualizer takes the effect (a scene beside this one has its own).
        if (gm is null || gm.Root != SceneObject || !gm.IsEffectPicked || gm.EffectPickedFrame == Time.FrameCount) return;
        BBar = Bar = gm.Bars;
        SsubBar = SubBar = gm.SubBars;
        Log.Info((gm.Bars?.ChildCount ?? 0).ToString());
        if (Bar is not null) barLength = Bar.ChildCount;
        if (SubBar is not null) subBarLength = SubBar.ChildCount;
        bars.Clear();
        subBar1.Clear();
        Log.Info((Bar?.Transform.LocalPosition ?? Vector3.Zero).ToString());
        bars = new List<SceneObject>();
        if (SubBar is not null) subBar1 = new List<SceneObject>();
        GenerateBars();
        OnStart();
        gm.IsEffectPicked = false;
    }

    private void ReadSpectra()
    {
        if (Spectrum is null)
        {
            Array.Clear(_spectrumA);
            Array.Clear(_spectrumB);
            return;
        }
        Spectrum.GetSpectrumData(_spectrumA, 0, fftWindow);
        Spectrum.GetSpectrumData(_spectrumB, 0, fftWindow);
    }

    /// <summary>Spectrum A as last read (the band loudness).</summary>
    internal float[] LoudnessSpectrum => _spectrumA;

    /// <summary>Spectrum B as last read (bar k follows bin k).</summary>
    public ReadOnlySpan<float> BarSpectrum => _spectrumB;

    private void RunBands()
    {
        var dt = Time.DeltaTime;
        var smooth = SmoothT(dt);
        var drivesInstances = effect is >= EffectType.Center and <= EffectType.None1;
        var barGroup = FindNamed("BarGroup");
        var low = 0f;
        for (var i = 0; i < transforms.Length; i++)
        {
            var high = BandHigh(i, noteStepsPerCube);
            volume = GetRangeVolume(_spectrumA, low, high) * 4;
            var beat = false;
            if (drivesInstances)
            {
                beat = Beats?.IsBeat() == (int)BeatKind.Energy;
                var slot = effect == EffectType.Single ? 0 : i;
                if (slot < transforms.Length && transforms[slot] is { } instance && SceneObject.IsAlive(instance))
                {
                    var ceiling = MathF.Max(10, burstCeiling);
                    var target = IsLoud(volume) && scaleEffect ? new Vector3(MathF.Min(volume * scale, ceiling)) : new Vector3(10);
                    var tr = instance.Transform;
                    if (_bandPeaks.Length != transforms.Length) (_bandPeaks, _bursts) = (new float[transforms.Length], new float[transforms.Length]);
                    // A beat's burst takes its whole size in the frame the beat is heard: the size the band's loudness
                    // reached after the last beat (this beat's own loudness is still on its way into spectrum A), or
                    // its level now with headroom. Until the next beat the instance shrinks at the smoothing rate to
                    // its level, and to less than the burst, and grows only slowly, so the beat's frame is the peak.
                    if (beat)
                    {
                        var size = MathF.Max(tr.LocalScale.X, MathF.Min(MathF.Max(target.X * BurstHeadroom, _bandPeaks[slot]), ceiling));
                        tr.LocalScale = new Vector3(size);
                        (_bandPeaks[slot], _bursts[slot]) = (target.X, size);
                    }
                    else
                    {
                        _bandPeaks[slot] = MathF.Max(_bandPeaks[slot], target.X);
                        var aim = new Vector3(Time.TimeSinceStart - _lastBeatTime > BeatHoldSeconds ? target.X : MathF.Min(target.X, BetweenBeatsShare * _bursts[slot]));
                        tr.LocalScale = Towards(tr.LocalScale, aim, aim.X < tr.LocalScale.X ? smooth : smooth * SlowGrowth);
                    }
                }
                if (beat)
                {
                    if (i == 0) BurstParticles();
                    _lastBeatTime = Time.TimeSinceStart;
                    StartTask(BoostUp());
                }
                else Relax(dt);
            }
            if (barGroup is not null) BarPass(barGroup, smooth, firstPass: i == 0, beat);
            low = high;
        }
        FlushSubBars();
    }

    /// <summary>A band is loud above 0.2, compared in double precision (so the float nearest 0.2 is loud).</summary>
    internal static bool IsLoud(float volume) => volume > 0.2;

    /// <summary>The smoothing fraction frame time ÷ <see cref="smoothValue"/>, clamped to 0..1 (1 when either is 0).</summary>
    private float SmoothT(float dt)
    {
        if (smoothValue <= 0) return 1;
        var t = dt / smoothValue;
        return float.IsNaN(t) ? 1 : Math.Clamp(t, 0, 1);
    }

    private static float Clamp01(float t) => float.IsNaN(t) ? 1 : Math.Clamp(t, 0, 1);

    /// <summary>One smoothing step: current + (target − current) × t on every axis.</summary>
    private static Vector3 Towards(Vector3 current, Vector3 target, float t) => current + (target - current) * t;

    private void Relax(float dt)
    {
        var t = Clamp01(dt);
        foreach (var image in images)
            if (image is not null && SceneObject.IsAlive(image))
                image.Transform.LocalScale = Towards(image.Transform.LocalScale, Vector3.One, t);
        if (FindNamed("ExtraObject") is { ChildCount: > 0 } extra)
        {
            var te = Clamp01(dt * extraTime);
            foreach (var child in extra.Children) child.Transform.LocalScale = Towards(child.Transform.LocalScale, Vector3.One, te);
        }
    }

    /// <summary>
    /// Bars rise to their bin at once (to <see cref="BarBeatAccent"/> times it on an energy beat) and fall at the
    /// smoothing rate once a frame (on the frame's first pass), as a level meter does: spectrum B is 128 samples, shorter than one cycle of a kick's low tone, so its bins swing with the
    /// tone's phase, and a bar that followed them both ways would peak anywhere in the kick instead of on its attack.
    /// </summary>
    private void BarPass(SceneObject barGroup, float smooth, bool firstPass, bool beat)
    {
        var accent = beat ? BarBeatAccent : 1f;
        if (!barFalse)
        {
            if (Bar is not null && bars.Capacity < Bar.ChildCount) bars.Capacity = Bar.ChildCount;
            Repair(bars, barGroup, ref isAllNull, ref _barsRepaired);
            if (bars.Count > 0 && barGroup.ChildCount > 0)
            {
                var subGroup = FindNamed("SubBarGroup");
                // Bars past the 64 bins of spectrum B have no bin and stay as they are.
                var n = Math.Min(bars.Count, SpectrumBSize);
                for (var k = 0; k < n; k++)
                {
                    var s = _spectrumB[k];
                    var bar = bars[k];
                    if (SceneObject.IsAlive(bar))
                    {
                        var target = new Vector3(1, isUpDown ? 15 * s * accent : 15 * s * accent + 1, 1);
                        if (target.Y >= bar.Transform.LocalScale.Y) bar.Transform.LocalScale = target;
                        else if (firstPass) bar.Transform.LocalScale = Towards(bar.Transform.LocalScale, target, smooth);
                    }
                    if (subGroup is not null && !subBarFalse)
                    {
                        if (SubBar is not null && subBar1.Capacity < SubBar.ChildCount) subBar1.Capacity = SubBar.ChildCount;
                        Repair(subBar1, subGroup, ref isAllSubNull, ref _subBarsRepaired);
                        // A sub-bar group shorter than the bar group leaves the bars past its end without sub-bars.
                        if (subBar1.Count > 0 && subGroup.ChildCount > 0 && k < subBar1.Count) MoveSubBar(k, s, smooth);
                    }
                }
            }
        }
        if (!isAllNull) barFalse = false;
        if (!isAllSubNull) subBarFalse = false;
    }

    /// <summary>
    /// Replaces destroyed entries with the group's child of the same index; the flag tells whether the last entry
    /// had to be replaced. An entry the group has no child for stays as it is.
    /// </summary>
    private static void Repair(List<SceneObject> list, SceneObject group, ref bool lastReplaced, ref bool repaired)
    {
        if (repaired)
        {
            // A repeat within the step: every entry that could be replaced was; only unreplaceable ones are still missing.
            if (list.Count > 0) lastReplaced = !SceneObject.IsAlive(list[^1]);
            return;
        }
        repaired = true;
        for (var k = 0; k < list.Count; k++)
        {
            if (!SceneObject.IsAlive(list[k]))
            {
                lastReplaced = true;
                if (k < group.ChildCount) list[k] = group.GetChild(k);
            }
            else lastReplaced = false;
        }
    }

    private void MoveSubBar(int k, float s, float smooth)
    {
        if (_subBarsCached < 0) CacheSubBars();
        if (k >= _subBarsCached) return;
        var m = 100 * s > 2.5 ? 400f : 100 * s > 1.5 ? 100f : -5000f;
        var targetY = subBarYPos + s * m;
        // The same arithmetic as reading the local position and writing it back, on the cached parts.
        var local = _subBarReference[k] + _subBarAnchoredY[k];
        local += (targetY - local) * smooth;
        _subBarAnchoredY[k] = local - _subBarReference[k];
    }

    private void CacheSubBars()
    {
        var n = subBar1.Count;
        if (_subBarReference.Length < n)
        {
            _subBarReference = new float[n];
            _subBarAnchoredY = new float[n];
        }
        for (var k = 0; k < n; k++)
        {
            var o = subBar1[k];
            if (!SceneObject.IsAlive(o)) { _subBarReference[k] = float.NaN; continue; }
            var tr = o.Transform;
            if (tr is RectTransform rt)
            {
                _subBarAnchoredY[k] = rt.AnchoredPosition.Y;
                _subBarReference[k] = rt.LocalPosition.Y - rt.AnchoredPosition.Y;
            }
            else
            {
                _subBarAnchoredY[k] = tr.LocalPosition.Y;
                _subBarReference[k] = 0;
            }
        }
        _subBarsCached = n;
    }

    private void FlushSubBars()
    {
        for (var k = 0; k < _subBarsCached && k < subBar1.Count; k++)
        {
            if (float.IsNaN(_subBarReference[k])) continue;
            var o = subBar1[k];
            if (o.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, _subBarAnchoredY[k]);
            else o.Transform.LocalPosition = o.Transform.LocalPosition with { Y = _subBarAnchoredY[k] };
        }
        _subBarsCached = -1;
    }

    /// <summary>
    /// The loudness of <paramref name="lowHz"/> to <paramref name="highHz"/>: the square root of the sum of the squared
    /// magnitudes of the bins in the range, bins indexed as if the spectrum spanned the whole output rate. An edge at
    /// the output rate itself is capped at the last bin.
    /// </summary>
    internal float GetRangeVolume(float[] samples, float lowHz, float highHz)
    {
        var rate = (float)OutputRate;
        lowHz = Math.Clamp(lowHz, 0, rate);
        highHz = Math.Clamp(highHz, lowHz, rate);
        var last = samples.Length - 1;
        var a = Math.Min((int)MathF.Floor(lowHz * samples.Length / rate), last);
        var b = Math.Min((int)MathF.Floor(highHz * samples.Length / rate), last);
        // DBToRel(AddDBs(RelToDB of each bin)) is the square root of the sum of the squared magnitudes; summing the
        // squares gives that without two transcendental calls per bin (4300 bins a frame).
        var sum = 0.0;
        for (var k = a; k <= b; k++) sum += (double)samples[k] * samples[k];
        var result = (float)Math.Sqrt(sum);
        if (result > 1 && Log.Enabled) Log.Info("Range " + lowHz + " - " + highHz + " returned value greater than one: " + result);
        return result;
    }

    // ---- boosts ---------------------------------------------------------------------------------------------

    private static readonly EffectType[] BoostOrder =
        [EffectType.Center, EffectType.Down, EffectType.Up, EffectType.Single, EffectType.None, EffectType.None1];

    /// <summary>One boost: pushes the elements for 3 seconds with the strength of the band that started it, then resets them.</summary>
    private IEnumerator BoostUp()
    {
        var strength = 2 * volume * scale;
        RunningBoosts++;
        try
        {
            foreach (var kind in BoostOrder)
            {
                if (effect != kind) continue;
                Boost(kind, strength);
                yield return new WaitForSeconds(BoostSeconds);
                ResetBoost(kind);
            }
        }
        finally
        {
            RunningBoosts--;
        }
    }

    private void Boost(EffectType kind, float s)
    {
        var dt = Time.DeltaTime;
        if (FindNamed("ExtraObject") is { ChildCount: > 0 } extra)
        {
            var t = Clamp01(dt * extraTime);
            foreach (var child in extra.Children)
                child.Transform.LocalScale = Towards(child.Transform.LocalScale, new Vector3(scaleExtraObject), t);
        }
        foreach (var image in images)
        {
            if (image is null || !SceneObject.IsAlive(image)) continue;
            image.Transform.LocalScale = Towards(image.Transform.LocalScale, new Vector3(scaleImage), Clamp01(dt));
            if (image.GetComponent<UIEffect>() is { EffectMode: EffectMode.Grayscale } fx)
            {
                fx.EffectFactor = 0;
                if (kind != EffectType.Center) fx.ColorFactor = 1;
            }
        }
        SetParticles(kind, s, -s);
        if (isAnimation) SetAnimationSpeed(1);
    }

    private void ResetBoost(EffectType kind)
    {
        var dt = Time.DeltaTime;
        foreach (var image in images)
        {
            if (image is null || !SceneObject.IsAlive(image)) continue;
            image.Transform.LocalScale = Towards(image.Transform.LocalScale, new Vector3(scaleImage), Clamp01(dt));
            if (image.GetComponent<UIEffect>() is { EffectMode: EffectMode.Grayscale } fx)
            {
                fx.EffectFactor = 1;
                fx.ColorFactor = 0;
            }
        }
        SetParticles(kind, 1, -1);
        if (isAnimation) SetAnimationSpeed(BoostAnimationRestSpeed);
        if (kind is EffectType.Center or EffectType.Down or EffectType.Up or EffectType.Single
            && FindNamed("ExtraObject") is { ChildCount: > 0 } extra)
        {
            var t = Clamp01(dt);
            foreach (var child in extra.Children) child.Transform.LocalScale = Towards(child.Transform.LocalScale, Vector3.One, t);
        }
    }

    /// <summary>The particle property of the kind on the slots it touches; empty slots and instances without particles are passed over.</summary>
    private void SetParticles(EffectType kind, float value, float upValue)
    {
        var count = kind == EffectType.Single ? Math.Min(1, transforms.Length) : transforms.Length;
        // One beat starts a boost per band, each visiting every slot: look the particle systems up once per layout.
        if (_systemsOf != transforms)
        {
            _systemsOf = transforms;
            _systems = transforms.Select(t => t?.GetComponent<ParticleSystem>()).ToArray();
        }
        for (var i = 0; i < count; i++)
        {
            if (transforms[i] is not { } slot || !SceneObject.IsAlive(slot) || _systems[i] is not { } system || !Component.IsAlive(system)) continue;
            switch (kind)
            {
                case EffectType.Center or EffectType.Single: system.SpeedMultiplier = value; break;
                case EffectType.Down: system.GravityMultiplier = value; break;
                case EffectType.Up: system.GravityMultiplier = upValue; break;
                default: system.SimulationSpeed = value; break;
            }
        }
    }

    /// <summary>
    /// On an energy beat, every band instance's particles get a quarter of the population they keep at their rate at
    /// once: the boost speeds their emission up only over the frames after it, so without this the particles would be
    /// at their brightest a few frames after the beat.
    /// </summary>
    private void BurstParticles()
    {
        if (_systemsOf != transforms)
        {
            _systemsOf = transforms;
            _systems = transforms.Select(t => t?.GetComponent<ParticleSystem>()).ToArray();
        }
        foreach (var system in _systems)
            if (system is not null && Component.IsAlive(system) && system.IsActiveAndEnabled)
                system.Emit(Math.Max(1, (int)(system.RateOverTime * (system.StartLifetime.Min + system.StartLifetime.Max) / 8)));
    }

    private void SetAnimationSpeed(float speed)
    {
        if (animatorM is not null && Component.IsAlive(animatorM))
        {
            animatorM.Speed = speed;
            return;
        }
        if (_warnedAnimation) return;
        _warnedAnimation = true;
        Log.Warning($"Visualizer on '{SceneObject.Name}' animates on beats but its object has no AnimationPlayer.");
    }

    // ---- look-ups -------------------------------------------------------------------------------------------

    /// <summary>Scene.Find, remembered for the rest of the frame step (outside it, a fresh look-up).</summary>
    private SceneObject? FindNamed(string name)
    {
        if (!_inStep) return Scene.Find(name);
        if (_found.TryGetValue(name, out var o)) return o;
        return _found[name] = Scene.Find(name);
    }

    /// <summary>The step made or is about to make objects: look them up again.</summary>
    private void Forget() => _found.Clear();
}
