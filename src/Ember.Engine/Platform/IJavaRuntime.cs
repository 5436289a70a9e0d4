namespace Ember.Engine.Platform;

/// <summary>What a platform offers the Java bridge: classes by name and their static object fields.</summary>
public interface IJavaRuntime
{
    /// <summary>True when the runtime knows a class of that full name.</summary>
    bool HasClass(string className);

    /// <summary>The static object field <paramref name="field"/> of a class; null when the field holds nothing.</summary>
    /// <exception cref="JavaException">No such class or field.</exception>
    JavaObject GetStaticObjectField(string className, string field);
}
