/*
 * Checks when framework components enter and leave the static FrameworkRegistry, and that
 * CoreComponent applies its values on creation. Each test makes a fresh harness, adds components
 * through it or to an object of its own, and looks them up by type. The private component classes
 * exist to observe registration from inside the hooks and on a hidden object.
 */
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Framework.Components;
using Ember.Framework.Events;
using Ember.Framework.Settings;

namespace Ember.Framework.Tests.Components;

public class FrameworkRegistryTests
{
    sealed class Special : FrameworkComponent { }

    /// <summary>Overrides both hooks without calling the base, and records whether it was registered inside them.</summary>
    sealed class Forgetful : FrameworkComponent
    {
        /// <summary>
        /// Filled in from inside the hooks, because a check made after Add or DestroyNow could not
        /// tell whether registration came before or after the hook.
        /// </summary>
        public bool RegisteredInCreate, RegisteredInDestroyed;
        protected override void OnCreate() => RegisteredInCreate = FrameworkRegistry.Get<Forgetful>() == this;
        protected override void OnDestroyed()
        {
            // Stored before the throw, so the result survives the failing hook.
            RegisteredInDestroyed = FrameworkRegistry.All.Contains(this);
            throw new InvalidOperationException("a failing destruction hook");
        }
    }

    [Fact]
    public void Registration_does_not_depend_on_overrides_calling_the_base()
    {
        using var h = new SceneHarness();
        using var log = new LogCapture();
        var c = h.Add<Forgetful>();
        Assert.True(c.RegisteredInCreate, "registered before its own creation hook runs");
        c.DestroyNow();
        Assert.True(c.RegisteredInDestroyed, "still registered inside its destruction hook");
        Assert.DoesNotContain(c, FrameworkRegistry.All); // left even though the hook threw
        // The exception does not escape DestroyNow; it shows up as a log message instead.
        Assert.Contains(log.Messages, m => m.Contains("a failing destruction hook"));
    }

    [Fact]
    public void Components_register_when_created_and_leave_when_destroyed()
    {
        using var h = new SceneHarness();
        // An absent type gives null, not an exception.
        Assert.Null(FrameworkRegistry.Get<EventComponent>());

        var bus = h.Add<EventComponent>();
        var settings = h.Add<SettingsComponent>();
        Assert.Same(bus, FrameworkRegistry.Get<EventComponent>());
        Assert.Same(settings, FrameworkRegistry.Get<SettingsComponent>());
        Assert.Same(bus, FrameworkRegistry.Get<FrameworkComponent>()); // by base type: the first registered

        // Only the bus goes; the settings component stays on the same root object.
        bus.DestroyNow();
        Assert.Null(FrameworkRegistry.Get<EventComponent>());
        Assert.DoesNotContain(bus, FrameworkRegistry.All);
    }

    [Fact]
    public void A_component_on_an_inactive_object_registers_when_the_object_first_activates()
    {
        using var h = new SceneHarness();
        var holder = new SceneObject("Holder");
        // Hidden before the component is added, so creation and registration both wait for Show.
        holder.Hide();
        holder.AddComponent<Special>();
        Assert.Null(FrameworkRegistry.Get<Special>());
        holder.Show();
        Assert.NotNull(FrameworkRegistry.Get<Special>());
    }

    [Fact]
    public void Core_component_applies_its_settings_when_created()
    {
        using var h = new SceneHarness();
        // The lambda sets the fields before the creation hook runs, which is why the frame rate
        // and clock scale are already in force on the next line.
        var core = h.Add<CoreComponent>(c => { c.FrameRate = 30; c.GameSpeed = 0.5f; c.EditorResourceMode = true; });
        Assert.Equal(30, App.TargetFrameRate);
        Assert.Equal(0.5f, Clock.Scale);
        Assert.True(FrameworkRegistry.Get<CoreComponent>().EditorResourceMode);
        Assert.Same(core, FrameworkRegistry.Get<CoreComponent>());
    }
}
