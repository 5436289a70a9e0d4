namespace Ember.Engine.Platform;

/// <summary>An error raised by the Java layer during a call (for example a method missing on the object).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
    public JavaException(string message, Exception inner) : base(message, inner) { }
}
