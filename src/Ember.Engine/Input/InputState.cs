using System.Numerics;

namespace Ember.Engine.Input;

/// <summary>
/// Mouse and keyboard for the current frame. The window backend fills it at the start of each frame;
/// headless tests set it through <see cref="Inject"/> methods before a step.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _down = new(), _pressed = new(), _released = new();
    readonly bool[] _mouseDown = new bool[3], _mousePressed = new bool[3], _mouseReleased = new bool[3];
    readonly System.Text.StringBuilder _typed = new();

    /// <summary>Mouse position in screen pixels, origin top-left.</summary>
    public Vector2 MousePosition { get; private set; }

    public float Scroll { get; private set; }

    /// <summary>Text typed during this frame, in order.</summary>
    public string TypedText => _typed.ToString();

    public bool IsDown(Key key) => _down.Contains(key);
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool WasReleased(Key key) => _released.Contains(key);
    public bool IsDown(MouseButton b) => _mouseDown[(int)b];
    public bool WasPressed(MouseButton b) => _mousePressed[(int)b];
    public bool WasReleased(MouseButton b) => _mouseReleased[(int)b];

    /// <summary>Clears the one-frame edges (pressed, released, typed text, scroll); held state stays.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        _typed.Clear();
        Scroll = 0;
    }

    public void InjectMouseMove(Vector2 position) => MousePosition = position;

    public void InjectMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (_mouseDown[i] == down) return;
        _mouseDown[i] = down;
        if (down) _mousePressed[i] = true; else _mouseReleased[i] = true;
    }

    public void InjectKey(Key key, bool down)
    {
        if (down) { if (_down.Add(key)) _pressed.Add(key); }
        else if (_down.Remove(key)) _released.Add(key);
    }

    public void InjectText(string text) => _typed.Append(text);

    public void InjectScroll(float amount) => Scroll += amount;
}
