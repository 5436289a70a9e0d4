/*
 * Checks how HideInFog and FogOfWarEvents turn the fog value at their object's position into calls
 * on an entity or raised events. The fog does not update by itself here, so a test writes the
 * pixel under the world origin with SetFogAtOrigin, steps the harness and reads the recorded calls
 * in order. Both components should report a first state once and after that only changes, and wait
 * while no enabled fog has their team.
 */
using System.Numerics;
using Ember.Engine.Scene;
using FoW;

namespace Builtin.Tests.fog_of_war;

public class FogAwareObjectTests
{
    /// <summary>
    /// Records the calls in order, so that a repeated report shows up as an extra entry.
    /// </summary>
    sealed class Entity : IFogEntity
    {
        public readonly List<string> Calls = new();
        public float View => 1;
        public Transform Transform => null;
        public void HideInFog() => Calls.Add("hide");
        public void ShowInFog() => Calls.Add("show");
    }

    // Pixel (32, 32) of the harness map is world (0, 0); the fog is frozen so a test sets it directly.
    static FogHarness Frozen() => new(f => { f.updateAutomatically = false; });

    /// <summary>
    /// Reads the whole map, changes one pixel and writes it all back, because the setter only takes
    /// a full-size array.
    /// </summary>
    static void SetFogAtOrigin(FogHarness h, byte value)
    {
        var t = h.Total();
        t[32 + 32 * 64] = value;
        h.Fog.SetTotalFogValues(t);
    }

    /// <summary>
    /// The object keeps its default position at the origin, which is the pixel that SetFogAtOrigin
    /// changes.
    /// </summary>
    static HideInFog AddHider(int team = 0, float strength = 0.2f)
    {
        var o = new SceneObject("Hider");
        return (HideInFog)o.AddComponent(typeof(HideInFog), c =>
        {
            var hf = (HideInFog)c;
            hf.team = team;
            hf.minFogStrength = strength;
        });
    }

    [Theory]
    [InlineData(0, "show")]
    [InlineData(50, "show")]   // below 0.2 × 255 = 51
    [InlineData(51, "hide")]
    [InlineData(255, "hide")]
    public void Setting_the_entity_reports_its_visibility_at_once_against_the_scaled_threshold(byte fog, string expected)
    {
        // No frame is stepped in this test, so the recorded call can only come from assigning
        // FogEntity.
        using var h = Frozen();
        SetFogAtOrigin(h, fog);
        var hider = AddHider();
        var e = new Entity();
        hider.FogEntity = e;
        Assert.Equal([expected], e.Calls);
    }

    [Fact]
    public void Later_frames_report_only_changes()
    {
        using var h = Frozen();
        var hider = AddHider();
        var e = new Entity();
        hider.FogEntity = e;
        h.Step(2);
        // The assignment already reported the full fog of a new map; the two frames after it add
        // nothing.
        Assert.Equal(["hide"], e.Calls);

        SetFogAtOrigin(h, 0);
        h.Step(3);
        Assert.Equal(["hide", "show"], e.Calls);
        SetFogAtOrigin(h, 200);
        h.Step();
        Assert.Equal(["hide", "show", "hide"], e.Calls);
    }

    [Fact]
    public void Without_a_fog_team_the_entity_waits_for_the_first_frame_that_has_one()
    {
        using var h = Frozen();
        // Moving the only fog to team 5 leaves the hider's team 3 without one.
        h.Fog.team = 5;
        var hider = AddHider(team: 3);
        var e = new Entity();
        hider.FogEntity = e;
        h.Step(2);
        Assert.Empty(e.Calls);

        h.Fog.team = 3;
        h.Step(2);
        // Hidden is also the state it starts from: reported all the same, once.
        Assert.Equal(["hide"], e.Calls);
    }

    [Fact]
    public void Events_are_raised_once_per_change_of_state()
    {
        using var h = Frozen();
        var o = new SceneObject("Watcher");
        var events = (FogOfWarEvents)o.AddComponent(typeof(FogOfWarEvents));
        var raised = new List<string>();
        events.onFogEnter += () => raised.Add("enter");
        events.onFogExit += () => raised.Add("exit");

        h.Step(3); // a fresh map is all fog
        Assert.Equal(["enter"], raised);
        Assert.True(events.isInFog);

        // The default threshold is in use here: 50 counts as out of the fog and 51 as in it, the
        // same limit as a strength of 0.2.
        SetFogAtOrigin(h, 50);
        h.Step(3);
        SetFogAtOrigin(h, 51);
        h.Step(2);
        Assert.Equal(["enter", "exit", "enter"], raised);
    }

    [Fact]
    public void Events_wait_while_their_team_has_no_enabled_fog()
    {
        using var h = Frozen();
        var o = new SceneObject("Watcher");
        var events = (FogOfWarEvents)o.AddComponent(typeof(FogOfWarEvents));
        int raised = 0;
        events.onFogEnter += () => raised++;
        // A disabled fog is skipped by the team lookup, so the first enter event is held back, not
        // lost, and comes on the first frame after enabling.
        h.Fog.Enabled = false;
        h.Step(2);
        Assert.Equal(0, raised);
        h.Fog.Enabled = true;
        h.Step();
        Assert.Equal(1, raised);
    }
}
