/*
 * Checks when routines run relative to the frame, and what ends them. A Host component owns the
 * routines, which are local iterators, and loop.Step advances the frames. Where order matters,
 * components and routines write to one shared list, so its contents show who ran before whom; the
 * other tests use counters or flags captured by the iterators.
 */
using System.Collections;
using Ember.Engine.Routines;
using Ember.Engine.Scene;

namespace Ember.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// OnFrame writes to the same journal the routines use, which is how a test sees that the
    /// component's frame call comes before its routine resumes.
    /// </summary>
    sealed class Host : Component
    {
        public List<string> Journal = new();
        protected internal override void OnFrame() => Journal.Add("frame");
    }

    static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// StartRoutine runs the body up to its first yield before it returns, so r0 is in the journal
    /// before any step.
    /// </summary>
    [Fact]
    public void Runs_to_the_first_wait_at_once_then_one_step_per_frame()
    {
        using var loop = Headless.NewLoop();
        var h = NewHost();
        h.StartRoutine(Steps());
        Assert.Equal(new[] { "r0" }, h.Journal);
        loop.Step(Headless.Frame);
        Assert.Equal(new[] { "r0", "frame", "r1" }, h.Journal);
        loop.Step(Headless.Frame);
        Assert.Equal(new[] { "r0", "frame", "r1", "frame", "r2" }, h.Journal);

        IEnumerator Steps()
        {
            h.Journal.Add("r0");
            yield return null;
            h.Journal.Add("r1");
            yield return null;
            h.Journal.Add("r2");
        }
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_the_frame_and_render()
    {
        using var loop = Headless.NewLoop();
        var h = NewHost();
        loop.Step(Headless.Frame); // started
        h.Journal.Clear();
        var gui = h.SceneObject.AddComponent<GuiProbe>();
        // Must be set before the next step, because OnGui adds to this list and the field has no
        // initial value.
        gui.Journal = h.Journal;
        // Lets the new probe go through one whole frame first; the journal is then cleared, so
        // that start-up does not affect the order being checked.
        loop.Step(Headless.Frame);
        h.Journal.Clear();
        h.StartRoutine(Steps());
        loop.Step(Headless.Frame);
        // Only one frame has run, so only the first half of the expected list is compared. The
        // check after the second step compares all six entries, and would also catch an extra one.
        Assert.Equal(new[] { "frame", "gui", "end0", "frame", "gui", "end1" }.Take(3), h.Journal.Take(3));
        loop.Step(Headless.Frame);
        Assert.Equal(new[] { "frame", "gui", "end0", "frame", "gui", "end1" }, h.Journal);

        IEnumerator Steps()
        {
            yield return Wait.EndOfFrame;
            h.Journal.Add("end0");
            yield return Wait.EndOfFrame; // yielded inside the end phase: waits for the next frame's end
            h.Journal.Add("end1");
        }
    }

    sealed class GuiProbe : Component
    {
        public List<string> Journal;
        protected internal override void OnGui() => Journal.Add("gui");
    }

    [Fact]
    public void Seconds_wait_follows_scaled_time()
    {
        using var loop = Headless.NewLoop();
        var h = NewHost();
        bool done = false;
        h.StartRoutine(Steps());
        loop.Step(10, 0.1f);
        Assert.False(done); // 1.0 s passed, 1.5 s needed
        Ember.Engine.Runtime.Clock.Scale = 0;
        loop.Step(10, 0.1f);
        Assert.False(done); // paused time does not count
        Ember.Engine.Runtime.Clock.Scale = 1;
        // Ten steps of 0.1 counted before the pause and none during it, so these five bring the
        // total to 1.5 s.
        loop.Step(5, 0.1f);
        Assert.True(done);

        IEnumerator Steps()
        {
            yield return Wait.Seconds(1.5f);
            done = true;
        }
    }

    [Fact]
    public void Until_wait_resumes_in_the_first_frame_the_condition_holds()
    {
        using var loop = Headless.NewLoop();
        var h = NewHost();
        // The iterator captures these variables themselves, not their values at the start, so it
        // sees the flag change and reads the current frame number. A resumedAt of -1 would mean it
        // never resumed.
        int flag = 0, resumedAt = -1, frame = 0;
        h.StartRoutine(Steps());
        for (frame = 1; frame <= 5; frame++)
        {
            // Set before the third step, so the condition is first true when that step checks it,
            // and the routine must resume in that same frame.
            if (frame == 3) flag = 1;
            loop.Step(Headless.Frame);
        }
        Assert.Equal(3, resumedAt);

        IEnumerator Steps()
        {
            yield return Wait.Until(() => flag == 1);
            resumedAt = frame;
        }
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        using var loop = Headless.NewLoop();
        var h = NewHost();
        var order = new List<string>();
        h.StartRoutine(Outer());
        // Three frames are enough for both routines to finish. The test fixes the order of the
        // entries, not the frame in which outer1 is added.
        loop.Step(3, Headless.Frame);
        Assert.Equal(new[] { "outer0", "inner0", "inner1", "outer1" }, order);

        IEnumerator Outer()
        {
            order.Add("outer0");
            yield return Inner();
            order.Add("outer1");
        }

        IEnumerator Inner()
        {
            order.Add("inner0");
            yield return null;
            order.Add("inner1");
        }
    }

    [Fact]
    public void Stop_all_and_destruction_end_routines()
    {
        using var loop = Headless.NewLoop();
        var h = NewHost();
        int ticks = 0;
        h.StartRoutine(Forever());
        var second = NewHost();
        int secondTicks = 0;
        second.StartRoutine(Count(() => secondTicks++));
        loop.Step(2, Headless.Frame);
        h.StopAllRoutines();
        // Destroying takes effect only at the end of the next frame, while StopAllRoutines acts at
        // once. Hence 1 + 2 = 3 ticks for the first routine and 1 + 2 + 1 = 4 for the second.
        second.SceneObject.Destroy();
        loop.Step(3, Headless.Frame);
        Assert.Equal(3, ticks);       // the first tick at start, then one per frame
        Assert.Equal(4, secondTicks); // one more tick in the frame whose end destroys the owner, then none

        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        // Iterators cannot take ref parameters, so the counter is raised through a callback.
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
    }

    [Fact]
    public void Hiding_the_object_stops_its_routines()
    {
        using var loop = Headless.NewLoop();
        var h = NewHost();
        var routine = h.StartRoutine(Forever());
        h.SceneObject.Hide();
        // The routine loops forever and no frame is stepped, so only Hide can have ended it.
        // Starting another one on the hidden object is refused with an exception.
        Assert.True(routine.IsDone);
        Assert.Throws<InvalidOperationException>(() => h.StartRoutine(Forever()));

        static IEnumerator Forever() { while (true) yield return null; }
    }
}
