/*
 * Checks that Destroy only marks an object and that the next host step removes it together with
 * its subtree. One test looks at the hierarchy and lookups before and after that step; the other
 * starts a frame task and a delayed call and checks that both end with the object.
 */
using System.Collections;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Tests.Scene;

public class DestructionTests
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        public int Delayed;
        public void Tick() => Delayed++;
        /// <summary>
        /// Never finishes by itself, so the count stops only when something ends the task.
        /// </summary>
        public IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Destruction_takes_effect_after_the_update_phase_and_child_counts_and_lookups_see_the_object_until_then()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent);
        scene.CreateObject("grandchild", child);

        scene.Destroy(child);
        Assert.Equal(1, parent.ChildCount);
        Assert.Same(child, scene.Find("child"));
        Assert.True(child.IsDestroyPending);
        Assert.False(child.IsDestroyed);

        host.Step();
        Assert.Equal(0, parent.ChildCount);
        Assert.Null(scene.Find("child"));
        Assert.Null(scene.Find("grandchild"));
        Assert.True(child.IsDestroyed);
        Assert.False(SceneObject.IsAlive(child));
    }

    [Fact]
    public void Destroying_an_object_ends_the_frame_tasks_and_delayed_calls_of_its_subtree()
    {
        var host = new HeadlessHost();
        var root = host.Scene.CreateObject("root");
        var ticker = host.Scene.CreateObject("t", root).AddComponent<Ticker>();
        ticker.StartTask(ticker.Count());
        // The call is still waiting when the object goes; the later one-second run passes its due
        // time, so a zero count proves it was dropped.
        ticker.Invoke(nameof(Ticker.Tick), 0.5f);
        host.Step(2);
        var ticks = ticker.Ticks;

        // Destroys the parent, not the object with the component, so the task must end through the
        // subtree.
        host.Scene.Destroy(root);
        host.Step();
        host.RunFor(1);
        Assert.Equal(ticks + 1, ticker.Ticks); // resumed in the frame of the request, then ended
        Assert.Equal(0, ticker.Delayed);
        Assert.Equal(0, host.Scene.Tasks.TaskCount);
    }
}
