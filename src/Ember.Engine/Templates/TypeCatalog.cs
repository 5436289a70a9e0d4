using System.Reflection;

namespace Ember.Engine.Templates;

/// <summary>Finds types named in files: by full name, or by simple name when that is unique.</summary>
/// <remarks>
/// The loaded assemblies' concrete types are indexed by name once; an assembly that loads later is added to the
/// index on the next lookup. Scanning every assembly per name cost a scene load most of its time. The runtime's
/// own assemblies, most of all types, are indexed only once a lookup's base type is one of theirs: they cannot
/// hold a type deriving from ours.
/// </remarks>
public static class TypeCatalog
{
    static readonly object _gate = new();
    static readonly Dictionary<string, List<Type>> _byFullName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    static readonly Dictionary<(string, Type), Type> _found = new();
    static readonly HashSet<Assembly> _indexed = new();
    static readonly List<Assembly> _loadedSince = new();
    static readonly List<Assembly> _platformPending = new();
    static readonly string _platformDirectory = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? "";
    static bool _watching, _rescan;

    /// <summary>The type called <paramref name="name"/> deriving from <paramref name="baseType"/>, or null.</summary>
    public static Type Find(string name, Type baseType)
    {
        if (string.IsNullOrEmpty(name)) return null;
        ArgumentNullException.ThrowIfNull(baseType);
        lock (_gate)
        {
            IndexNewAssemblies();
            if (_platformPending.Count > 0 && IsPlatform(baseType.Assembly))
            {
                var pending = _platformPending.ToArray();
                _platformPending.Clear();
                foreach (var asm in pending) Index(asm, platformToo: true);
            }
            if (_found.TryGetValue((name, baseType), out var known)) return known;
            var type = Lookup(name, baseType);
            _found[(name, baseType)] = type;
            return type;
        }
    }

    static Type Lookup(string name, Type baseType)
    {
        // Index order is load order, so the first full-name match is the one an assembly scan would meet first.
        if (_byFullName.TryGetValue(name, out var full))
            foreach (var t in full)
                if (baseType.IsAssignableFrom(t)) return t;
        Type bySimpleName = null;
        int simpleMatches = 0;
        if (_bySimpleName.TryGetValue(name, out var simple))
            foreach (var t in simple)
                if (baseType.IsAssignableFrom(t)) { bySimpleName = t; simpleMatches++; }
        return simpleMatches == 1 ? bySimpleName : null;
    }

    static void IndexNewAssemblies()
    {
        if (!_watching)
        {
            // Subscribed before the first scan, so no assembly loads unseen between the two.
            AppDomain.CurrentDomain.AssemblyLoad += static (_, e) => { lock (_loadedSince) _loadedSince.Add(e.LoadedAssembly); };
            _watching = true;
            _rescan = true;
        }
        if (_rescan)
        {
            _rescan = false;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies()) Index(asm);
        }
        Assembly[] later;
        lock (_loadedSince)
        {
            if (_loadedSince.Count == 0) return;
            later = _loadedSince.ToArray();
            _loadedSince.Clear();
        }
        foreach (var asm in later) Index(asm);
    }

    static bool IsPlatform(Assembly asm) =>
        asm == typeof(object).Assembly || (!asm.IsDynamic && _platformDirectory.Length > 0 && Path.GetDirectoryName(asm.Location) == _platformDirectory);

    static void Index(Assembly asm, bool platformToo = false)
    {
        if (asm.IsDynamic || _indexed.Contains(asm)) return;
        if (!platformToo && IsPlatform(asm))
        {
            if (!_platformPending.Contains(asm)) _platformPending.Add(asm);
            return;
        }
        _indexed.Add(asm);
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || t.FullName == null) continue;
            Add(_byFullName, t.FullName, t);
            if (t.FullName.Contains('+')) Add(_byFullName, t.FullName.Replace('+', '.'), t);
            Add(_bySimpleName, t.Name, t);
        }
        _found.Clear(); // a new type can turn a unique simple name into an ambiguous one
    }

    static void Add(Dictionary<string, List<Type>> index, string key, Type t)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Type>(1);
        list.Add(t);
    }

    /// <summary>
    /// Makes the types of these assemblies findable. A program names the assemblies its files use: the
    /// compiler drops references to assemblies whose types the code never mentions, so nothing loads them.
    /// </summary>
    public static void Include(params Assembly[] assemblies)
    {
        lock (_gate)
        {
            IndexNewAssemblies();
            foreach (var a in assemblies)
            {
                ArgumentNullException.ThrowIfNull(a);
                Index(a);
            }
        }
    }

    /// <summary>Forgets lookups and indexes the loaded assemblies afresh.</summary>
    public static void Refresh()
    {
        lock (_gate)
        {
            _byFullName.Clear();
            _bySimpleName.Clear();
            _found.Clear();
            _indexed.Clear();
            _platformPending.Clear();
            _rescan = true;
        }
    }
}
