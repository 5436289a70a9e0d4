/*
 * Checks ProcedureComponent's lifecycle by building a machine from template text, stepping frames
 * and comparing the shared journal. SceneWithMachine makes the text, and Build clears the journal,
 * instantiates the template and returns the machine. The clearing comes first because the journal
 * is static and would still hold an earlier test's lines.
 */
using Ember.Engine.Runtime;
using Ember.Engine.Templates;
using Ember.Framework.Procedures;

namespace Ember.Framework.Tests.Procedures;

public class ProcedureComponentTests
{
    /// <summary>
    /// The available list stays FirstStep and SecondStep whatever the entrance, so a test can name
    /// an entrance outside it. With two dollar signs only double braces interpolate, and the JSON's
    /// single braces stay literal.
    /// </summary>
    static string SceneWithMachine(string entrance) => $$"""
        { "objects": [ { "name": "Framework", "components": [ { "type": "ProcedureComponent", "fields": {
            "AvailableProcedureTypeNames": [ "{{typeof(FirstStep).FullName}}", "{{typeof(SecondStep).FullName}}" ],
            "EntranceProcedureTypeName": "{{entrance}}" } } ] } ] }
        """;

    static ProcedureComponent Build(SceneHarness h, string entrance)
    {
        JournalProcedure.Journal.Clear();
        var root = Template.Parse(SceneWithMachine(entrance), "machine.tmpl").Instantiate();
        return root.GetComponent<ProcedureComponent>();
    }

    [Fact]
    public void Entrance_is_entered_in_the_first_frame_after_every_procedure_is_initialised_and_then_updated_every_frame()
    {
        using var h = new SceneHarness();
        var machine = Build(h, typeof(FirstStep).FullName);
        Assert.False(machine.IsRunning);

        h.Step();
        // Both inits come before the enter, in the order of the list, and the entered procedure
        // gets its first update in that same frame.
        Assert.Equal(new[] { "init FirstStep", "init SecondStep", "enter FirstStep", "update FirstStep" }, JournalProcedure.Journal);
        Assert.IsType<FirstStep>(machine.CurrentProcedure);

        // The scale touches scaled time only: Elapsed is half a frame while Real stays a whole
        // one.
        Clock.Scale = 0.5f;
        h.Step();
        var update = machine.GetProcedure<FirstStep>().Updates[^1];
        Assert.Equal(SceneHarness.Frame * 0.5f, update.Elapsed, 5);
        Assert.Equal(SceneHarness.Frame, update.Real, 5);
    }

    [Fact]
    public void A_procedure_changes_the_state_from_its_update_and_the_new_one_is_updated_from_the_next_frame()
    {
        using var h = new SceneHarness();
        var machine = Build(h, typeof(FirstStep).FullName);
        // The third step is FirstStep's third update, which makes the change. SecondStep is
        // entered but not updated within that step, so its time is still 0.
        h.Step(3);
        Assert.IsType<SecondStep>(machine.CurrentProcedure);
        Assert.Equal(new[] { "update FirstStep", "leave FirstStep", "enter SecondStep" }, JournalProcedure.Journal.TakeLast(3));
        Assert.Equal(0, machine.CurrentProcedureTime);

        h.Step();
        Assert.Equal("update SecondStep", JournalProcedure.Journal[^1]);
        Assert.Single(machine.GetProcedure<SecondStep>().Updates);
        Assert.Equal(SceneHarness.Frame, machine.CurrentProcedureTime, 5);
    }

    [Fact]
    public void Destroying_the_machine_leaves_the_current_procedure_as_a_shutdown()
    {
        using var h = new SceneHarness();
        var machine = Build(h, typeof(SecondStep).FullName);
        h.Step();
        // The leave is in the journal without another step, and its suffix shows that isShutdown
        // was true.
        machine.SceneObject.DestroyNow();
        Assert.Equal("leave SecondStep (shutdown)", JournalProcedure.Journal[^1]);
        Assert.Null(machine.CurrentProcedure);
    }

    [Fact]
    public void An_entrance_that_is_not_available_enters_nothing()
    {
        using var h = new SceneHarness();
        // The type exists but is not in the available list. The listed procedures are still made,
        // though none becomes current.
        var machine = Build(h, typeof(NotListed).FullName);
        h.Step(2);
        Assert.Null(machine.CurrentProcedure);
        Assert.False(machine.HasProcedure<NotListed>());
        Assert.True(machine.HasProcedure<SecondStep>());
    }
}
