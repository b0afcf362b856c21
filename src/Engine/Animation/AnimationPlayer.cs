using System.Numerics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Animation;

/// <summary>
/// Plays keyframed clips on its object and the objects below it. Each layer is in one state at a time; every
/// frame (in the late-update phase) its time moves on by the frame time × <see cref="Speed"/> × the state's speed
/// and the state's clip is applied, layers in order. A layer starts in its default state when the player first
/// plays. Disabling the component freezes the animation where it is; enabling it again goes on from there.
/// <see cref="Play"/> takes effect in the same frame's late update, at exactly the time asked for.
/// </summary>
public sealed class AnimationPlayer : Component
{
    public List<AnimationLayer> Layers = new();

    /// <summary>Playback speed of the whole player: 1 is normal, 0.02 almost stopped, 0 paused.</summary>
    public float Speed = 1f;

    [NotCopied] private Playhead[] _heads = [];

    private struct Playhead
    {
        public int State;
        public double Time;
        public bool Fresh;
    }

    /// <summary>Adds a state to a layer (making the layers up to it) and returns it; for building players in code.</summary>
    public AnimationState AddState(string name, AnimationClip clip, int layer = 0)
    {
        while (Layers.Count <= layer) Layers.Add(new AnimationLayer { Name = Layers.Count == 0 ? "Base Layer" : $"Layer {Layers.Count}" });
        var state = new AnimationState(name, clip);
        Layers[layer].States.Add(state);
        return state;
    }

    /// <summary>The state a layer is in, or null for a layer without states.</summary>
    public AnimationState? GetCurrentState(int layer = 0)
    {
        EnsureHeads();
        if (layer < 0 || layer >= _heads.Length) return null;
        var states = Layers[layer].States;
        var i = _heads[layer].State;
        return i >= 0 && i < states.Count ? states[i] : null;
    }

    public string CurrentStateName => GetCurrentState()?.Name ?? "";

    /// <summary>Length in seconds of the current state of layer 0 (its clip's length over the state's speed; the player's <see cref="Speed"/> does not count).</summary>
    public float CurrentStateLength => GetCurrentStateLength(0);

    public float GetCurrentStateLength(int layer) => GetCurrentState(layer)?.Length ?? 0;

    /// <summary>The clips playing on a layer now (the current state's clip; empty when it has none).</summary>
    public IReadOnlyList<AnimationClip> GetCurrentClips(int layer = 0) =>
        GetCurrentState(layer)?.Clip is { } clip ? [clip] : [];

    /// <summary>Name of the clip playing on layer 0 (the first of its current clips), or empty.</summary>
    public string CurrentClipName => GetCurrentClips(0) is [var first, ..] ? first.Name : "";

