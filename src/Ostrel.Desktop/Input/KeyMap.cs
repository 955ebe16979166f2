/*
 * Holds one table of key pairs that serves both directions. The device feeder walks the pairs to
 * sample which keys are held, and uses the dictionary built from them to translate the codes of
 * reported key presses.
 */
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Input;

/// <summary>The engine's keys and the window library's codes for them.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Code)[] Pairs = Build();
    /// <summary>
    /// Static fields initialize in textual order, so this must stay below Pairs, which would still
    /// be null otherwise. ToDictionary throws on a repeated code, so each library code may appear
    /// only once in the table.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> s_byCode = Pairs.ToDictionary(p => p.Code, p => p.Key);

    /// <summary>The engine's key for a library code, or <see cref="Key.None"/> for one the game does not use.</summary>
    public static Key ToKey(KeyboardKey code) => s_byCode.TryGetValue(code, out var key) ? key : Key.None;

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Return, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Delete, KeyboardKey.Delete),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.RightArrow, KeyboardKey.Right), (Key.LeftArrow, KeyboardKey.Left),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.RightShift, KeyboardKey.RightShift), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightControl, KeyboardKey.RightControl), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightAlt, KeyboardKey.RightAlt), (Key.LeftAlt, KeyboardKey.LeftAlt),
        };
        // These loops rely on both enums numbering digits, letters and function keys
        // consecutively: i = 3 pairs Key.Alpha0 + 3 with KeyboardKey.Zero + 3, the 3 key.
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
