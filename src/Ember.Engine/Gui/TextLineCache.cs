using Ember.Engine.UI;

namespace Ember.Engine.Gui;

/// <summary>
/// Broken lines of the texts drawn in recent passes. Immediate-mode code hands the same text every frame; keeping
/// its lines means a steady screen breaks nothing and allocates nothing per frame.
/// </summary>
sealed class TextLineCache
{
    sealed class Entry
    {
        public readonly List<string> Lines = new();
        public long LastPass;
    }

    const int KeepAbove = 64;
    const int KeptLineInstances = 4096;
    readonly Dictionary<(string Text, float Size, float Width, bool Wrap), Entry> _entries = new();
    long _pass;
    // One instance per line content: a text that changes by a line (a log) breaks into the same line strings as
    // before for the rest, so caches keyed by the string instance (the window's glyph runs) keep hitting.
    readonly Dictionary<string, string> _lineInstances = new(StringComparer.Ordinal);

    public List<string> Get(string text, float fontSize, float width, bool wrap, TextLayout.Measure measure)
    {
        var key = (text ?? "", fontSize, wrap ? width : 0f, wrap);
        if (!_entries.TryGetValue(key, out var e))
        {
            e = new Entry();
            TextLayout.BreakLines(key.Item1, fontSize, width, wrap, measure, e.Lines);
            if (_lineInstances.Count > KeptLineInstances) _lineInstances.Clear();
            for (int i = 0; i < e.Lines.Count; i++)
            {
                var line = e.Lines[i];
                if (_lineInstances.TryGetValue(line, out var known)) e.Lines[i] = known;
                else _lineInstances[line] = line;
            }
            _entries[key] = e;
        }
        e.LastPass = _pass;
        return e.Lines;
    }

    /// <summary>Ends a pass: once the cache is large, texts not drawn in this pass are forgotten.</summary>
    public void EndPass()
    {
        if (_entries.Count > KeepAbove)
        {
            foreach (var (k, e) in _entries.ToArray())
                if (e.LastPass != _pass) _entries.Remove(k);
        }
        _pass++;
    }

    public void Clear()
    {
        _entries.Clear();
        _lineInstances.Clear();
    }
}
