namespace Ember.Engine.Platform;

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
