namespace Ember.Framework.Lifecycle;

/// <summary>What follows a shutdown of the framework.</summary>
public enum ShutdownKind
{
    /// <summary>Only the framework's objects go; the application keeps running.</summary>
    None = 0,
    /// <summary>Everything goes, then the launch scene loads again through <see cref="FrameworkShutdown.RestartHandler"/>.</summary>
    Restart = 1,
    /// <summary>The framework's objects go and the application quits.</summary>
    Quit = 2,
}
