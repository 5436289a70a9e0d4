using System.Collections.Concurrent;
using System.Reflection;

namespace Ember.Engine.Templates;

/// <summary>Finds types named in files: by full name, or by simple name when that is unique.</summary>
public static class TypeCatalog
{
    static readonly ConcurrentDictionary<(string, Type), Type> _cache = new();

    /// <summary>The type called <paramref name="name"/> deriving from <paramref name="baseType"/>, or null.</summary>
    public static Type Find(string name, Type baseType)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return _cache.GetOrAdd((name, baseType), static key =>
        {
            var (n, b) = key;
            Type bySimpleName = null;
            int simpleMatches = 0;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract || !b.IsAssignableFrom(t)) continue;
                    if (t.FullName == n || t.FullName?.Replace('+', '.') == n) return t;
                    if (t.Name == n) { bySimpleName = t; simpleMatches++; }
                }
            }
            return simpleMatches == 1 ? bySimpleName : null;
        });
    }

    /// <summary>
    /// Makes the types of these assemblies findable. A program names the assemblies its files use: the
    /// compiler drops references to assemblies whose types the code never mentions, so nothing loads them.
    /// </summary>
    public static void Include(params Assembly[] assemblies)
    {
        foreach (var a in assemblies) ArgumentNullException.ThrowIfNull(a); // loaded by now: the caller holds them
        Refresh();
    }

    /// <summary>Forgets lookups (after new assemblies load).</summary>
    public static void Refresh() => _cache.Clear();
}
