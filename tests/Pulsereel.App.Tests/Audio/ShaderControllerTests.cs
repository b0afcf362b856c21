/*
 * Checks how the beat shader controllers turn energy beats into a shader rate. Make builds a small
 * scene with a signal source on the root and a controller below it, Beat sends one signal through
 * it, and the tests then read the rate from the materials kept in the Rig. Beats are counted up to
 * num, which applies MaxSpeed, and the beats short of it schedule MinSpeed after a delay. The last
 * test sends each controller type through a written and reloaded package before giving it a beat.
 */
using Pulsereel.App.Audio;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Audio;

public class ShaderControllerTests
{
    /// <summary>
    /// The shader source declares this name with _Phase appended, while the tests read and write it
    /// without the suffix. It reads 1 until a controller sets it.
    /// </summary>
    private const string Rate = "_Generate_Fire_Speed_1";

    /// <summary>
    /// Own is on the controller's object, Child on a direct child with the same shader, and Other
    /// on a child whose shader lacks the rate.
    /// </summary>
    private sealed record Rig(HeadlessHost Host, TestSignals Signals, FireCircleController Controller, Material Own, Material Child, Material Other, SceneObject Object);

    private static Rig Make(int num, float time)
    {
        // One step is 0.05 s, so RunFor(0.15) is three frames and a Beat call is one.
        var host = new HeadlessHost { FrameSeconds = 0.05 };
        var root = new SceneObject("Visualizer", isUi: true);
        var signals = (TestSignals)root.AddComponent(new TestSignals());
        var shader = new Shader("fire", "uniform float _Generate_Fire_Speed_1_Phase;\nvoid main() {}");
        var own = new Material(shader);
        var child = new Material(shader);
        var other = new Material(new Shader("plain", "void main() {}"));
        var o = root.Add(new SceneObject("Fire", isUi: true));
        o.AddComponent(new Image { Material = own });
        var controller = (FireCircleController)o.AddComponent(new FireCircleController { MaxSpeed = 5, MinSpeed = 0.5f, num = num, time = time });
        o.Add(new SceneObject("A", isUi: true)).AddComponent(new Image { Material = child });
        o.Add(new SceneObject("B", isUi: true)).AddComponent(new Image { Material = other });
        o.Add(new SceneObject("C", isUi: true)).AddComponent<Image>(); // no material
        o.Add(new SceneObject("D", isUi: true));                       // no image
        o.GetChild(0).Add(new SceneObject("Grandchild", isUi: true)).AddComponent(new Image { Material = new Material(shader) });
        host.Scene.Place(root);
        // A first step without a beat, so the components are running before a test sends one.
        host.Step();
        return new Rig(host, signals, controller, own, child, other, o);
    }

    private static void Beat(Rig rig, int kind = 8)
    {
        // The signal lasts exactly one step, so one call counts as one beat. It is cleared without
        // another step, which leaves the controller still holding the kind it last read.
        rig.Signals.Beat = kind;
        rig.Host.Step();
        rig.Signals.Beat = 0;
    }

    [Fact]
    public void With_num_1_every_energy_beat_applies_MaxSpeed_to_the_object_and_children_that_have_the_rate()
    {
        // With num 1 the first beat already completes the count, so no beat is left over to
        // schedule MinSpeed. Two seconds is far beyond the 0.3 s delay.
        var rig = Make(num: 1, time: 0.3f);
        Beat(rig);
        Assert.Equal(5f, rig.Own.GetFloat(Rate));
        Assert.Equal(5f, rig.Child.GetFloat(Rate));
        Assert.False(rig.Other.HasProperty(Rate));
        Assert.Equal(1f, rig.Object.GetChild(0).GetChild(0).GetComponent<Image>()!.Material!.GetFloat(Rate)); // grandchildren are never set
        rig.Host.RunFor(2);
        Assert.Equal(5f, rig.Own.GetFloat(Rate)); // no slow-down is ever scheduled
        Assert.Equal(0, rig.Controller.count);
    }

