using Ostrel.Engine;

namespace Ostrel.Scripting;

/// <summary>
/// Plays an <see cref="InputScript"/> forward in time: each frame, where the pointer is and
/// whether it is pressed, which keys and gamepad buttons are held, and where the gamepad's stick
/// is. A tap holds the pointer down for exactly one frame, and so does a key held for 0 seconds.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript _script;
    private int _next;
    private bool _pressed;
    private Vec2 _position;
    private bool _releaseNextFrame;
    private int _dragIndex = -1;
    private readonly List<HeldKey> _keys = new();
    private Vec2 _stick;
    private double _stickUntil;
    private bool _usesGamepad;

    private struct HeldKey
    {
        public Key Key;
        public double Until;
        public bool Down;
        /// <summary>Written as held at least once (a key is held for one frame at the least).</summary>
        public bool Shown;
    }

    public InputScriptPlayer(InputScript script) { _script = script; }

    public bool Pressed => _pressed;
    public Vec2 Position => _position;
    /// <summary>Every action has been played.</summary>
    public bool Finished => _next >= _script.Actions.Count && _dragIndex < 0 && !_releaseNextFrame && _keys.Count == 0 && _stick == Vec2.Zero;

    /// <summary>The gamepad's left stick as the script holds it.</summary>
    public Vec2 Stick => _stick;

    /// <summary>Moves the script to <paramref name="now"/> seconds since the run began.</summary>
    public void Advance(double now)
    {
        if (_releaseNextFrame)
        {
            _pressed = false;
            _releaseNextFrame = false;
        }
        for (int i = 0; i < _keys.Count; i++)
        {
            var k = _keys[i];
            if (k.Shown && now + Clock.SAME_MOMENT >= k.Until) k.Down = false;
            _keys[i] = k;
        }
        if (_stick != Vec2.Zero && now + Clock.SAME_MOMENT >= _stickUntil) _stick = Vec2.Zero;
        var actions = _script.Actions;
        while (_next < actions.Count && actions[_next].Time <= now + Clock.SAME_MOMENT)
        {
            var a = actions[_next++];
            switch (a.Kind)
            {
                case InputScript.ActionKind.Down:
                    _dragIndex = -1;
                    _position = a.From;
                    _pressed = true;
                    break;
                case InputScript.ActionKind.Move:
                    _dragIndex = -1;
                    _position = a.From;
                    break;
                case InputScript.ActionKind.Up:
                    _dragIndex = -1;
                    _pressed = false;
                    break;
                case InputScript.ActionKind.Tap:
                    _dragIndex = -1;
                    _position = a.From;
                    _pressed = true;
                    _releaseNextFrame = true;
                    return; // the release must land in a later frame
                case InputScript.ActionKind.Key:
                    Hold(a.Key, a.Time + a.Duration);
                    if (a.Key >= Key.GamepadSouth) _usesGamepad = true;
                    break;
                case InputScript.ActionKind.Stick:
                    _stick = a.From;
                    _stickUntil = a.Time + a.Duration;
                    _usesGamepad = true;
                    break;
                case InputScript.ActionKind.Drag:
                    _dragIndex = _next - 1;
                    _position = a.From;
                    _pressed = true;
                    break;
            }
        }
        if (_dragIndex >= 0)
        {
            var d = actions[_dragIndex];
            float t = d.Duration <= 0f ? 1f : MathUtil.Clamp01((float)((now - d.Time) / d.Duration));
            _position = Vec2.Lerp(d.From, d.To, t);
            if (t >= 1f) _dragIndex = -1; // stays pressed at the end point until an 'up'
        }
    }

    private void Hold(Key key, double until)
    {
        for (int i = 0; i < _keys.Count; i++)
        {
            if (_keys[i].Key != key) continue;
            _keys[i] = new HeldKey { Key = key, Until = until, Down = true, Shown = _keys[i].Down && _keys[i].Shown };
            return;
        }
        _keys.Add(new HeldKey { Key = key, Until = until, Down = true });
    }

    /// <summary>
    /// Writes the keys, buttons and stick the script holds into <paramref name="devices"/>, as the
    /// window writes the keyboard and the gamepad (once a frame, after <see cref="Advance"/>).
    /// </summary>
    public void WriteDevices(DeviceState devices)
    {
        if (_usesGamepad)
        {
            devices.GamepadPresent = true;
            devices.LeftStick = _stick;
        }
        for (int i = _keys.Count - 1; i >= 0; i--)
        {
            var k = _keys[i];
            devices.SetKey(k.Key, k.Down);
            if (!k.Down)
            {
                _keys.RemoveAt(i);
                continue;
            }
            k.Shown = true;
            _keys[i] = k;
        }
    }
}
