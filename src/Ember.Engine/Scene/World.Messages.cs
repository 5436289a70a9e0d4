using System.Reflection;
using Ember.Engine.Logging;

namespace Ember.Engine.Scene;

// The world: string messages to named objects.
public sealed partial class World
{
    /// <summary>
    /// Calls <paramref name="method"/> with one string on every component of the active object named
    /// <paramref name="objectName"/>. How a platform layer answers: a missing object or method is logged, not thrown.
    /// </summary>
    public bool SendMessage(string objectName, string method, string argument)
    {
        var target = Find(objectName);
        if (target == null)
        {
            Log.Warning($"message {method} to '{objectName}' dropped: no active object of that name");
            return false;
        }
        bool delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = FindMessageMethod(c.GetType(), method);
            if (m == null) continue;
            delivered = true;
            try { m.Invoke(c, m.GetParameters().Length == 1 ? new object[] { argument } : Array.Empty<object>()); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        if (!delivered) Log.Warning($"message {method} to '{objectName}' dropped: no component has that method");
        return delivered;
    }

    static MethodInfo FindMessageMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }
}
