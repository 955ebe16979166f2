namespace Ostrel.Scripting;

/// <summary>
/// Plays an <see cref="InputScript"/> forward in time: each frame, where the pointer is and
/// whether it is pressed. A tap holds the pointer down for exactly one frame.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript _script;
    private int _next;
    private bool _pressed;
    private Vec2 _position;
    private bool _releaseNextFrame;
    private int _dragIndex = -1;

    public InputScriptPlayer(InputScript script) { _script = script; }

    public bool Pressed => _pressed;
    public Vec2 Position => _position;
    /// <summary>Every action has been played.</summary>
    public bool Finished => _next >= _script.Actions.Count && _dragIndex < 0 && !_releaseNextFrame;

    /// <summary>Moves the script to <paramref name="now"/> seconds since the run began.</summary>
    public void Advance(double now)
    {
        if (_releaseNextFrame)
        {
            _pressed = false;
            _releaseNextFrame = false;
        }
        var actions = _script.Actions;
        while (_next < actions.Count && actions[_next].Time <= now)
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
}
