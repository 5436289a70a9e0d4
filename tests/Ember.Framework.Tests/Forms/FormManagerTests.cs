/*
 * Opens, closes and destroys forms through a FormManager that loads templates from a scratch
 * content folder. Build writes two templates, adds the components and subscribes to the opened and
 * failed events, whose contents land in the lists of a Rig. Opening is asynchronous: OpenForm
 * returns a serial id at once, and tests step the harness until a list fills. The id then serves
 * to find or close the form. JournalForm records its hooks, so their order and arguments can be
 * compared.
 */
using Ember.Framework.Components;
using Ember.Framework.Events;
using Ember.Framework.Forms;
using Ember.Framework.Resources;

namespace Ember.Framework.Tests.Forms;

public class FormManagerTests
{
    const string NoticeAsset = "Assets/UI/Notice.tmpl";
    const string PlainAsset = "Assets/UI/Plain.tmpl";

    sealed class Rig
    {
        public FormManager Forms;
        /// <summary>
        /// Holds copied fields and not the event records, because those go back to the pool cleared
        /// after dispatch.
        /// </summary>
        public readonly List<(int SerialId, FormLogic Form, object UserData)> Opened = new();
        public readonly List<(int SerialId, string Message, object UserData)> Failed = new();
    }

    static Rig Build(SceneHarness h)
    {
        // The template names the component by the full name of JournalForm, so renaming or moving
        // that class keeps working. The child object lets a test see that the hierarchy was
        // loaded.
        h.WriteFile("content/" + NoticeAsset, $$"""
            { "objects": [ { "name": "Notice", "components": [ { "type": "{{typeof(JournalForm).FullName}}" } ],
                             "children": [ { "name": "Body" } ] } ] }
            """);
        h.WriteFile("content/" + PlainAsset, """{ "objects": [ { "name": "Plain" } ] }""");
        // In editor mode an asset path is looked up below this folder, so "Assets/UI/Notice.tmpl"
        // is the file content/Assets/UI/Notice.tmpl written above.
        h.Add<CoreComponent>(c => { c.EditorResourceMode = true; c.EditorContentPath = Path.Combine(h.TempDir, "content"); });
        h.Add<ResourceComponent>();
        var bus = h.Add<EventComponent>();
        var rig = new Rig { Forms = h.Add<FormManager>() };
        bus.Subscribe(FormOpened.EventId, (_, e) => { var o = (FormOpened)e; rig.Opened.Add((o.SerialId, o.Form, o.UserData)); });
        bus.Subscribe(FormOpenFailed.EventId, (_, e) => { var f = (FormOpenFailed)e; rig.Failed.Add((f.SerialId, f.ErrorMessage, f.UserData)); });
        return rig;
    }

    [Fact]
    public void Forms_open_into_their_group_with_the_user_data_in_order_and_close()
    {
        using var h = new SceneHarness();
        var rig = Build(h);
        var top = rig.Forms.GetGroup("Top");
        Assert.Equal(new[] { "Default", "Top" }, rig.Forms.Groups.Select(g => g.Name));
        Assert.Same(rig.Forms.SceneObject, top.Root.Parent);

        int first = rig.Forms.OpenForm(NoticeAsset, "Top", "maintenance");
        int second = rig.Forms.OpenForm(NoticeAsset, "Top", "again");
        // No step has run yet, so the form is known by its id but still loading.
        Assert.True(rig.Forms.IsLoadingForm(first));
        Assert.True(h.StepUntil(() => rig.Opened.Count == 2));

        var a = (JournalForm)rig.Forms.GetForm(first);
        var b = (JournalForm)rig.Forms.GetForm(second);
        Assert.Equal(new[] { "init", "open maintenance" }, a.Calls);
        Assert.Equal("maintenance", rig.Opened.Single(o => o.SerialId == first).UserData);
        Assert.Same(top.Root, a.SceneObject.Parent);
        Assert.Equal("Body", a.SceneObject.Children.Single().Name);
        // Depth follows opening order from 0 upwards, and the highest one is the group's top form.
        Assert.Equal((0, 1), (a.DepthInGroup, b.DepthInGroup));
        Assert.Same(b, top.Top);
        Assert.Equal(2, rig.Forms.GetForms(NoticeAsset).Count);

        Assert.True(rig.Forms.CloseForm(first, "bye"));
        Assert.Equal("close False bye", a.Calls[^1]);
        Assert.False(rig.Forms.HasForm(first));
        // Closing the form below moves this one down from 1 to 0, so depths stay without gaps.
        Assert.Equal(0, b.DepthInGroup);
        // The close hook and the lookup change at once, but the destruction of the object is only
        // expected after a step.
        h.Step();
        Assert.True(a.SceneObject.IsDestroyed);

        b.Close();
        Assert.Equal(0, top.Count);
        // The form has already closed itself, so its id is unknown and the call returns false
        // without throwing.
        Assert.False(rig.Forms.CloseForm(second));
        Assert.Empty(rig.Failed);
    }

