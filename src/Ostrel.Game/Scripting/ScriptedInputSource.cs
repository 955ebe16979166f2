using Ostrel.Engine;

namespace Ostrel.Scripting;

/// <summary>
/// An input source that answers the pointer queries from an input script instead of the mouse:
/// the left button is the script's press, the pointer position the script's. Keys and the other
/// buttons still come from the devices. The script's keys, gamepad buttons and stick go into the
/// device state, as a person at the keyboard and gamepad would put them; while the gamepad or
/// keyboard plays the pointer (see <see cref="ControllerPointer"/>), the pointer queries answer
/// from the devices too.
/// </summary>
public sealed class ScriptedInputSource : InputSource
{
    [NonSerialized] private InputScriptPlayer? _player;
    [NonSerialized] private bool _pressed, _wasPressed;

    public InputScriptPlayer? Player => _player;

    public void Play(InputScript script)
    {
        _player = new InputScriptPlayer(script);
        _pressed = _wasPressed = false;
    }

    /// <summary>Moves the script to <paramref name="now"/> seconds of game frames; once a frame.</summary>
    public void Advance(double now)
    {
        if (_player == null) return;
        _wasPressed = _pressed;
        _player.Advance(now);
        _player.WriteDevices(World.Devices);
        _pressed = _player.Pressed;
    }

    private bool Scripted => _player != null && !World.Ui.Controller.IsDriving;

    public override bool mousePresent => true;
    public override Vec2 mousePosition => Scripted ? _player!.Position : base.mousePosition;
    public override bool GetMouseButton(int button) => button == LEFT_BUTTON && Scripted ? _pressed : base.GetMouseButton(button);
    public override bool GetMouseButtonDown(int button) => button == LEFT_BUTTON && Scripted ? _pressed && !_wasPressed : base.GetMouseButtonDown(button);
    public override bool GetMouseButtonUp(int button) => button == LEFT_BUTTON && Scripted ? !_pressed && _wasPressed : base.GetMouseButtonUp(button);
    public override bool touchSupported => false;
    // The script gives each frame's pointer, not events.
    public override bool pointerEventsSupported => false;
    public override int touchCount => 0;
}
