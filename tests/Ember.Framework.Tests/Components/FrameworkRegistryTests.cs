using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Framework.Components;
using Ember.Framework.Events;
using Ember.Framework.Settings;

namespace Ember.Framework.Tests.Components;

public class FrameworkRegistryTests
{
    sealed class Special : FrameworkComponent { }

    [Fact]
    public void Components_register_when_created_and_leave_when_destroyed()
    {
        using var h = new SceneHarness();
        Assert.Null(FrameworkRegistry.Get<EventComponent>());

        var bus = h.Add<EventComponent>();
        var settings = h.Add<SettingsComponent>();
        Assert.Same(bus, FrameworkRegistry.Get<EventComponent>());
        Assert.Same(settings, FrameworkRegistry.Get<SettingsComponent>());
        Assert.Same(bus, FrameworkRegistry.Get<FrameworkComponent>()); // by base type: the first registered

        bus.DestroyNow();
        Assert.Null(FrameworkRegistry.Get<EventComponent>());
        Assert.DoesNotContain(bus, FrameworkRegistry.All);
    }

    [Fact]
    public void A_component_on_an_inactive_object_registers_when_the_object_first_activates()
    {
        using var h = new SceneHarness();
        var holder = new SceneObject("Holder");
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
        var core = h.Add<CoreComponent>(c => { c.FrameRate = 30; c.GameSpeed = 0.5f; c.EditorResourceMode = true; });
        Assert.Equal(30, App.TargetFrameRate);
        Assert.Equal(0.5f, Clock.Scale);
        Assert.True(FrameworkRegistry.Get<CoreComponent>().EditorResourceMode);
        Assert.Same(core, FrameworkRegistry.Get<CoreComponent>());
    }
}
