namespace Ember.Engine.Platform;

/// <summary>
/// A handle to one object of the platform's Java layer. Methods are called by name; the Java layer's own
/// errors (a missing method, a wrong signature, an exception inside) reach the caller as
/// <see cref="JavaException"/>. Calls are synchronous, on the calling thread.
/// </summary>
public abstract class JavaObject
{
    /// <summary>Full name of the object's Java class.</summary>
    public abstract string ClassName { get; }

    /// <summary>Calls a method that returns nothing (void).</summary>
    public void Call(string method, params JavaValue[] args) => Invoke(method, returnsString: false, Check(method, args));

    /// <summary>Calls a method that returns a Java string; null for a Java null.</summary>
    public string CallString(string method, params JavaValue[] args) => Invoke(method, returnsString: true, Check(method, args));

    /// <summary>Runs the call. <paramref name="returnsString"/> tells the expected Java result: String or void (then the result is ignored).</summary>
    protected abstract string Invoke(string method, bool returnsString, IReadOnlyList<JavaValue> args);

    static JavaValue[] Check(string method, JavaValue[] args)
    {
        if (string.IsNullOrEmpty(method)) throw new ArgumentException("a Java method has a name", nameof(method));
        return args ?? Array.Empty<JavaValue>();
    }

    public override string ToString() => ClassName;
}
