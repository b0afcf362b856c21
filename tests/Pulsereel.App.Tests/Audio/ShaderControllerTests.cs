using Pulsereel.App.Audio;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Audio;

public class ShaderControllerTests
{
    private const string Rate = "_Generate_Fire_Speed_1";

    private sealed record Rig(HeadlessHost Host, TestSignals Signals, FireCircleController Controller, Material Own, Material Child, Material Other, SceneObject Object);

    private static Rig Make(int num, float time)
    {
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
        host.Step();
        return new Rig(host, signals, controller, own, child, other, o);
    }

    private static void Beat(Rig rig, int kind = 8)
    {
        rig.Signals.Beat = kind;
        rig.Host.Step();
        rig.Signals.Beat = 0;
    }

    [Fact]
    public void With_num_1_every_energy_beat_applies_MaxSpeed_to_the_object_and_children_that_have_the_rate()
    {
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
        var rig = Make(num: 2, time: 0.2f);
        Beat(rig, kind);
        Assert.Equal(0, rig.Controller.count);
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

        rig.Controller.num = 0;
        Beat(rig);
        Assert.Equal(5f, rig.Own.GetFloat(Rate));
    }
}
