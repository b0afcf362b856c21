/*
 * Declares the components and values that the package tests store, load and refuse. EveryKind
 * carries the fields that PackageFixture fills in, with Key as a nested value and Mood as its
 * enum. Unstorable and Lean serve the failing paths: one has a field that cannot be written, the
 * other takes over a registered name without having the fields stored under it.
 */
using System.Numerics;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.Packages;

public enum Mood { Calm, Wild }

/// <summary>
/// Nested holds further keys, so storing a Key has to recurse; Target also puts an object reference
/// inside a plain value.
/// </summary>
[CopiedByValue]
public sealed class Key
{
    public float Time;
    public Vector3 Value;
    public SceneObject? Target;
    public List<Key> Nested = new();
}

/// <summary>A component with a field of every kind a package stores.</summary>
public sealed class EveryKind : Component
{
    public bool B;
    public int I;
    public long L;
    public float F;
    public double D;
    public string S = "";
    public string? NullS = "x";
    public Mood M;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Q;
    public Color C;
    public Rect R;
    public SceneObject? Obj;
    public Component? Comp;
    public Image? Img;
    public Transform? T;
    public RectTransform? RT;
    public SceneObject? OtherBlueprint;
    public SceneObject[] Prefabs = [];
    public SceneObject? InsideOther;
    public Texture? Tex;
    public Sprite? Spr;
    public AudioClip? Clip;
    public Material? Mat;
    public Font? Fnt;
    public List<int> Ints = new();
    public float[] Floats = [];
    public List<string> Texts = new();
    public List<Key> Keys = new();
    public Key? Single;
    public Pulsereel.Engine.Particles.RandomRange Range;
    public List<Pulsereel.Engine.Rendering.GradientKey> GradientKeys = new();
    public List<CallBinding> Bindings = new();
    [NotCopied] public int Runtime;

    /// <summary>
    /// Call bindings find this method by name, once through nameof and once through the literal
    /// "Ping", so a rename must change both. The counter shows that a call arrived.
    /// </summary>
    public void Ping() => Runtime++;
}

/// <summary>Holds a value that no package can store.</summary>
public sealed class Unstorable : Component
{
    public Dictionary<string, int> Map = new();
}

/// <summary>Same registered name as <see cref="EveryKind"/> in a hostile test, but without its fields.</summary>
public sealed class Lean : Component
{
    /// <summary>
    /// Also present in EveryKind with the same type, so this field on its own gives no reason to
    /// refuse.
    /// </summary>
    public int I;
}
