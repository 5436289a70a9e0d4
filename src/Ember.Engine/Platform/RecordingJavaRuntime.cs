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
