/*
 * Checks when frame tasks and delayed calls run, relative to component updates, rendering and
 * scene time. Tests start routines or named calls on a component, advance a HeadlessHost by whole
 * frames and read what the routines logged. Most use Make, whose frames last 0.1 seconds, so a
 * wait ends on the first frame at or past its due time. The last test looks at the time the scene
 * reports for its next needed frame.
 */
using System.Collections;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;

namespace Pulsereel.Engine.Tests.Tasks;

public class FrameTaskTests
{
    /// <summary>
    /// Records its updates and named calls. The two callable methods add different amounts, so the
    /// total in Called shows which of them ran.
    /// </summary>
    private sealed class Owner : Component
    {
        public readonly List<string> Log = new();
        public int Called;
        public void Ping() => Called++;
        private void Hidden() => Called += 100;
        protected internal override void Update() => Log.Add("update");
    }

    /// <summary>
    /// Steps once so the component is already running, then clears the log entry that step's update
    /// left. Tests therefore begin with an empty log and a clock that has already moved.
    /// </summary>
    private static (HeadlessHost Host, Owner Owner) Make()
    {
        var host = new HeadlessHost { FrameSeconds = 0.1 };
        var owner = host.Scene.CreateObject("owner").AddComponent<Owner>();
        host.Step();
        owner.Log.Clear();
        return (host, owner);
    }

    [Fact]
    public void A_task_runs_at_once_to_its_first_wait_and_resumes_after_the_updates_of_the_next_frame()
    {
        var (host, owner) = Make();
        IEnumerator Routine()
        {
            owner.Log.Add("first");
            yield return null;
            owner.Log.Add("second");
        }
        owner.StartTask(Routine());
        // No step has happened yet, so this entry can only come from StartTask running the routine
        // itself.
        Assert.Equal(["first"], owner.Log);
        host.Step();
        Assert.Equal(["first", "update", "second"], owner.Log);
    }