    [Fact]
    public void With_num_3_uncounted_beats_schedule_a_slow_down_that_fires_after_the_later_max()
    {
        var rig = Make(num: 3, time: 1f);
        Beat(rig);                // 0 s: scheduled for 1.0 s
        rig.Host.RunFor(0.15);
        Beat(rig);                // 0.2 s: scheduled for 1.2 s
        Assert.Equal(2, rig.Controller.count);
        Assert.Equal(1f, rig.Own.GetFloat(Rate)); // the designed value until the first application
        rig.Host.RunFor(0.15);
        Beat(rig);                // 0.4 s: MaxSpeed
        Assert.Equal(5f, rig.Own.GetFloat(Rate));
        Assert.Equal(0, rig.Controller.count);
        // The third beat's own step ends at 0.45 s, so this reaches 0.95 s, just before the first
        // slow-down is due. The next 0.15 s reaches 1.1 s, past the first at 1.0 s but short of
        // the second at 1.2 s. Applying MaxSpeed therefore doesn't cancel what is already
        // scheduled.
        rig.Host.RunFor(0.5);
        Assert.Equal(5f, rig.Own.GetFloat(Rate));
        rig.Host.RunFor(0.15);
        Assert.Equal(0.5f, rig.Own.GetFloat(Rate)); // the first slow-down still fires
        Assert.Equal(0.5f, rig.Child.GetFloat(Rate));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(12)]
    [InlineData(1)]
    public void A_beat_with_other_kinds_counts_nothing(int kind)
    {
        // 9 and 12 both contain the bit of 8, so a mask test would count them where equality
        // doesn't. With num 2 a wrongly counted beat would leave 1, not wrap back to 0.
        var rig = Make(num: 2, time: 0.2f);
        Beat(rig, kind);
        Assert.Equal(0, rig.Controller.count);
        // Shows that the signal did arrive, so the zero count is a decision and not a missed beat.
        Assert.Equal(kind, rig.Controller.Beat);
    }

    [Fact]
    public void Disabling_and_enabling_restarts_the_count_and_num_0_applies_every_beat()
    {
        var rig = Make(num: 2, time: 0.2f);
        Beat(rig);
        Assert.Equal(1, rig.Controller.count);
        rig.Object.SetActive(false);
        rig.Object.SetActive(true);
        Assert.Equal(0, rig.Controller.count);

        // The first beat is enough to pass a threshold of 0. Only one 0.05 s step follows, too
        // short for the 0.2 s delay to bring MinSpeed in.
        rig.Controller.num = 0;
        Beat(rig);
        Assert.Equal(5f, rig.Own.GetFloat(Rate));
    }

    [Theory]
    [InlineData(typeof(GrassController), "_WorldGrassUV_WindSpeed_1")]
    [InlineData(typeof(InfiniteEnergyController), "AnimatedInfiniteZoomUV_Speed_1")]
    [InlineData(typeof(MonsterDistortionController), "_WorldGrassUV_WindSpeed_1")]
    [InlineData(typeof(DiamondLightController), "_Generate_Fire_Speed_1")]
    [InlineData(typeof(EnergyLightController), "_Generate_Fire_Speed_2")]
    [InlineData(typeof(FireCircleController), "_Generate_Fire_Speed_1")]
    [InlineData(typeof(FireLightController), "_Generate_Fire_Speed_1")]
    public void Each_of_the_seven_controllers_comes_out_of_a_package_and_sets_its_own_property(Type type, string property)
    {
        var root = new SceneObject("Visualizer", isUi: true);
        var lit = root.Add(new SceneObject("Lit", isUi: true));
        lit.AddComponent(new Image { Material = new Material(new Shader("lit", $"uniform float {property}_Phase;\nvoid main() {{}}")) });
        var written = (BeatShaderController)lit.AddComponent((Component)Activator.CreateInstance(type)!);
        written.MaxSpeed = 7;
        // One beat is enough with num 1, and the 7 expected at the end can only come from the
        // value stored in the package.
        written.num = 1;
        var writer = new AssetPackageWriter(AppComponents.Create());
        writer.AddBlueprint("Visualizer", root);
        var package = AssetPackage.FromBytes(writer.ToArray(), registry: AppComponents.Create());

        var host = new HeadlessHost { FrameSeconds = 0.05 };
        var request = package.LoadAssetAsync("Visualizer");
        Assert.True(host.StepUntil(() => request.IsDone), request.Error);
        // Added after loading, so the test component never passes through the package writer.
        // Instantiate copies it, which is why the beats go to the instance found on the copy and
        // not to this one.
        request.Blueprint!.AddComponent(new TestSignals()); // the beats the test chooses, on the root
        var copy = host.Scene.Instantiate(request.Blueprint);
        var signals = copy.GetComponent<TestSignals>()!;
        var controller = (BeatShaderController)copy.GetChild(0).GetComponent(type)!;
        Assert.Equal(property, controller.PropertyName);
        host.Step();
        signals.Beat = 8;
        host.Step();
        Assert.Equal(7f, copy.GetChild(0).GetComponent<Image>()!.Material!.GetFloat(property));
    }
}
