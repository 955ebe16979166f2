using Ostrel.Engine;

namespace Ostrel.Desktop.Input;

/// <summary>
/// Carries every press and release of the mouse buttons and keys to the device state, in order,
/// however short. The device state holds one "down" flag per frame, so a press and a release
/// that both came within one frame would cancel out; here each button and key changes at most
/// once per frame and the rest wait: such a click is a press this frame and a release the next.
/// </summary>
internal sealed class PressQueue
{
    private readonly Channel[] _buttons = new Channel[DeviceState.MOUSE_BUTTONS];
    private readonly Channel[] _keys = new Channel[DeviceState.MAX_KEY];
    private readonly List<int> _busyKeys = new();

    public PressQueue()
    {
        for (int i = 0; i < _buttons.Length; i++) _buttons[i] = new Channel();
        for (int i = 0; i < _keys.Length; i++) _keys[i] = new Channel();
    }

    /// <summary>A button change the window reported as an event (in the order it came).</summary>
    public void ReportButton(int button, bool down)
    {
        if ((uint)button < (uint)_buttons.Length) _buttons[button].Report(down);
    }

    /// <summary>Whether the window says the button is held now; a change not yet reported as an event is taken from this.</summary>
    public void SampleButton(int button, bool held)
    {
        if ((uint)button < (uint)_buttons.Length) _buttons[button].Sample(held);
    }

    /// <summary>A key press the window reported as an event. A second press of a held key means it was let go in between.</summary>
    public void ReportKeyPress(Key key)
    {
        if ((uint)key >= (uint)_keys.Length) return;
        var c = _keys[(int)key];
        if (c.Last) c.Report(false);
        c.Report(true);
        Track((int)key);
    }

    /// <summary>Whether the window says the key is held now.</summary>
    public void SampleKey(Key key, bool held)
    {
        if ((uint)key >= (uint)_keys.Length) return;
        _keys[(int)key].Sample(held);
        Track((int)key);
    }

    /// <summary>Writes one waiting change per button and key into <paramref name="devices"/> (after its frame has begun).</summary>
    public void ApplyTo(DeviceState devices)
    {
        for (int b = 0; b < _buttons.Length; b++)
        {
            _buttons[b].Advance();
            devices.SetMouseButton(b, _buttons[b].Current);
        }
        for (int i = _busyKeys.Count - 1; i >= 0; i--)
        {
            int k = _busyKeys[i];
            var c = _keys[k];
            c.Advance();
            devices.SetKey((Key)k, c.Current);
            if (!c.Current && c.Pending == 0)
            {
                c.Tracked = false;
                _busyKeys[i] = _busyKeys[^1];
                _busyKeys.RemoveAt(_busyKeys.Count - 1);
            }
        }
    }

    /// <summary>Whether the button is down in the state last written.</summary>
    public bool IsButtonDown(int button) => (uint)button < (uint)_buttons.Length && _buttons[button].Current;

    private void Track(int key)
    {
        var c = _keys[key];
        if (c.Tracked || (!c.Current && c.Pending == 0)) return;
        c.Tracked = true;
        _busyKeys.Add(key);
    }

    /// <summary>One button or key: its state as last written and the states still to come.</summary>
    private sealed class Channel
    {
        private readonly Queue<bool> _waiting = new();

        public bool Current { get; private set; }
        public bool Tracked;
        public int Pending => _waiting.Count;
        /// <summary>The state after every change so far.</summary>
        public bool Last { get; private set; }

        public void Report(bool down)
        {
            if (down == Last) return;
            _waiting.Enqueue(down);
            Last = down;
        }

        public void Sample(bool held)
        {
            if (held != Last) Report(held);
        }

        public void Advance()
        {
            if (_waiting.Count > 0) Current = _waiting.Dequeue();
        }
    }
}
