using Ember.Engine.Platform;

namespace Client.Platform;

/// <summary>The desktop's answer to the engine's Java bridge: the player class with one stand-in activity.</summary>
public sealed class DesktopJavaRuntime : IJavaRuntime
{
    public DesktopActivity Activity { get; } = new();

    public bool HasClass(string className) => className == JavaBridge.PlayerClass;

    public JavaObject GetStaticObjectField(string className, string field)
    {
        if (!HasClass(className)) throw new JavaException($"java.lang.ClassNotFoundException: {className}");
        if (field != JavaBridge.CurrentActivityField) throw new JavaException($"java.lang.NoSuchFieldError: {className}.{field}");
        return Activity;
    }
}