    [Fact]
    public void A_form_asset_that_does_not_exist_fails_with_a_clear_message()
    {
        using var h = new SceneHarness();
        var rig = Build(h);
        using var log = new LogCapture();

        int id = rig.Forms.OpenForm("Assets/UI/Missing.tmpl", "Top", "ud");
        Assert.True(h.StepUntil(() => rig.Failed.Count > 0));
        var failure = Assert.Single(rig.Failed);
        // The failure carries the id and user data of the request, which lets a caller match it to
        // its OpenForm call.
        Assert.Equal((id, "ud"), (failure.SerialId, failure.UserData));
        Assert.Contains("Assets/UI/Missing.tmpl", failure.Message);
        Assert.Contains("does not exist", failure.Message);
        Assert.Contains(log.Errors, e => e.Contains("Assets/UI/Missing.tmpl"));
        Assert.Empty(rig.Opened);
        Assert.False(rig.Forms.HasForm(id));
    }

    [Fact]
    public void A_template_without_form_logic_gets_a_plain_one_and_a_form_closed_while_loading_never_opens()
    {
        using var h = new SceneHarness();
        var rig = Build(h);
        int plain = rig.Forms.OpenForm(PlainAsset, "Default");
        int cancelled = rig.Forms.OpenForm(NoticeAsset, "Top");
        // Closing succeeds although no step has run and no form object exists yet; it cancels the
        // pending open.
        Assert.True(rig.Forms.CloseForm(cancelled));
        Assert.True(h.StepUntil(() => rig.Opened.Count == 1));
        // Three further steps give the cancelled form time to turn up wrongly before the checks.
        h.Step(3);

        var form = rig.Forms.GetForm(plain);
        Assert.Equal(typeof(FormLogic), form.GetType());
        Assert.Equal("Plain", form.SceneObject.Name);
        Assert.False(rig.Forms.HasForm(cancelled));
        Assert.Single(rig.Opened);
        // An unknown group throws straight from OpenForm, unlike a missing asset, which is
        // reported later by an event.
        Assert.Throws<ArgumentException>(() => rig.Forms.OpenForm(NoticeAsset, "NoSuchGroup"));
    }

    [Fact]
    public void Destroying_the_manager_closes_its_forms_as_a_shutdown()
    {
        using var h = new SceneHarness();
        var rig = Build(h);
        int id = rig.Forms.OpenForm(NoticeAsset, "Top");
        Assert.True(h.StepUntil(() => rig.Opened.Count == 1));
        var form = (JournalForm)rig.Forms.GetForm(id);
        rig.Forms.SceneObject.DestroyNow();
        // "True" marks the shutdown, and the trailing space remains because null user data formats
        // as empty text.
        Assert.Equal("close True ", form.Calls[^1]);
    }
}
