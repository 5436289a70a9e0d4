/*
 * Builds, once when the type is first used, the table of key pairs that RaylibBackend.BeginFrame
 * walks on each frame, asking the library whether each native key is down and injecting the answer
 * under the engine key. A key with no pair here is not reported by that loop.
 */
using Ember.Engine.Input;
using Raylib_cs;

namespace Ember.Engine.Raylib;

/// <summary>Engine keys and the window library's key codes.</summary>
static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Native)[] All = Build();

    static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These three runs need both enums to number their keys consecutively: i = 2 pairs Key.A +
        // 2 with KeyboardKey.A + 2. Inserting or reordering members inside a run would mispair
        // keys without a compile error.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Backquote, KeyboardKey.Grave),
        });
        return list.ToArray();
    }
}
