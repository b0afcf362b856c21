/*
 * Checks that scene objects written into an asset package come back the same, and how loading,
 * unloading and refused input behave. PackageFixture builds the sample package, its component
 * registry and the blueprints made from it; the tests compare these with the originals or load
 * them through frame tasks. Reference checks matter as much as values: links inside a blueprint
 * must lead to its own new objects, while assets and other blueprints are shared. A second class
 * repeats the round trip for each component type the engine registers.
 */
using System.Collections;
using System.Numerics;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.Packages;

public class AssetPackageRoundTripTests
{
    [Fact]
    public void Every_field_kind_object_value_and_asset_survives_a_round_trip()
    {
        var (original, _, bytes) = PackageFixture.Build();
        var package = AssetPackage.FromBytes(bytes, registry: PackageFixture.Registry());
        var root = PackageFixture.Make(package, "Root");

        // Assets come ahead of the blueprints, and a name with a tilde ends in the entry's own
        // index: ~Sprite2 is at index 2.
        Assert.Equal(["pattern", "tone", "~Sprite2", "~Shader3", "~Material4", "Root", "Particle"], package.EntryNames);
        // A blueprint made from a package belongs to no scene until it is instantiated.
        Assert.Null(root.Scene);
        Assert.Equal(original.Rect!.SizeDelta, root.Rect!.SizeDelta);
        Assert.Equal(Vector2.One, root.Rect.AnchorMax);
        var panel = root.GetChild(0);
        var thing = root.GetChild(1);
        Assert.Equal(("Panel", "Image0", false), (panel.Name, panel.Tag, panel.ActiveSelf));
        Assert.Equal(new Vector2(0, 1), panel.Rect!.Pivot);
        Assert.Equal(new Vector2(5, -7), panel.Rect.AnchoredPosition);
        Assert.Equal(2, panel.Rect.AnchoredZ);
        Assert.Equal(30, panel.Transform.LocalRotationZ, 3);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), panel.Transform.LocalScale);
        Assert.Null(thing.Rect);
        Assert.Equal(new Vector3(-4, 5, 6), thing.Transform.LocalPosition);

        var o = original.GetComponent<EveryKind>()!;
        var e = root.GetComponent<EveryKind>()!;
        Assert.False(e.Enabled);
        Assert.Equal((o.B, o.I, o.L, o.F, o.D, o.S, o.NullS, o.M), (e.B, e.I, e.L, e.F, e.D, e.S, e.NullS, e.M));
        Assert.Equal((o.V2, o.V3, o.V4, o.Q, o.C, o.R), (e.V2, e.V3, e.V4, e.Q, e.C, e.R));
        Assert.Equal(0, e.Runtime);
        // The link has to lead to the child made with this root, not to the original's object or
        // to a second copy.
        Assert.Same(thing, e.Obj);
        var image = panel.GetComponent<Image>()!;
        Assert.Same(image, e.Comp);
        Assert.Same(image, e.Img);
        Assert.Same(thing.Transform, e.T);
        Assert.Same(panel.Rect, e.RT);
        Assert.Equal(o.Ints, e.Ints);
        Assert.Equal(o.Floats, e.Floats);
        Assert.Equal(o.Texts, e.Texts);
        Assert.Same(Font.Bold, e.Fnt);

        // Making Particle by name has to give the object Root already refers to, so the package
        // builds one blueprint for an entry and shares it.
        var particle = PackageFixture.Make(package, "Particle");
        Assert.Same(particle, e.OtherBlueprint);
        Assert.Equal([particle, particle], e.Prefabs);
        Assert.Same(particle.GetChild(0), e.InsideOther);
        Assert.Equal(new Vector3(1, 2, 3), particle.GetChild(0).Transform.LocalPosition);

        var key = Assert.Single(e.Keys);
        Assert.Equal((1f, Vector3.UnitX), (key.Time, key.Value));
        Assert.Same(panel, key.Target);
        Assert.Equal(2, Assert.Single(key.Nested).Time);
        Assert.Same(particle.GetChild(0), e.Single!.Target);
        Assert.Equal((0.5f, 2f), (e.Range.Min, e.Range.Max));
        Assert.Equal(o.GradientKeys, e.GradientKeys);
        Assert.Equal(2, e.Bindings.Count);
        Assert.Same(e, e.Bindings[0].Target);
        Assert.Equal(("Ping", CallArgumentKind.Object), (e.Bindings[1].Method, e.Bindings[1].ArgumentKind));
        Assert.Same(thing, e.Bindings[1].ObjectArgument);
        Assert.Same(e, root.GetComponent<Button>()!.OnClick.Single().Target);

        // Assets: pixels exact, sprite and material values, clip within 16-bit precision, shared by reference.
        Assert.Equal(o.Tex!.Pixels, e.Tex!.Pixels);
        Assert.Same(e.Tex, e.Spr!.Texture);
        Assert.Equal((o.Spr!.Rect, o.Spr.Pivot, o.Spr.PixelsPerUnit, o.Spr.Border), (e.Spr.Rect, e.Spr.Pivot, e.Spr.PixelsPerUnit, e.Spr.Border));
        Assert.Same(e.Mat, image.Material);
        Assert.Same(e.Spr, image.Sprite);
        Assert.Equal((ImageType.Sliced, o.Mat!.Shader.Name, o.Mat.Shader.FragmentSource), (image.Type, e.Mat!.Shader.Name, e.Mat.Shader.FragmentSource));
        Assert.Equal(o.Mat.Floats.OrderBy(p => p.Key), e.Mat.Floats.OrderBy(p => p.Key));
        Assert.Equal((2, 48000, o.Clip!.FrameCount), (e.Clip!.Channels, e.Clip.Frequency, e.Clip.FrameCount));
        // The limit is one and a half steps of a 16-bit sample, about 0.000046, which leaves room
        // for rounding on the way in and out.
        Assert.True(o.Clip.Samples.Zip(e.Clip.Samples).All(p => MathF.Abs(p.First - p.Second) <= 1.5f / 32767));
        Assert.Same(e.Tex, package.LoadAssetAsync("pattern").Asset);
        Assert.Same(e.Clip, package.LoadAssetAsync("tone").Asset);
    }

    [Fact]
    public void A_second_request_gives_the_same_blueprint_and_unknown_names_fail()
    {
        var package = AssetPackage.FromBytes(PackageFixture.Build().Bytes, registry: PackageFixture.Registry());
        Assert.Same(PackageFixture.Make(package, "Root"), PackageFixture.Make(package, "Root"));
        var missing = package.LoadAssetAsync("Nope");
        // An unknown name does not throw: the request is finished at once, with no asset and an
        // error that names the entry.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Contains("no entry named 'Nope'", missing.Error);
    }

    [Fact]
    public void Writer_refuses_what_it_cannot_store()
    {
        var registry = PackageFixture.Registry();
        // Registered so that the writer gets past the type check and refuses the Dictionary field
        // itself.
        registry.Register<Unstorable>();

        // Returns the message of the refusal. Each call gets a fresh writer, so one refused
        // blueprint cannot affect the next, and both adding and ToArray run inside the check
        // because either may be the one that throws.
        string Fail(Action<AssetPackageWriter> add) =>
            Assert.Throws<InvalidOperationException>(() => { var w = new AssetPackageWriter(registry); add(w); w.ToArray(); }).Message;

        var unregistered = new SceneObject("a");
        unregistered.AddComponent<Lean>();
        Assert.Contains("not registered", Fail(w => w.AddBlueprint("a", unregistered)));

        var dictionary = new SceneObject("b");
        dictionary.AddComponent<Unstorable>();
        Assert.Contains("Dictionary", Fail(w => w.AddBlueprint("b", dictionary)));

        var outside = new SceneObject("c");
        // The object referred to is neither in the tree of "c" nor in any blueprint added to this
        // writer, so there is no entry a stored link could lead to.
        outside.AddComponent<EveryKind>().Obj = new SceneObject("elsewhere");
        Assert.Contains("in no blueprint", Fail(w => w.AddBlueprint("c", outside)));

        var font = new SceneObject("d");
        font.AddComponent<EveryKind>().Fnt = new Font("/tmp/some.ttf");
        Assert.Contains("built-in fonts", Fail(w => w.AddBlueprint("d", font)));
    }

    [Fact]
    public void Building_is_sliced_and_unload_mid_build_fails_the_request()
    {
        var wide = new SceneObject("Wide");
        for (var i = 0; i < 3000; i++) wide.Add(new SceneObject($"c{i}")).AddComponent<EveryKind>().I = i;
        var writer = new AssetPackageWriter(PackageFixture.Registry());
        writer.AddBlueprint("Wide", wide);
        var package = AssetPackage.FromBytes(writer.ToArray(), registry: PackageFixture.Registry());
        package.SliceMilliseconds = 0;
        // With a slice of 0 ms the 3000 children cannot be built within this call, so the request
        // is still open when the package is unloaded.
        var request = package.LoadAssetAsync("Wide");
        Assert.False(request.IsDone);
        package.Unload();
        // Unloading has to finish the open request with an error, or a task waiting on it would
        // never go on.
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Contains("unloaded", request.Error);
        Assert.Contains("unloaded", package.LoadAssetAsync("Wide").Error);
    }

    [Fact]
    public void A_frame_task_loads_copies_and_unloads_keeping_the_copies_and_referenced_blueprints_alive()
    {
        var path = Path.Combine(Path.GetTempPath(), $"pkg-{Guid.NewGuid():N}.prpk");
        File.WriteAllBytes(path, PackageFixture.Build().Bytes);
        try
        {
            var host = new HeadlessHost();
            var loader = host.Scene.CreateObject("loader").AddComponent<Loader>();
            loader.Registry = PackageFixture.Registry();
            loader.StartTask(loader.Run(path));
            Assert.True(host.StepUntil(() => loader.Copy is not null));
            // Holds as soon as Copy is seen, because the loader sets Copy only after it has
            // unloaded the package.
            Assert.True(loader.Package!.IsUnloaded);

            var copy = loader.Copy!;
            var e = copy.GetComponent<EveryKind>()!;
            Assert.Same(copy.GetChild(1), e.Obj);
            Assert.Same(copy.GetChild(0).GetComponent<Image>(), e.Img);
            Assert.NotNull(e.Tex!.Pixels);
            // 9600 samples are still there after the unload, so the copy's clip keeps its data.
            Assert.Equal(9600, e.Clip!.Samples.Length);
            // References leading out of the copied tree keep pointing at the package's other blueprint.
            Assert.Null(e.OtherBlueprint!.Scene);
            // A blueprint the copy refers to can still be instantiated, although its package is
            // gone.
            var spark = host.Scene.Instantiate(e.Prefabs[1]);
            Assert.Equal("Spark", spark.GetChild(0).Tag);
            Assert.Same(e.InsideOther, e.OtherBlueprint.GetChild(0));

            // The component was stored disabled, so the copy starts that way too.
            e.Enabled = true;
            copy.GetComponent<Button>()!.Click();
            // The click reached the copy's own component, which shows that its button binding was
            // redirected along with the other links inside the tree.
            Assert.Equal(1, e.Runtime);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Plays the part of game code that loads a package over several frames. The test sets Registry
    /// before it starts Run, then watches Copy to learn when the task is done.
    /// </summary>
    private sealed class Loader : Component
    {
        public ComponentRegistry? Registry;
        public AssetPackage? Package;
        public SceneObject? Copy;

        /// <summary>
        /// Each yield hands a request to the task runner, and the lines after it rely on that
        /// request being finished. The blueprint is instantiated before Unload, and Copy is set
        /// last so that it also serves as the signal for the end.
        /// </summary>
        public IEnumerator Run(string path)
        {
            var load = AssetPackage.LoadFromFileAsync(path, registry: Registry, log: Log);
            yield return load;
            Package = load.Package!;
            var request = Package.LoadAssetAsync("Root");
            yield return request;
            var copy = Scene.Instantiate(request.Blueprint!);
            Package.Unload();
            Copy = copy;
        }
    }
}

/// <summary>
/// Runs one test case for each name in the engine's own registry, so a newly registered component
/// is covered without a change here.
/// </summary>
public class EngineComponentPackageTests
{
    public static TheoryData<string> EngineComponents => new(ComponentRegistry.WithEngineComponents().Names);

    [Theory]
    [MemberData(nameof(EngineComponents))]
    public void Every_engine_component_round_trips_with_its_design_values(string name)
    {
        var registry = ComponentRegistry.WithEngineComponents();
        Assert.True(registry.TryGetType(name, out var type));
        var root = new SceneObject("root", isUi: true);
        // Created by reflection and left at its default values, so these defaults are what has to
        // survive the round trip.
        var component = root.AddComponent((Component)Activator.CreateInstance(type)!);
        var writer = new AssetPackageWriter(registry);
        writer.AddBlueprint("b", root);
        var made = PackageFixture.Make(AssetPackage.FromBytes(writer.ToArray(), registry: registry), "b");
        var copy = made.GetComponent(type)!;
        // How strictly a field is compared depends on its value. Collections need only equal
        // counts, so a list of three must come back with three items of whatever content; nulls,
        // value types and strings must be equal; any other reference is passed over, since the
        // copy may rightly hold a different object.
        foreach (var field in ComponentRegistry.DesignFields(type).Values)
        {
            var (a, b) = (field.GetValue(component), field.GetValue(copy));
            if (a is System.Collections.ICollection ca) Assert.Equal(ca.Count, ((System.Collections.ICollection)b!).Count);
            else if (a is null || a.GetType().IsValueType || a is string) Assert.Equal(a, b);
        }
    }
}
