namespace Ember.Engine.Platform;

/// <summary>One recorded Java call.</summary>
public sealed record JavaCall(string Method, bool ReturnsString, IReadOnlyList<JavaValue> Args)
{
    /// <summary>The argument types, for signature checks.</summary>
    public IReadOnlyList<JavaType> Types => Args.Select(a => a.Type).ToArray();
}