    /// <summary>Time in the current state in units of its length: 0 at the start, 1 at the end, 2.5 halfway through a third loop.</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        var state = GetCurrentState(layer);
        var length = state?.Clip?.Duration ?? 0;
        return length <= 0 ? 0 : (float)(_heads[layer].Time / length);
    }

    public bool HasState(string stateName, int layer = -1) => FindState(stateName, layer) is not null;

    /// <summary>
    /// Puts a layer into the named state at a normalised time (0 the start, 1 the end). Layer −1 takes the first
    /// state of that name in any layer. Returns false (and logs a warning) when there is no such state.
    /// </summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        EnsureHeads();
        if (FindState(stateName, layer) is not var (l, s))
        {
            if (SceneObject?.Scene is not null) Log.Warning($"AnimationPlayer on '{SceneObject.Name}': no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}." : "."));
            return false;
        }
        var length = Layers[l].States[s].Clip?.Duration ?? 0;
        _heads[l] = new Playhead { State = s, Time = normalizedTime * length, Fresh = true };
        return true;
    }

    private (int Layer, int State)? FindState(string name, int layer)
    {
        for (var l = 0; l < Layers.Count; l++)
        {
            if (layer >= 0 && l != layer) continue;
            var s = Layers[l].IndexOf(name);
            if (s >= 0) return (l, s);
        }
        return null;
    }

    private void EnsureHeads()
    {
        if (_heads.Length == Layers.Count) return;
        var old = _heads;
        _heads = new Playhead[Layers.Count];
        for (var l = 0; l < _heads.Length; l++)
        {
            if (l < old.Length) { _heads[l] = old[l]; continue; }
            var layer = Layers[l];
            var start = string.IsNullOrEmpty(layer.DefaultState) ? 0 : Math.Max(0, layer.IndexOf(layer.DefaultState));
            _heads[l] = new Playhead { State = start, Time = 0, Fresh = true };
        }
    }

    protected internal override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>Moves every layer on by the given seconds (times the speeds) and applies the pose.</summary>
    internal void Advance(float seconds)
    {
        EnsureHeads();
        for (var l = 0; l < _heads.Length; l++)
        {
            ref var head = ref _heads[l];
            var states = Layers[l].States;
            if (head.State < 0 || head.State >= states.Count) continue;
            if (head.Fresh) head.Fresh = false;
            else Step(ref head, states, seconds);
            var state = states[head.State];
            if (state.Clip is { } clip) Apply(clip, SampleTime(clip, head.Time));
        }
    }

    private void Step(ref Playhead head, List<AnimationState> states, float seconds)
    {
        var state = states[head.State];
        head.Time += (double)seconds * Speed * state.Speed;
        // A finished clip that does not loop hands over to its next state with the time left over.
        for (var hops = 0; hops < states.Count && state.Clip is { Loop: false } clip && clip.Duration > 0 && head.Time >= clip.Duration; hops++)
        {
            var next = string.IsNullOrEmpty(state.NextState) ? -1 : states.FindIndex(s => s.Name == state.NextState);
            if (next < 0) break;
            var left = (head.Time - clip.Duration) / (state.Speed == 0 ? 1 : state.Speed);
            head.State = next;
            state = states[next];
            head.Time = left * state.Speed;
        }
    }

    private static float SampleTime(AnimationClip clip, double time)
    {
        var length = clip.Duration;
        if (length <= 0) return 0;
        if (clip.Loop)
        {
            var t = time % length;
            return (float)(t < 0 ? t + length : t);
        }
        return (float)Math.Clamp(time, 0, length);
    }

    private void Apply(AnimationClip clip, float time)
    {
        foreach (var curve in clip.Curves)
        {
            if (Resolve(curve.Path) is not { } target) continue;
            var v = curve.Evaluate(time);
            var tr = target.Transform;
            switch (curve.Property)
            {
                case AnimatedProperty.PositionX or AnimatedProperty.PositionY or AnimatedProperty.PositionZ:
                    SetPosition(target, (int)curve.Property - (int)AnimatedProperty.PositionX, v);
                    break;
                case AnimatedProperty.RotationX or AnimatedProperty.RotationY or AnimatedProperty.RotationZ:
                    var euler = curve.Property == AnimatedProperty.RotationZ && IsZOnly(tr.LocalRotation)
                        ? new Vector3(0, 0, tr.LocalRotationZ)
                        : EulerAngles.FromQuaternion(tr.LocalRotation);
                    tr.LocalRotation = EulerAngles.ToQuaternion(With(euler, (int)curve.Property - (int)AnimatedProperty.RotationX, v));
                    break;
                case AnimatedProperty.ScaleX or AnimatedProperty.ScaleY or AnimatedProperty.ScaleZ:
                    tr.LocalScale = With(tr.LocalScale, (int)curve.Property - (int)AnimatedProperty.ScaleX, v);
                    break;
                case AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA:
                    if (target.GetComponent<Graphic>() is { } g)
                        g.Color = curve.Property switch
                        {
                            AnimatedProperty.ColorR => g.Color with { R = v },
                            AnimatedProperty.ColorG => g.Color with { G = v },
                            AnimatedProperty.ColorB => g.Color with { B = v },
                            _ => g.Color with { A = v },
                        };
                    break;
                case AnimatedProperty.Active:
                    if (target != SceneObject) target.SetActive(v > 0.5f);
                    break;
            }
        }
    }

    private static bool IsZOnly(Quaternion q) => MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f;

    private static void SetPosition(SceneObject target, int axis, float v)
    {
        if (target.Rect is { } r)
        {
            if (axis == 2) r.AnchoredZ = v;
            else r.AnchoredPosition = axis == 0 ? r.AnchoredPosition with { X = v } : r.AnchoredPosition with { Y = v };
        }
        else target.Transform.LocalPosition = With(target.Transform.LocalPosition, axis, v);
    }

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    /// <summary>The object at a path of child names below the player's object ("" is the object itself).</summary>
    private SceneObject? Resolve(string path)
    {
        var o = SceneObject;
        var rest = path.AsSpan();
        while (o is not null && rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (name.Length == 0) continue;
            SceneObject? found = null;
            foreach (var child in o.Children)
                if (name.SequenceEqual(child.Name)) { found = child; break; }
            o = found;
        }
        return o;
    }
}
