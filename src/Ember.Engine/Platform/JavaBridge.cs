namespace Ember.Engine.Platform;

/// <summary>
/// The engine's bridge to the platform's Java layer. A device build installs the real runtime; the desktop
/// installs a stand-in; with none installed, opening a class fails. The engine's player class publishes the
/// current activity in its static field <see cref="CurrentActivityField"/>.
/// </summary>
public static class JavaBridge
{
    /// <summary>The Java class through which the engine's player publishes its activity.</summary>
    public const string PlayerClass = "org.ember.engine.EmberPlayer";

    /// <summary>Static object field of <see cref="PlayerClass"/> holding the current activity (empty without one).</summary>
    public const string CurrentActivityField = "currentActivity";

    static volatile IJavaRuntime _runtime;

    /// <summary>The platform's Java runtime; null where there is none.</summary>
    public static IJavaRuntime Runtime
    {
        get => _runtime;
        set => _runtime = value;
    }
}
