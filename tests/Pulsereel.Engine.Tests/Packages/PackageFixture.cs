/*
 * Builds the package that the package tests load, damage and compare. Build makes two blueprints
 * that use the stored kinds of value, with references inside Root and from Root into Particle,
 * then writes them with a texture and an audio clip. It returns the source objects with the bytes,
 * so a test can hold a loaded copy against what went in. Make is the reading side: it requests a
 * blueprint by name and polls until the request is done.
 */
using System.Numerics;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.Packages;

/// <summary>A small package using every stored kind: blueprint "Root" refers into blueprint "Particle".</summary>
internal static class PackageFixture
{
    /// <summary>
    /// Reading needs a registry that knows EveryKind just as writing does; with the engine
    /// components alone the package is refused.
    /// </summary>
    public static ComponentRegistry Registry()
    {
        var r = ComponentRegistry.WithEngineComponents();
        r.Register<EveryKind>();
        return r;
    }

    public static Texture Pattern(int w = 4, int h = 3)
    {
        var px = new byte[w * h * 4];
        // The cast keeps the low eight bits, so index 7 gives 270 - 256 = 14. As 37 is odd, the 48
        // bytes of the default size all differ, and a shifted or swapped byte shows.
        for (var i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 + 11);
        return new Texture(w, h, px, "pattern");
    }

    public static AudioClip Tone()
    {
        // Two channels of 4,800 samples make a tenth of a second at 48,000 Hz. Even and odd
        // samples get different gain and sign, so swapped channels would be noticed.
        var samples = new float[2 * 4800];
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.01f) * (i % 2 == 0 ? 0.8f : -0.5f);
        return new AudioClip("tone", samples, 2, 48000);
    }

    public static (SceneObject Root, SceneObject Particle, byte[] Bytes) Build(ComponentRegistry? registry = null)
    {
        var particle = new SceneObject("Particle");
        var spark = particle.Add(new SceneObject("Spark") { Tag = "Spark" });
        spark.Transform.LocalPosition = new Vector3(1, 2, 3);

        var root = new SceneObject("Root", isUi: true);
        root.Rect!.AnchorMin = Vector2.Zero;
        root.Rect.AnchorMax = Vector2.One;
        root.Rect.SizeDelta = new Vector2(-10, -20);
        var panel = root.Add(new SceneObject("Panel", isUi: true) { Tag = "Image0" });
        panel.SetActive(false);
        panel.Rect!.Pivot = new Vector2(0, 1);
        panel.Rect.AnchoredPosition = new Vector2(5, -7);
        panel.Rect.AnchoredZ = 2;
        panel.Transform.LocalRotationZ = 30;
        panel.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var thing = root.Add(new SceneObject("Thing"));
        thing.Transform.LocalPosition = new Vector3(-4, 5, 6);

        var texture = Pattern();
        var sprite = new Sprite(texture, new Rect(1, 0, 3, 2), new Vector2(0.25f, 0.75f), 50, new Vector4(1, 0, 1, 0));
        var material = new Material(new Shader("glow", "void main() { }"));
        material.SetFloat("_Speed", 2.5f);
        material.SetFloat("_Glow", -1);
        var image = panel.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        image.Material = material;
        var e = root.AddComponent<EveryKind>();
        // The values differ from the field defaults, so a field lost on the way shows up. NullS
        // starts as "x" and is set to null, S has characters outside ASCII, and L is too large for
        // a double to hold exactly.
        e.B = true; e.I = -7; e.L = long.MaxValue - 3; e.F = 1.25f; e.D = Math.PI; e.S = "héllo ✓"; e.NullS = null;
        e.M = Mood.Wild; e.V2 = new(1, 2); e.V3 = new(3, 4, 5); e.V4 = new(6, 7, 8, 9); e.Q = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        e.C = new Color(1, 0.5f, 0.25f, 0.75f); e.R = new Rect(-1, -2, 30, 40);
        e.Obj = thing; e.Comp = image; e.Img = image; e.T = thing.Transform; e.RT = panel.Rect;
        // Covers three ways into another blueprint: its root, the same root twice in an array, and
        // an object below the root.
        e.OtherBlueprint = particle; e.Prefabs = [particle, particle]; e.InsideOther = spark;
        e.Tex = texture; e.Spr = sprite; e.Clip = Tone(); e.Mat = material; e.Fnt = Font.Bold;
        e.Ints = [1, -2, 3]; e.Floats = [0.5f, -0.5f]; e.Texts = ["a", "", "c"];
        e.Keys = [new Key { Time = 1, Value = Vector3.UnitX, Target = panel, Nested = [new Key { Time = 2 }] }];
        e.Single = new Key { Time = 9, Target = spark };
        e.Range = new Pulsereel.Engine.Particles.RandomRange(0.5f, 2);
        e.GradientKeys = [new(0.25f, Color.Red), new(1, Color.Blue)];
        e.Bindings = [new CallBinding(e, nameof(EveryKind.Ping)), CallBinding.WithObject(e, "Ping", thing)];
        // Runtime is marked [NotCopied]; a value other than zero lets a test see whether it
        // travelled.
        e.Runtime = 42;
        e.Enabled = false;
        var button = root.AddComponent<Button>();
        button.OnClick.Add(new CallBinding(e, nameof(EveryKind.Ping)));

        var writer = new AssetPackageWriter(registry ?? Registry());
        // The order of these calls matters to tests that address entries by position: the texture
        // is first, the clip second and Particle last. Root is added before the blueprint it
        // refers to, so the writer has to cope with references to later entries.
        writer.AddTexture("pattern", texture);
        writer.AddAudioClip("tone", e.Clip);
        writer.AddBlueprint("Root", root);
        writer.AddBlueprint("Particle", particle);
        return (root, particle, writer.ToArray());
    }

    /// <summary>Makes the named blueprint on this thread, polling the request as the main thread would.</summary>
    public static SceneObject Make(AssetPackage package, string name)
    {
        var request = package.LoadAssetAsync(name);
        // Limits the wait to fewer than 100,000 polls, so a request that never finishes fails the
        // test instead of hanging it.
        var polls = 0;
        while (!request.IsDone) Assert.True(++polls < 100_000);
        Assert.Null(request.Error);
        return request.Blueprint!;
    }
}
