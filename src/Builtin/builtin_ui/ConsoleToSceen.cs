using System.Numerics;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;
using EngineLog = Ember.Engine.Logging.Log;

/// <summary>
/// Shows the latest main-thread log lines as plain text in a box at the top left, drawn with the
/// immediate-mode GUI on a virtual 1200 × 800 screen. Captures while enabled: toggle <see cref="Component.Enabled"/>
/// to stop and resume (the kept lines stay).
/// </summary>
public partial class ConsoleToSceen : Component
{
    const int maxLines = 50;
    const int maxLineLength = 120;

    // The virtual screen the box is laid out on, stretched to the real one.
    const float VirtualWidth = 1200f;
    const float VirtualHeight = 800f;
    const int MinFontSize = 10;
    static readonly RectF LabelRect = new(10, 10, 800, 370);

    // Main thread only: the handler is on the main-thread notification and drawing is on the main thread.
    string _logStr = "";
    bool _joined = true;
    readonly List<string> _lines = new();

    /// <summary>Font size of the box; values below 10 are drawn at 10.</summary>
    public int fontSize = 15;

    /// <summary>The text shown: the kept lines joined with line feeds.</summary>
    internal string ShownText
    {
        get
        {
            // Joined when read, so a burst of messages in one frame costs one join, not one per message.
            if (!_joined)
            {
                _logStr = string.Join("\n", _lines);
                _joined = true;
            }
            return _logStr;
        }
    }

    internal IReadOnlyList<string> Lines => _lines;

    /// <summary>The font size the box is drawn with.</summary>
    internal int DrawnFontSize => Math.Max(MinFontSize, fontSize);

    /// <summary>The GUI transformation: a pure scale from the virtual screen to one of the given pixel size.</summary>
    internal static Matrix4x4 VirtualScreenScale(int screenWidth, int screenHeight) =>
        Matrix4x4.CreateScale(screenWidth / VirtualWidth, screenHeight / VirtualHeight, 1f);

    protected override void OnEnabled() => EngineLog.MessageLogged += Log;

    protected override void OnDisabled() => EngineLog.MessageLogged -= Log;

    /// <summary>
    /// The log notification handler: keeps the message's lines, cut at 120 characters, within the last 50.
    /// Every kind is shown alike; the stack trace never is.
    /// </summary>
    public void Log(string logString, string stackTrace, LogKind type)
    {
        foreach (string piece in (logString ?? "").Split('\n'))
        {
            if (piece.Length <= maxLineLength)
            {
                _lines.Add(piece);
                continue;
            }
            for (int start = 0; start < piece.Length; start += maxLineLength)
                _lines.Add(piece.Substring(start, Math.Min(maxLineLength, piece.Length - start)));
        }
        if (_lines.Count > maxLines) _lines.RemoveRange(0, _lines.Count - maxLines);
        _joined = false;
    }
}
