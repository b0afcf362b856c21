using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Photos;

/// <summary>
/// Shows the children of its object (the slides: a photo slot, or a frame holding one) one after another, on the
/// music: on every n-th energy beat within a minimum and maximum hold, or on bar boundaries of the heard tempo. The
/// change runs one of <see cref="Transitions"/> (taken in turn); while a photo holds it pans and zooms slowly inside
/// its frame. Slides cycle, so a template with more time than photos shows each again; the sequence starts over
/// when the template's sound starts again.
/// </summary>
/// <remarks>
/// Slides stay active (the photo picker finds slots by tag among active objects); hidden ones are drawn fully
/// transparent. The beats come from an <see cref="IBeatSource"/> on the object or an ancestor, else the
/// <see cref="BeatDetector"/> there.
/// </remarks>
public sealed class PhotoSequencer : Component
{
    public SequenceTrigger Trigger = SequenceTrigger.EnergyBeats;

    /// <summary>Energy beats per change (<see cref="SequenceTrigger.EnergyBeats"/>).</summary>
    public int EveryBeats = 2;

    /// <summary>Bars per change and beats per bar (<see cref="SequenceTrigger.Bars"/>).</summary>
    public int BarsPerChange = 1;
    public int BeatsPerBar = 4;

    /// <summary>The tempo assumed until enough beats have been heard to measure one.</summary>
    public float FallbackBpm = 120;

    public float MinHoldSeconds = 0.8f;
    public float MaxHoldSeconds = 4f;

    public List<PhotoTransition> Transitions = [PhotoTransition.Cut];
    public float TransitionSeconds = 0.3f;

    /// <summary>How far a holding photo zooms into its frame over <see cref="MaxHoldSeconds"/> (0.1 = a tenth).</summary>
    public float KenBurns = 0.08f;

    [NotCopied] private readonly List<Slide> _slides = new();
    [NotCopied] private IBeatSource? _beats;
    [NotCopied] private AudioSource? _sound;
    [NotCopied] private readonly BeatTempo _tempo = new();
    [NotCopied] private double _clock;
    [NotCopied] private double _changedAt;
    [NotCopied] private double _transitionFrom;
    [NotCopied] private int _beatsSinceChange;
    [NotCopied] private float _lastSoundTime;
    [NotCopied] private int _soundPlays;
    [NotCopied] private bool _started;

    /// <summary>The slide on top now, and the one it is replacing (−1 outside a transition).</summary>
    public int Current { get; private set; }
    public int Outgoing { get; private set; } = -1;

    /// <summary>Changes made since the sequence started.</summary>
    public int Changes { get; private set; }

    /// <summary>The transition running (or last run), and its progress from 0 to 1.</summary>
    public PhotoTransition Running { get; private set; } = PhotoTransition.Cut;
    public float Progress { get; private set; } = 1;

    /// <summary>Frame counts of the last change and of the end of its transition.</summary>
    public long ChangeFrame { get; private set; } = -1;
    public long TransitionEndFrame { get; private set; } = -1;

    /// <summary>Seconds per beat used for bar boundaries: the heard tempo, or the fallback.</summary>
    public double BeatSeconds => _tempo.BeatSeconds ?? 60.0 / Math.Max(1, FallbackBpm);

    public int SlideCount => _slides.Count;

    private sealed class Slide(SceneObject o)
    {
        public readonly SceneObject Object = o;
        public Vector2 Position;
        public Vector3 Scale = Vector3.One;
        public readonly List<(Graphic Graphic, float Alpha)> Graphics = new();
        public Image? Photo;
        public Sprite? Base;
        public Sprite? Zoomed;
    }

    protected override void Start()
    {
        _slides.Clear();
        foreach (var child in SceneObject.Children)
        {
            var slide = new Slide(child) { Scale = child.Transform.LocalScale };
            if (child.Rect is { } rect) slide.Position = rect.AnchoredPosition;
            foreach (var g in child.GetComponentsInChildren<Graphic>(includeInactive: true)) slide.Graphics.Add((g, g.Color.A));
            slide.Photo = child.DepthFirst().FirstOrDefault(o => o.Tag.StartsWith("Image", StringComparison.Ordinal))?.GetComponent<Image>();
            _slides.Add(slide);
        }
        for (var o = SceneObject; o is not null && (_beats is null || _sound is null); o = o.Parent)
        {
            _beats ??= o.GetComponent<IBeatSource>() ?? (o.GetComponent<BeatDetector>() is { } d ? new DetectorBeats(d) : null);
            _sound ??= o.GetComponent<AudioSource>();
        }
        Restart();
        _started = true;
    }

    /// <summary>Back to the first slide, with nothing counted.</summary>
    public void Restart()
    {
        _clock = 0;
        _changedAt = 0;
        _transitionFrom = 0;
        _beatsSinceChange = 0;
        _tempo.Clear();
        Current = 0;
        Outgoing = -1;
        Progress = 1;
        Changes = 0;
        _lastSoundTime = _sound?.Time ?? 0;
        _soundPlays = _sound?.Plays ?? 0;
        Pose();
    }

