/*
 * Pins the order in which components receive their notifications, by stepping a headless loop by
 * hand and checking a journal of strings. Each test makes its loop first, then adds Recorder
 * components through Add; they all write into the one _journal list, so entries of different
 * components interleave in call order. Clearing the journal between steps limits an assertion to
 * what happened since. xUnit builds a new instance of the class per test, so the journal starts
 * empty.
 */
using Ember.Engine.Tests.Support;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Engine.Tests.Scene;

public class LifecycleTests
{
    readonly List<string> _journal = new();

    /// <summary>
    /// Sets the fields in the callback handed to AddComponent, because on an active object create
    /// and enable are noted before AddComponent returns. Set afterwards, Journal would still be
    /// null at that point and Note would drop both entries.
    /// </summary>
    Recorder Add(SceneObject o, string tag, bool fixedSteps = false) =>
        o.AddComponent<Recorder>(r =>
        {
            r.Journal = _journal;
            r.Tag = tag;
            r.RecordFixedSteps = fixedSteps;
        });

    [Fact]
    public void Notifications_come_in_order_create_enable_start_fixed_frame()
    {
        using var loop = Headless.NewLoop();
        Clock.FixedStep = 0.01f;
        var o = new SceneObject("a");
        Add(o, "a", fixedSteps: true);
        Assert.Equal(new[] { "a.create", "a.enable" }, _journal);

        _journal.Clear();
        loop.Step(0.02f); // two fixed steps fit into this frame
        Assert.Equal(new[] { "a.start", "a.fixed", "a.fixed", "a.frame" }, _journal);

        _journal.Clear();
        loop.Step(0.005f); // no fixed step yet; start never again
        Assert.Equal(new[] { "a.frame" }, _journal);
    }

    [Fact]
    public void Fixed_steps_catch_up_only_to_the_cap()
    {
        using var loop = Headless.NewLoop();
        Clock.FixedStep = 0.01f;
        loop.MaxFixedStepsPerFrame = 3;
        var o = new SceneObject("a");
        Add(o, "a", fixedSteps: true);
        // One second holds about 100 steps of 0.01 s, and the cap lets 3 run. Had the rest been
        // carried over, the next frame would reach 3 again instead of 1.
        loop.Step(1f);
        Assert.Equal(3, _journal.Count(e => e == "a.fixed"));
        _journal.Clear();
        loop.Step(0.01f); // the backlog was dropped, not replayed
        Assert.Equal(1, _journal.Count(e => e == "a.fixed"));
    }

    [Fact]
    public void Disable_and_reenable_notify_without_a_second_start()
    {
        using var loop = Headless.NewLoop();
        var o = new SceneObject("a");
        var r = Add(o, "a");
        loop.Step(Headless.Frame);
        _journal.Clear();

        r.Enabled = false;
        loop.Step(Headless.Frame);
        r.Enabled = true;
        loop.Step(Headless.Frame);
        o.Hide();
        loop.Step(Headless.Frame);
        o.Show();

        // The step while disabled and the step while hidden leave no entry, so the only frame is
        // the one between them. Hiding the object notifies its component just as clearing Enabled
        // does.
        Assert.Equal(new[] { "a.disable", "a.enable", "a.frame", "a.disable", "a.enable" }, _journal);
    }

    [Fact]
    public void A_component_created_during_a_frame_starts_before_its_first_frame()
    {
        using var loop = Headless.NewLoop();
        var o = new SceneObject("a");
        var a = Add(o, "a");
        loop.Step(Headless.Frame);
        _journal.Clear();

        // The action clears itself before it adds b, so the second step does not create another
        // one.
        a.OnFrameAction = () => { a.OnFrameAction = null; Add(o, "b"); };
        loop.Step(Headless.Frame);
        Assert.Equal(new[] { "a.frame", "b.create", "b.enable" }, _journal); // no frame for b in the frame that made it

        _journal.Clear();
        loop.Step(Headless.Frame);
        // b.start precedes a.frame: pending starts run ahead of the frame calls, even for a
        // component added later than a.
        Assert.Equal(new[] { "b.start", "a.frame", "b.frame" }, _journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_the_object_first_shows()
    {
        using var loop = Headless.NewLoop();
        var parent = new SceneObject("p");
        parent.Hide();
        var child = new SceneObject("c");
        child.SetParent(parent);
        // The child is active itself; only its hidden parent makes it inactive, and that holds
        // back even the create notification.
        Add(child, "c");
        loop.Step(Headless.Frame);
        Assert.Empty(_journal);
        parent.Show();
        loop.Step(Headless.Frame);
        Assert.Equal(new[] { "c.create", "c.enable", "c.start", "c.frame" }, _journal);
    }

    [Fact]
    public void Destroy_in_the_middle_of_a_frame_finishes_the_frame_then_destroys()
    {
        using var loop = Headless.NewLoop();
        var a = Add(new SceneObject("a"), "a");
        var bObj = new SceneObject("b");
        var b = Add(bObj, "b");
        loop.Step(Headless.Frame);
        _journal.Clear();

        a.OnFrameAction = () => bObj.Destroy();
        loop.Step(Headless.Frame);
        Assert.Equal(new[] { "a.frame", "b.frame", "b.disable", "b.destroy" }, _journal);
        Assert.True(bObj.IsDestroyed);
        Assert.Null(SceneObject.Find("b"));

        _journal.Clear();
        a.OnFrameAction = null;
        loop.Step(Headless.Frame);
        Assert.Equal(new[] { "a.frame" }, _journal);
    }

    [Fact]
    public void Destroy_now_from_a_frame_is_safe_and_skips_the_destroyed_one()
    {
        using var loop = Headless.NewLoop();
        var a = Add(new SceneObject("a"), "a");
        var bObj = new SceneObject("b");
        Add(bObj, "b");
        loop.Step(Headless.Frame);
        _journal.Clear();

        a.OnFrameAction = () => bObj.DestroyNow();
        loop.Step(Headless.Frame);
        // Unlike Destroy, DestroyNow notifies b while a's frame call is still running, so b is
        // gone before its own turn and no b.frame appears.
        Assert.Equal(new[] { "a.frame", "b.disable", "b.destroy" }, _journal);
    }

    [Fact]
    public void Destroying_a_parent_takes_the_subtree_disabling_all_before_destroying()
    {
        using var loop = Headless.NewLoop();
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        c.SetParent(p);
        Add(p, "p");
        Add(c, "c");
        loop.Step(Headless.Frame);
        _journal.Clear();
        p.DestroyNow();
        // Two passes over the subtree, each with the parent first, so no component here is
        // destroyed while another is still enabled.
        Assert.Equal(new[] { "p.disable", "c.disable", "p.destroy", "c.destroy" }, _journal);
        Assert.True(c.IsDestroyed);
        Assert.Empty(loop.World.Roots);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_still_run()
    {
        using var loop = Headless.NewLoop();
        var a = Add(new SceneObject("a"), "a");
        Add(new SceneObject("b"), "b");
        a.OnFrameAction = () => throw new InvalidOperationException("boom");
        using var log = new LogCapture();
        loop.Step(Headless.Frame);
        Assert.Contains("b.frame", _journal);
        Assert.Contains(log.Of(LogKind.Exception), m => m.Contains("boom"));
    }
}
