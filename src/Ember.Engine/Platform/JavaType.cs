namespace Ember.Engine.Platform;

/// <summary>The Java types an argument can travel as.</summary>
public enum JavaType
{
    /// <summary>java.lang.String (a null string travels as Java null).</summary>
    String,
    /// <summary>Java int, 32-bit signed.</summary>
    Int,
    /// <summary>Java long, 64-bit signed.</summary>
    Long,
}
