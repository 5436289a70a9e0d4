using Ember.Engine.Logging;

namespace Ember.Engine.UI;

/// <summary>
/// The named sorting layers canvases draw in, bottom to top. A canvas on a later layer draws over every
/// canvas on an earlier one whatever their sorting orders. Main thread only.
/// </summary>
public static class SortingLayers
{
    /// <summary>The layer every canvas starts on.</summary>
    public const string Default = "Default";

    static readonly string[] Builtin = { Default, "UI", "UIEffectUp" };
    static readonly List<string> _names = new(Builtin);
    static readonly HashSet<string> _warned = new();

    /// <summary>The layers, bottom first.</summary>
    public static IReadOnlyList<string> Names => _names;

    public static bool Contains(string name) => name != null && _names.Contains(name);

    /// <summary>Position of a layer from the bottom; an unknown name counts as <see cref="Default"/> and is logged once.</summary>
    public static int Rank(string name)
    {
        int i = name == null ? -1 : _names.IndexOf(name);
        if (i >= 0) return i;
        if (_warned.Add(name ?? "")) Log.Warning($"sorting layer '{name}' is not defined; drawing on '{Default}'");
        return _names.IndexOf(Default);
    }

    /// <summary>Adds a layer on top of the others (no effect when it exists).</summary>
    public static void Add(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sorting layer needs a name", nameof(name));
        if (!_names.Contains(name)) _names.Add(name);
    }

    /// <summary>Replaces the layer list; it must hold <see cref="Default"/> once, and no name twice.</summary>
    public static void Define(params string[] bottomToTop)
    {
        ArgumentNullException.ThrowIfNull(bottomToTop);
        if (bottomToTop.Any(string.IsNullOrEmpty)) throw new ArgumentException("sorting layers need names");
        if (bottomToTop.Distinct().Count() != bottomToTop.Length) throw new ArgumentException("a sorting layer is named twice");
        if (!bottomToTop.Contains(Default)) throw new ArgumentException($"the layer list must hold '{Default}'");
        _names.Clear();
        _names.AddRange(bottomToTop);
        _warned.Clear();
    }

    /// <summary>Back to the engine's own layers: Default, UI, UIEffectUp.</summary>
    public static void Reset() => Define(Builtin);
}
