using Ember.Engine.Runtime;
using Ember.Engine.Storage;
using Ember.Framework.Logging;
using Ember.Framework.Resources;

namespace Ember.Framework.Components;

/// <summary>
/// The framework's base settings, set on the launch scene: where resources come from, frame rate, game
/// speed and log level. Applied when the component is created.
/// </summary>
public sealed class CoreComponent : FrameworkComponent
{
    /// <summary>Read assets straight from <see cref="EditorContentPath"/> instead of a resource release.</summary>
    public bool EditorResourceMode;

    /// <summary>Folder of loose assets for the editor mode; relative paths start at the working directory.</summary>
    public string EditorContentPath = "content";

    /// <summary>How resources reach the application when not in the editor mode.</summary>
    public ResourceMode ResourceMode = ResourceMode.Package;

    /// <summary>Wanted frames per second; −1 leaves the platform default.</summary>
    public int FrameRate = -1;

    /// <summary>Factor on frame time (the engine's time scale).</summary>
    public float GameSpeed = 1f;

    /// <summary>Framework log lines below this level are dropped.</summary>
    public FrameworkLogLevel LogLevel = FrameworkLogLevel.Debug;

    /// <summary>Deployment setting that overrides the scene's resource mode: "Package", "Updatable", "UpdatableWhilePlaying" or "Editor".</summary>
    public const string ResourceModeSetting = "ResourceMode";

    protected override void OnCreate()
    {
        base.OnCreate();
        ApplyDeployedResourceMode();
        App.TargetFrameRate = FrameRate;
        Clock.Scale = GameSpeed < 0 ? 0 : GameSpeed;
        FrameworkLog.MinimumLevel = LogLevel;
        FrameworkLog.Info("Framework core: resource mode {0}{1}, frame rate {2}.", ResourceMode,
            EditorResourceMode ? " (editor: " + EditorContentPath + ")" : "", FrameRate);
    }

    void ApplyDeployedResourceMode()
    {
        var text = DeploymentSettings.Get(ResourceModeSetting, "");
        if (string.IsNullOrWhiteSpace(text)) return;
        if (string.Equals(text.Trim(), "Editor", StringComparison.OrdinalIgnoreCase)) { EditorResourceMode = true; return; }
        if (Enum.TryParse<ResourceMode>(text.Trim(), ignoreCase: true, out var mode) && mode != ResourceMode.Unspecified && Enum.IsDefined(mode))
        {
            ResourceMode = mode;
            EditorResourceMode = false;
            return;
        }
        FrameworkLog.Error("Deployment setting {0} '{1}' is not Package, Updatable, UpdatableWhilePlaying or Editor; the scene's mode stays.", ResourceModeSetting, text);
    }
}