    private sealed class StartsInUpdate : Component
    {
        public readonly List<long> Resumed = new();
        public bool Go;
        protected internal override void Update()
        {
            if (!Go) return;
            // Cleared before starting, so later updates do not start a second routine.
            Go = false;
            StartTask(Routine());
        }
        private IEnumerator Routine()
        {
            Resumed.Add(Time.FrameCount);
            yield return null;
            Resumed.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_task_started_during_the_updates_waits_for_the_next_frame()
    {
        var host = new HeadlessHost();
        var c = host.Scene.CreateObject("c").AddComponent<StartsInUpdate>();
        host.Step();
        c.Go = true;
        host.Step(2);
        // The first of the two frames starts the task and the second resumes it. A difference of 0
        // would mean it resumed in the very frame whose update started it.
        Assert.Equal(1, c.Resumed[1] - c.Resumed[0]);
    }

    /// <summary>
    /// One routine passes through each kind of wait in turn, so every stage depends on the one
    /// before it, and the list of seen entries shows how far it got after each step.
    /// </summary>
    [Fact]
    public void Timed_conditional_end_of_frame_async_and_nested_waits_resume_when_they_should()
    {
        var (host, owner) = Make();
        var flag = false;
        var source = new TaskCompletionSource();
        var rendered = false;
        host.Scene.FrameRendered += _ => rendered = true;
        var seen = new List<string>();
        IEnumerator Nested()
        {
            yield return null;
            seen.Add("nested");
        }
        IEnumerator Routine()
        {
            var start = host.Scene.Time.TimeSinceStart;
            yield return new WaitForSeconds(0.25);
            seen.Add($"seconds:{host.Scene.Time.TimeSinceStart - start:0.0}");
            yield return new WaitUntil(() => flag);
            seen.Add("until");
            // Earlier frames have already set this to true. Without the reset, the next entry
            // would say True even if the wait resumed before rendering.
            rendered = false;
            yield return WaitForEndOfFrame.Instance;
            seen.Add($"end-of-frame:{rendered}");
            yield return source.Task;
            seen.Add("task");
            yield return Nested();
            seen.Add("after-nested");
        }
        var task = owner.StartTask(Routine());
        // Two frames make 0.2 seconds, short of 0.25; the third reaches 0.3 and ends the wait.
        host.Step(2);
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(["seconds:0.3"], seen);
        host.Step(3);
        flag = true;
        host.Step();
        // One step yields both entries: the condition holds, then the end-of-frame wait finishes
        // after the same frame has rendered.
        Assert.Equal(["seconds:0.3", "until", "end-of-frame:True"], seen);
        host.Step(2);
        source.SetResult();
        host.Step();
        Assert.Contains("task", seen);
        // The previous step entered Nested and stopped at its own wait. This one finishes it and
        // carries on in the outer routine within the same frame, which also completes the task.
        host.Step();
        Assert.Equal(["nested", "after-nested"], seen.TakeLast(2));
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_tasks_and_an_exception_ends_only_its_task()
    {
        var (host, owner) = Make();
        var counts = new int[2];
        IEnumerator Counter(int i)
        {
            while (true)
            {
                counts[i]++;
                yield return null;
            }
        }
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var other = host.Scene.CreateObject("other").AddComponent<Owner>();
        owner.StartTask(Counter(0));
        other.StartTask(Counter(1));
        // Shares its owner with the second counter, so that counter going on shows the exception
        // did not stop its neighbour.
        var failing = other.StartTask(Throws());
        host.Step();
        owner.SceneObject.SetActive(false);
        host.Step(3);
        // The first counter ran once at its start and once in the step before deactivation. The
        // second also ran in the three later frames: 1 + 1 + 3 = 5.
        Assert.Equal(2, counts[0]);
        Assert.Equal(5, counts[1]);
        Assert.True(failing.IsDone);

        // An inactive owner starts nothing: the routine does not run, now or in later frames.
        var refused = owner.StartTask(Counter(0));
        host.Step(2);
        Assert.True(refused.IsDone);
        Assert.Equal(2, counts[0]);
    }

    [Fact]
    public void Delayed_calls_resolve_public_methods_by_name_and_fire_after_their_delay()
    {
        var (host, owner) = Make();
        owner.Invoke(nameof(Owner.Ping), 0.35f);
        owner.Invoke("Hidden", 0.1f);
        owner.Invoke("Missing", 0.1f);
        host.Step(3);
        // At 0.3 seconds the two 0.1 second calls are past due. Zero shows that the private method
        // was not called, as it would have added 100, and that the unknown name did no harm. Ping,
        // due at 0.35, fires in the fourth frame.
        Assert.Equal(0, owner.Called);
        Assert.True(owner.IsInvoking(nameof(Owner.Ping)));
        host.Step();
        Assert.Equal(1, owner.Called);

        owner.Invoke(nameof(Owner.Ping), 0.1f);
        owner.CancelInvoke(nameof(Owner.Ping));
        // Runs well past the 0.1 second delay, so an uncancelled call would have raised the count
        // to 2.
        host.Step(3);
        Assert.Equal(1, owner.Called);
    }

    [Fact]
    public void The_scene_needs_its_next_frame_at_the_nearest_timed_wait_and_at_once_while_a_task_waits_frame_by_frame()
    {
        var (host, owner) = Make();
        var now = host.Scene.Time.TimeSinceStart;
        // Nothing is waiting, so no frame is needed at all.
        Assert.Equal(double.PositiveInfinity, host.Scene.NextFrameNeeded);
        IEnumerator Wait(double seconds) { yield return new WaitForSeconds(seconds); }
        owner.StartTask(Wait(2));
        Assert.Equal(now + 2, host.Scene.NextFrameNeeded, 6);
        owner.Invoke(nameof(Owner.Ping), 0.5f);
        Assert.Equal(now + 0.5, host.Scene.NextFrameNeeded, 6);
        IEnumerator EveryFrame() { while (true) yield return null; }
        var task = owner.StartTask(EveryFrame());
        // A routine that yields null wants the very next frame, which outweighs both timed waits.
        Assert.Equal(now, host.Scene.NextFrameNeeded);
        task.Stop();
        host.Scene.Post(() => { });
        Assert.Equal(now, host.Scene.NextFrameNeeded);
        host.Step();
        // The step ran the posted action, leaving the delayed call as the nearest need. Its due
        // time is absolute, so it has not moved with the clock.
        Assert.Equal(now + 0.5, host.Scene.NextFrameNeeded, 6);
    }
}
