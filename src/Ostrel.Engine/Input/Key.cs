namespace Ostrel.Engine;

/// <summary>Keyboard keys by code; <see cref="KeyNames"/> maps them to and from names.</summary>
public enum Key
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    // The gamepad's buttons, named by where they sit rather than by their labels (which differ
    // between makers): the face buttons by compass point, then the middle ones and the pad.
    GamepadSouth = 400, GamepadEast, GamepadWest, GamepadNorth,
    GamepadStart, GamepadSelect, GamepadLeftShoulder, GamepadRightShoulder,
    GamepadUp, GamepadDown, GamepadLeft, GamepadRight,
}

public static class KeyNames
{
    /// <summary>The key for a name such as "r", "space" or "left shift" (case-insensitive), or <see cref="Key.None"/>.</summary>
    public static Key FromName(string name)
    {
        string n = name.Trim().ToLowerInvariant();
        if (n.Length == 1 && n[0] >= 'a' && n[0] <= 'z') return (Key)n[0];
        if (n.Length == 1 && n[0] >= '0' && n[0] <= '9') return Key.Alpha0 + (n[0] - '0');
        return n switch
        {
            "space" => Key.Space,
            "escape" => Key.Escape,
            "return" or "enter" => Key.Return,
            "tab" => Key.Tab,
            "backspace" => Key.Backspace,
            "delete" => Key.Delete,
            "up" => Key.UpArrow,
            "down" => Key.DownArrow,
            "left" => Key.LeftArrow,
            "right" => Key.RightArrow,
            "left shift" => Key.LeftShift,
            "right shift" => Key.RightShift,
            "left ctrl" => Key.LeftControl,
            "right ctrl" => Key.RightControl,
            "left alt" => Key.LeftAlt,
            "right alt" => Key.RightAlt,
            "pad-south" => Key.GamepadSouth,
            "pad-east" => Key.GamepadEast,
            "pad-west" => Key.GamepadWest,
            "pad-north" => Key.GamepadNorth,
            "pad-start" => Key.GamepadStart,
            "pad-select" => Key.GamepadSelect,
            "pad-up" => Key.GamepadUp,
            "pad-down" => Key.GamepadDown,
            "pad-left" => Key.GamepadLeft,
            "pad-right" => Key.GamepadRight,
            _ when n.Length >= 2 && n[0] == 'f' && int.TryParse(n[1..], out int f) && f >= 1 && f <= 12 => Key.F1 + (f - 1),
            _ => Enum.TryParse<Key>(name, true, out var k) ? k : Key.None,
        };
    }
}
