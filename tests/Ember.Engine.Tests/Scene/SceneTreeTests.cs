/*
 * Covers how scene objects relate to one another and to their world: search through active and
 * inactive branches, survival of a scene load, refusal of cycles when reparenting, messages
 * delivered by object and method name, and the read-back of Euler angles. Each test opens its own
 * headless loop before it makes any object. Marker and Listener are bare components that give the
 * searches and the messages something to land on.
 */
using Ember.Engine.Scene;

namespace Ember.Engine.Tests.Scene;

public class SceneTreeTests
{
    sealed class Marker : Component { }

    sealed class Listener : Component
    {
        public readonly List<string> Got = new();
        public void OnAnswer(string text) => Got.Add(text);
        /// <summary>
        /// Private, so a message reaches it only if the lookup covers non-public methods; the
        /// prefix tells the two receivers apart in Got.
        /// </summary>
        void privateAnswer(string text) => Got.Add("private:" + text);
    }

    [Fact]
    public void Descendant_search_finds_components_under_inactive_objects_only_when_asked()
    {
        using var loop = Headless.NewLoop();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.SetParent(root);
        hidden.Hide();
        var deep = new SceneObject("deep");
        deep.SetParent(hidden);
        var m = deep.AddComponent<Marker>();

        Assert.Null(root.FindInDescendants<Marker>());
        Assert.Same(m, root.FindInDescendants<Marker>(includeInactive: true));
        Assert.Null(SceneObject.Find("deep"));   // finding by name sees active objects only
        // Hiding an ancestor changes only the combined state. deep keeps its own flag, and so is
        // found again once hidden shows.
        Assert.False(deep.ActiveInHierarchy);
        Assert.True(deep.ActiveSelf);
        hidden.Show();
        Assert.Same(deep, SceneObject.Find("deep"));
        Assert.Equal("root/hidden/deep", deep.Path);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_scene_load_and_others_do_not()
    {
        using var loop = Headless.NewLoop();
        var kept = new SceneObject("kept");
        var child = new SceneObject("child");
        child.SetParent(kept);
        // Called on the parent alone; the child survives the load through it.
        kept.KeepAcrossLoads();
        var dropped = new SceneObject("dropped");

        var scene = Ember.Engine.Templates.SceneFile.Parse("""{ "objects": [ { "name": "fresh" } ] }""", "test.scene");
        scene.Load(loop.World);

        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(child, SceneObject.Find("child"));
        Assert.NotNull(SceneObject.Find("fresh"));
    }

    [Fact]
    public void Messages_reach_methods_by_object_and_method_name()
    {
        using var loop = Headless.NewLoop();
        var o = new SceneObject("___listener___");
        var l = o.AddComponent<Listener>();
        Assert.True(loop.World.SendMessage("___listener___", "OnAnswer", "{\"code\":0}"));
        Assert.True(loop.World.SendMessage("___listener___", "privateAnswer", "x"));
        Assert.Equal(new[] { "{\"code\":0}", "private:x" }, l.Got);
    }

    /// <summary>
    /// The first row fails at the object lookup, the second finds the object but no such method;
    /// the logged text tells which of the two happened.
    /// </summary>
    [Theory]
    [InlineData("nobody", "OnAnswer", "no active object")]
    [InlineData("___listener___", "Missing", "no component has that method")]
    public void An_undeliverable_message_is_logged_not_thrown(string target, string method, string expected)
    {
        using var loop = Headless.NewLoop();
        new SceneObject("___listener___").AddComponent<Listener>();
        using var log = new LogCapture();
        Assert.False(loop.World.SendMessage(target, method, "x"));
        Assert.Contains(log.Messages, l => l.Contains(expected));
    }

    [Fact]
    public void Posted_messages_from_another_thread_arrive_on_the_main_thread_next_frame()
    {
        using var loop = Headless.NewLoop();
        var l = new SceneObject("target").AddComponent<Listener>();
        // seenOn starts at -1, which is no managed thread's id, so it cannot match mainThread
        // unless the action ran.
        int mainThread = Environment.CurrentManagedThreadId, seenOn = -1;
        var worker = new Thread(() => Ember.Engine.Runtime.MainThread.Post(() =>
        {
            seenOn = Environment.CurrentManagedThreadId;
            loop.World.SendMessage("target", "OnAnswer", "late");
        }));
        worker.Start();
        worker.Join();
        // After the Join the post has certainly been made, so the empty list shows that posting
        // alone delivers nothing.
        Assert.Empty(l.Got);
        loop.Step(Headless.Frame);
        Assert.Equal(new[] { "late" }, l.Got);
        Assert.Equal(mainThread, seenOn);
    }

    [Fact]
    public void Reparenting_under_an_own_descendant_is_refused()
    {
        using var loop = Headless.NewLoop();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.SetParent(a);
        // a is already b's parent, so the call would close a cycle with no root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Euler_rotation_about_z_reads_back()
    {
        using var loop = Headless.NewLoop();
        var o = new SceneObject("spin");
        o.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 135);
        Assert.Equal(135f, o.Transform.LocalEulerAngles.Z, 3);
        // With three different angles set, a mismatch in axis order between setter and getter
        // would show, which a turn about z alone cannot reveal.
        o.Transform.LocalEulerAngles = new System.Numerics.Vector3(30, 40, 50);
        var back = o.Transform.LocalEulerAngles;
        Assert.Equal(30f, back.X, 2);
        Assert.Equal(40f, back.Y, 2);
        Assert.Equal(50f, back.Z, 2);
    }
}
