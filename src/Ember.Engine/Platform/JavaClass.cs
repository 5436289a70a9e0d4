namespace Ember.Engine.Platform;

/// <summary>A Java class opened by its full name through the runtime installed in <see cref="JavaBridge"/>.</summary>
public sealed class JavaClass
{
    readonly IJavaRuntime _runtime;

    /// <exception cref="JavaException">No Java runtime is installed, or it has no class of that name.</exception>
    public JavaClass(string className)
    {
        if (string.IsNullOrEmpty(className)) throw new ArgumentException("a Java class has a name", nameof(className));
        _runtime = JavaBridge.Runtime ?? throw new JavaException($"no Java runtime on this platform; cannot open {className}");
        if (!_runtime.HasClass(className)) throw new JavaException($"java.lang.ClassNotFoundException: {className}");
        Name = className;
    }

    public string Name { get; }

    /// <summary>The object held by a static field of this class, or null when the field is empty.</summary>
    public JavaObject GetStaticObject(string field)
    {
        if (string.IsNullOrEmpty(field)) throw new ArgumentException("a Java field has a name", nameof(field));
        return _runtime.GetStaticObjectField(Name, field);
    }

    public override string ToString() => Name;
}
