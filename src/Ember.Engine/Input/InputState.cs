using System.Numerics;

namespace Ember.Engine.Input;

/// <summary>
/// Mouse and keyboard for the current frame. The loop clears the one-frame edges, then the window backend
/// fills it (headless tests through <see cref="Backend.HeadlessBackend.PendingInput"/>); everything reads it
/// afterwards. Main thread only.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _down = new(), _pressed = new(), _released = new(), _repeated = new();
    readonly bool[] _mouseDown = new bool[3], _mousePressed = new bool[3], _mouseReleased = new bool[3];
    readonly System.Text.StringBuilder _typed = new();
    Vector2 _frameStartMouse;

    /// <summary>Mouse position in screen pixels, origin top-left, y down.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>How far the mouse moved during this frame, in screen pixels.</summary>
    public Vector2 MouseDelta => MousePosition - _frameStartMouse;

    /// <summary>Wheel movement of this frame; positive away from the user.</summary>
    public float Scroll { get; private set; }

    /// <summary>Text typed during this frame, in order (already composed characters, no control keys).</summary>
    public string TypedText => _typed.ToString();

    public bool IsDown(Key key) => _down.Contains(key);
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool WasReleased(Key key) => _released.Contains(key);

    /// <summary>Pressed this frame, or held long enough that the platform's key repeat fired: what text editing follows.</summary>
    public bool WasPressedOrRepeated(Key key) => _pressed.Contains(key) || _repeated.Contains(key);

    public bool IsDown(MouseButton b) => _mouseDown[(int)b];
    public bool WasPressed(MouseButton b) => _mousePressed[(int)b];
    public bool WasReleased(MouseButton b) => _mouseReleased[(int)b];

    /// <summary>True when either shift key is held.</summary>
    public bool Shift => IsDown(Key.LeftShift) || IsDown(Key.RightShift);

    /// <summary>True when either control key is held.</summary>
    public bool Control => IsDown(Key.LeftControl) || IsDown(Key.RightControl);

    /// <summary>Clears the one-frame edges (pressed, released, repeats, typed text, scroll, mouse delta); held state stays.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _repeated.Clear();
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        _typed.Clear();
        Scroll = 0;
        _frameStartMouse = MousePosition;
    }

    public void InjectMouseMove(Vector2 position) => MousePosition = position;

    /// <summary>
    /// A button edge. Down then up within one frame leaves both edges set and the button up, so a click
    /// shorter than a frame is still seen by whoever checks pressed before released.
    /// </summary>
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

    /// <summary>The platform's key repeat for a held key; ignored when the key is not down.</summary>
    public void InjectKeyRepeat(Key key)
    {
        if (_down.Contains(key)) _repeated.Add(key);
    }

    public void InjectText(string text) => _typed.Append(text);

    public void InjectScroll(float amount) => Scroll += amount;
}
