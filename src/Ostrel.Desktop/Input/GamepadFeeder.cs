using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Input;

/// <summary>
/// Copies the first connected gamepad into the device state each frame: the left stick (y turned
/// to point up) and the buttons as the engine's gamepad keys. A gamepad that goes away leaves its
/// buttons released and its stick centred.
/// </summary>
internal static class GamepadFeeder
{
    public const int MAX_GAMEPADS = 4;

    private static readonly (Key Key, GamepadButton Button)[] s_buttons =
    {
        (Key.GamepadSouth, GamepadButton.RightFaceDown), (Key.GamepadEast, GamepadButton.RightFaceRight),
        (Key.GamepadWest, GamepadButton.RightFaceLeft), (Key.GamepadNorth, GamepadButton.RightFaceUp),
        (Key.GamepadStart, GamepadButton.MiddleRight), (Key.GamepadSelect, GamepadButton.MiddleLeft),
        (Key.GamepadLeftShoulder, GamepadButton.LeftTrigger1), (Key.GamepadRightShoulder, GamepadButton.RightTrigger1),
        (Key.GamepadUp, GamepadButton.LeftFaceUp), (Key.GamepadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadLeft, GamepadButton.LeftFaceLeft), (Key.GamepadRight, GamepadButton.LeftFaceRight),
    };

    public static void Read(DeviceState devices)
    {
        int pad = -1;
        for (int i = 0; i < MAX_GAMEPADS && pad < 0; i++) if (Raylib.IsGamepadAvailable(i)) pad = i;
        devices.GamepadPresent = pad >= 0;
        if (pad < 0)
        {
            devices.LeftStick = Vec2.Zero;
            for (int i = 0; i < s_buttons.Length; i++) devices.SetKey(s_buttons[i].Key, false);
            return;
        }
        devices.LeftStick = new Vec2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        for (int i = 0; i < s_buttons.Length; i++) devices.SetKey(s_buttons[i].Key, Raylib.IsGamepadButtonDown(pad, s_buttons[i].Button));
    }
}
