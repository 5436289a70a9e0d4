/*
 * Supplies the resource mode as deployment text, adds a CoreComponent and then a
 * ResourceComponent, and checks the mode and editor flag that the latter ends up with. The
 * settings are static, so they are reset before and after each case.
 */
using Ember.Engine.Storage;
using Ember.Framework.Components;
using Ember.Framework.Resources;

namespace Ember.Framework.Tests.Components;

public class CoreComponentTests
{
    [Theory]
    [InlineData("", ResourceMode.Package, false)]        // no setting: the scene's values
    [InlineData("Updatable", ResourceMode.Updatable, false)]
    [InlineData("updatablewhileplaying", ResourceMode.UpdatableWhilePlaying, false)]
    [InlineData("Editor", ResourceMode.Package, true)]
    [InlineData("Unspecified", ResourceMode.Package, false)] // not a mode to run in: ignored
    [InlineData("Sideways", ResourceMode.Package, false)]
    public void The_resource_mode_deployment_setting_overrides_the_scene(string setting, ResourceMode mode, bool editor)
    {
        using var h = new SceneHarness();
        DeploymentSettings.Reset();
        DeploymentSettings.Override(CoreComponent.ResourceModeSetting, setting);
        try
        {
            // The scene always says Package, so a Package result means that the text was ignored
            // or, for "Editor", that only the editor flag changed.
            h.Add<CoreComponent>(c => c.ResourceMode = ResourceMode.Package);
            var resources = h.Add<ResourceComponent>();
            Assert.Equal((mode, editor), (resources.ResourceMode, resources.EditorMode));
        }
        finally { DeploymentSettings.Reset(); }
    }
}
