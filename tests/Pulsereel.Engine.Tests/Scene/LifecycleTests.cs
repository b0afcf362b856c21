/*
 * Records each lifecycle call as a "label:event" string and compares the whole list with the
 * expected order. The tests drive the host step by step and clear the list between stages, so each
 * check covers only what happened since the last one. They cover a full life from placement to
 * destruction, an object placed while inactive, and a component switched off and on.
 */
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so instances from all tests write to the same list; each test locks it for its
        /// whole run and clears it first.
        /// </summary>
        public static readonly List<string> Events = new();
        public string Label = "";
        protected internal override void Awake() => Events.Add($"{Label}:awake");
        protected internal override void OnEnable() => Events.Add($"{Label}:enable");
        protected internal override void Start() => Events.Add($"{Label}:start");
        protected internal override void Update() => Events.Add($"{Label}:update");
        protected internal override void LateUpdate() => Events.Add($"{Label}:late");
        protected internal override void OnDisable() => Events.Add($"{Label}:disable");
        protected internal override void OnDestroy() => Events.Add($"{Label}:destroy");
    }

    [Fact]
    public void Components_go_through_created_enabled_first_frame_every_frame_disabled_destroyed_in_order()
    {
        lock (Recorder.Events)
        {
            Recorder.Events.Clear();
            var host = new HeadlessHost();
            var blueprint = new SceneObject("root");
            blueprint.AddComponent(new Recorder { Label = "a" });
            blueprint.Add(new SceneObject("child")).AddComponent(new Recorder { Label = "b" });
            Assert.Empty(Recorder.Events); // blueprints get no lifecycle calls

            var root = host.Scene.Place(blueprint);
            // All components are awake before the first is enabled, so OnEnable can rely on the
            // others having had Awake.
            Assert.Equal(["a:awake", "b:awake", "a:enable", "b:enable"], Recorder.Events);

            Recorder.Events.Clear();
            host.Step();
            // Each phase passes over all components, parent before child, before the next phase
            // begins.
            Assert.Equal(["a:start", "b:start", "a:update", "b:update", "a:late", "b:late"], Recorder.Events);

            Recorder.Events.Clear();
            root.SetActive(false);
            host.Step();
            root.SetActive(true);
            // The step while inactive adds nothing, and the enable calls appear without a further
            // step, so SetActive takes effect at once.
            Assert.Equal(["a:disable", "b:disable", "a:enable", "b:enable"], Recorder.Events);

            Recorder.Events.Clear();
            host.Scene.Destroy(root);
            Assert.Empty(Recorder.Events);
            host.Step();
            // An object waiting for destruction still gets this step's updates. Afterwards each
            // component is disabled and destroyed in turn, so a is finished before b is disabled.
            Assert.Equal(["a:update", "b:update", "a:late", "b:late", "a:disable", "a:destroy", "b:disable", "b:destroy"], Recorder.Events);
        }
    }

    [Fact]
    public void An_inactive_object_is_created_but_enabled_and_started_only_when_activated()
    {
        lock (Recorder.Events)
        {
            Recorder.Events.Clear();
            var host = new HeadlessHost();
            var o = new SceneObject("o");
            // Must come before Place, or the component would be enabled on placement.
            o.SetActive(false);
            o.AddComponent(new Recorder { Label = "c" });
            host.Scene.Place(o);
            host.Step(2);
            Assert.Equal(["c:awake"], Recorder.Events);

            o.SetActive(true);
            host.Step();
            // Activation brings the enable call, and Start waits for the next step, just before
            // the first update.
            Assert.Equal(["c:awake", "c:enable", "c:start", "c:update", "c:late"], Recorder.Events);
        }
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_and_is_enabled_again_without_a_second_start()
    {
        lock (Recorder.Events)
        {
            Recorder.Events.Clear();
            var host = new HeadlessHost();
            var o = host.Scene.CreateObject("o");
            var r = o.AddComponent<Recorder>();
            r.Label = "d";
            host.Step();
            r.Enabled = false;
            // Drops everything up to the disable call, so the list below shows only what
            // re-enabling brings, with no second start.
            Recorder.Events.Clear();
            host.Step();
            r.Enabled = true;
            host.Step();
            Assert.Equal(["d:enable", "d:update", "d:late"], Recorder.Events);
        }
    }
}
