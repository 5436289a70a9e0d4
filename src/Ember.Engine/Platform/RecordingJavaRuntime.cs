namespace Ember.Engine.Platform;

/// <summary>
/// A Java runtime for tests and tools: one player class whose activity records every call with its
/// argument types, answers string methods from <see cref="StringResults"/> and throws for methods listed
/// in <see cref="Failing"/>. <see cref="Activity"/> null leaves the activity field empty.
/// </summary>
public sealed class RecordingJavaRuntime : IJavaRuntime
{
    public RecordingJavaRuntime(bool withActivity = true)
    {
        if (withActivity) Activity = new RecordingJavaObject("org.ember.engine.Activity");
    }

    public RecordingJavaObject Activity { get; set; }

    public bool HasClass(string className) => className == JavaBridge.PlayerClass;

    public JavaObject GetStaticObjectField(string className, string field)
    {
        if (!HasClass(className)) throw new JavaException($"java.lang.ClassNotFoundException: {className}");
        if (field != JavaBridge.CurrentActivityField) throw new JavaException($"java.lang.NoSuchFieldError: {field}");
        return Activity;
    }
}

/// <summary>One recorded Java call.</summary>
public sealed record JavaCall(string Method, bool ReturnsString, IReadOnlyList<JavaValue> Args)
{
    /// <summary>The argument types, for signature checks.</summary>
    public IReadOnlyList<JavaType> Types => Args.Select(a => a.Type).ToArray();
}

/// <summary>A Java object that records the calls made on it.</summary>
public sealed class RecordingJavaObject(string className) : JavaObject
{
    public override string ClassName => className;

    public List<JavaCall> Calls { get; } = new();

    /// <summary>Results of string methods by method name; a missing one answers null.</summary>
    public Dictionary<string, string> StringResults { get; } = new();

    /// <summary>Methods that raise a Java error when called.</summary>
    public HashSet<string> Failing { get; } = new();

    /// <summary>Runs after each call is recorded: how a test plays the Java layer's side (answers, for one).</summary>
    public Action<JavaCall> Called { get; set; }

    protected override string Invoke(string method, bool returnsString, IReadOnlyList<JavaValue> args)
    {
        var call = new JavaCall(method, returnsString, args.ToArray());
        Calls.Add(call);
        Called?.Invoke(call);
        if (Failing.Contains(method)) throw new JavaException($"java.lang.NoSuchMethodError: {method}");
        return returnsString ? StringResults.GetValueOrDefault(method) : null;
    }
}