    protected override void Update()
    {
        if (!_started || _slides.Count == 0) return;
        // The template's sound starting again (a restart, a new song, a recording) starts the sequence again: played
        // again, even from a part's start just after where it was, or gone back round.
        if (_sound is not null)
        {
            var t = _sound.Time;
            if (_sound.Plays != _soundPlays || t < _lastSoundTime - 0.25f) Restart();
            _lastSoundTime = t;
        }
        _clock += Time.DeltaTime;
        var beat = _beats is not null && (_beats.IsBeat() & (int)BeatKind.Energy) != 0;
        if (beat)
        {
            _beatsSinceChange++;
            _tempo.Add(_clock);
        }
        if (_slides.Count > 1 && ShouldChange(beat, out var anchor)) Change(anchor);
        if (Outgoing >= 0)
        {
            var length = Running == PhotoTransition.Cut ? 0 : TransitionSeconds;
            Progress = length <= 0 ? 1 : (float)Math.Min(1, (_clock - _transitionFrom) / length);
            if (Progress >= 1)
            {
                Outgoing = -1;
                TransitionEndFrame = Time.FrameCount;
            }
        }
        Pose();
    }

    /// <summary>Whether to change now, and the time the next hold counts from.</summary>
    private bool ShouldChange(bool beat, out double anchor)
    {
        anchor = _clock;
        var held = _clock - _changedAt;
        if (held >= MaxHoldSeconds) return true;
        if (held < MinHoldSeconds) return false;
        if (Trigger == SequenceTrigger.EnergyBeats) return beat && _beatsSinceChange >= Math.Max(1, EveryBeats);
        var beatLength = BeatSeconds;
        var due = _changedAt + Math.Max(1, BarsPerChange) * Math.Max(1, BeatsPerBar) * beatLength;
        // A beat within half a beat of the boundary takes it; with no beat there, the boundary itself does, and the
        // bars go on counting from the boundary so they stay in step with the music.
        if (beat) return _clock >= due - beatLength / 2;
        if (_clock < due + beatLength / 2) return false;
        anchor = due;
        return true;
    }

    private void Change(double anchor)
    {
        Outgoing = Current;
        Current = (Current + 1) % _slides.Count;
        Running = Transitions.Count == 0 ? PhotoTransition.Cut : Transitions[Changes % Transitions.Count];
        Changes++;
        _changedAt = anchor;
        // The frame in which the beat is heard already shows the transition's first step.
        _transitionFrom = _clock - Time.DeltaTime;
        _beatsSinceChange = 0;
        Progress = 0;
        ChangeFrame = Time.FrameCount;
        _slides[Current].Object.SetAsLastSibling();
    }

    /// <summary>Places, scales and fades every slide for this moment.</summary>
    private void Pose()
    {
        var width = SceneObject.Rect?.Rect.Width is > 0 and var w ? w : 720f;
        var t = Ease(Progress);
        for (var i = 0; i < _slides.Count; i++)
        {
            var s = _slides[i];
            var offset = Vector2.Zero;
            var scale = Vector2.One;
            var alpha = 0f;
            if (i == Current)
            {
                alpha = 1;
                if (Outgoing >= 0)
                    switch (Running)
                    {
                        case PhotoTransition.CrossFade: alpha = t; break;
                        case PhotoTransition.Slide: offset.X = (1 - t) * width; break;
                        case PhotoTransition.Zoom: scale = new Vector2(1.25f - 0.25f * t); alpha = t; break;
                        case PhotoTransition.Flip: scale.X = t < 0.5f ? 0 : 2 * t - 1; alpha = t < 0.5f ? 0 : 1; break;
                    }
            }
            else if (i == Outgoing)
            {
                alpha = 1;
                switch (Running)
                {
                    case PhotoTransition.Slide: offset.X = -t * width; break;
                    case PhotoTransition.Zoom: scale = new Vector2(1 + 0.1f * t); break;
                    case PhotoTransition.Flip: scale.X = t < 0.5f ? 1 - 2 * t : 0; alpha = t < 0.5f ? 1 : 0; break;
                }
            }
            if (s.Object.Rect is { } rect) rect.AnchoredPosition = s.Position + offset;
            s.Object.Transform.LocalScale = new Vector3(s.Scale.X * scale.X, s.Scale.Y * scale.Y, s.Scale.Z);
            foreach (var (graphic, baseAlpha) in s.Graphics)
                if (Component.IsAlive(graphic)) graphic.Color = graphic.Color with { A = baseAlpha * alpha };
            PanAndZoom(s, i == Current || i == Outgoing ? i : -1);
        }
    }

    /// <summary>A slow zoom into the photo's picture while it holds, panning one way on even changes, the other on odd.</summary>
    private void PanAndZoom(Slide s, int index)
    {
        if (s.Photo is not { } image || !Component.IsAlive(image)) return;
        if (image.Sprite is { } shown && !ReferenceEquals(shown, s.Zoomed)) s.Base = shown;
        if (s.Base is not { } source) return;
        if (index < 0 || KenBurns <= 0)
        {
            image.Sprite = source;
            s.Zoomed = null;
            return;
        }
        var since = index == Current ? _clock - _changedAt : MaxHoldSeconds;
        var amount = KenBurns * (float)Math.Clamp(since / Math.Max(0.1, MaxHoldSeconds), 0, 1);
        var r = source.Rect;
        var w = r.Width * (1 - amount);
        var h = r.Height * (1 - amount);
        var direction = (Changes + index) % 2 == 0 ? 1f : 0f;
        var x = r.X + (r.Width - w) * direction;
        var y = r.Y + (r.Height - h) * 0.5f;
        s.Zoomed = new Sprite(source.Texture, new Rect(x, y, w, h), source.Pivot, source.PixelsPerUnit);
        image.Sprite = s.Zoomed;
    }

    private static float Ease(float t) => t >= 1 ? 1 : 1 - MathF.Pow(1 - t, 3);
}
