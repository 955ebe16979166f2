using System.Globalization;

namespace Ostrel.Scripting;

/// <summary>
/// Timed pointer actions for runs without a person at the screen. One action a line:
/// <code>
/// # seconds  action  arguments           (screen pixels, origin bottom-left, y up)
/// 0.5   down  225 300                    press at a point
/// 0.6   move  225 350                    move the pressed (or hovering) pointer
/// 0.7   drag  225 350  225 600  0.5      move from one point to another over 0.5 s
/// 1.3   up                               release where the pointer is
/// 2.0   tap   225 400                    press and release at a point (one frame apart)
/// 3.0   key   enter 0                    hold a key (or a gamepad button: pad-south, pad-east,
///                                        pad-start, pad-up...) for SECONDS; 0 is one frame
/// 4.0   stick 0.5 -1 1.5                 hold the gamepad's left stick at (X, Y), each -1 to 1,
///                                        for SECONDS, then let it go back to the middle
/// </code>
/// Times are seconds of game frames since the run began (the window and headless runs both step
/// the game 1/60 s a frame, whatever the frame rate; the global time scale does not enter) and
/// must not go backwards.
/// </summary>
public sealed class InputScript
{
    public enum ActionKind { Down, Move, Drag, Up, Tap, Key, Stick }

    public readonly struct Action
    {
        public Action(ActionKind kind, double time, Vec2 from, Vec2 to, double duration, Engine.Key key = Engine.Key.None)
        {
            Kind = kind; Time = time; From = from; To = to; Duration = duration; Key = key;
        }

        public ActionKind Kind { get; }
        public double Time { get; }
        public Vec2 From { get; }
        public Vec2 To { get; }
        public double Duration { get; }
        /// <summary>The key or gamepad button of a key action.</summary>
        public Engine.Key Key { get; }
    }

    private readonly List<Action> _actions;

    private InputScript(List<Action> actions) { _actions = actions; }

    public IReadOnlyList<Action> Actions => _actions;

    /// <summary>When the last action is over.</summary>
    public double EndTime
    {
        get
        {
            double end = 0;
            foreach (var a in _actions) end = Math.Max(end, a.Time + a.Duration);
            return end;
        }
    }

    /// <summary>The largest script read (a script of many thousand lines is a few hundred kilobytes).</summary>
    public const long MAX_SCRIPT_BYTES = 16L << 20;

    /// <summary>Reads and parses the script at <paramref name="path"/>; a file that cannot be read is a <see cref="FormatException"/> naming it.</summary>
    public static InputScript Load(string path)
    {
        if (!Engine.BoundedFile.TryReadText(path, MAX_SCRIPT_BYTES, out var text, out var problem))
            throw new FormatException($"{path}: cannot be read: {problem}");
        return Parse(text, path);
    }

    /// <summary>Parses a script; a bad line throws <see cref="FormatException"/> naming the source, line and problem.</summary>
    public static InputScript Parse(string text, string sourceName = "input script")
    {
        var actions = new List<Action>();
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        double lastTime = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{sourceName}:{i + 1}";
            double time = Seconds(parts[0], where, "a time in seconds");
            if (time < lastTime) throw new FormatException($"{where}: time {parts[0]} is earlier than the line before ({lastTime.ToString(CultureInfo.InvariantCulture)})");
            lastTime = time;
            if (parts.Length < 2) throw new FormatException($"{where}: expected an action (down, move, drag, up, tap, key or stick) after the time");
            string verb = parts[1].ToLowerInvariant();
            switch (verb)
            {
                case "down":
                case "move":
                case "tap":
                {
                    Expect(parts, 4, where, $"{verb} X Y");
                    var p = new Vec2(Number(parts[2], where, "an x in pixels"), Number(parts[3], where, "a y in pixels"));
                    var kind = verb == "down" ? ActionKind.Down : verb == "move" ? ActionKind.Move : ActionKind.Tap;
                    actions.Add(new Action(kind, time, p, p, 0f));
                    break;
                }
                case "drag":
                {
                    Expect(parts, 7, where, "drag X1 Y1 X2 Y2 SECONDS");
                    var from = new Vec2(Number(parts[2], where, "an x in pixels"), Number(parts[3], where, "a y in pixels"));
                    var to = new Vec2(Number(parts[4], where, "an x in pixels"), Number(parts[5], where, "a y in pixels"));
                    double duration = Seconds(parts[6], where, "a duration in seconds");
                    if (duration < 0) throw new FormatException($"{where}: the duration cannot be negative");
                    actions.Add(new Action(ActionKind.Drag, time, from, to, duration));
                    break;
                }
                case "key":
                {
                    Expect(parts, 4, where, "key NAME SECONDS");
                    var key = Engine.KeyNames.FromName(parts[2]);
                    if (key == Engine.Key.None) throw new FormatException($"{where}: unknown key '{parts[2]}' (a letter, a digit, space, enter, escape, up, down, left, right, f1 to f12, or a gamepad button: pad-south, pad-east, pad-west, pad-north, pad-start, pad-select, pad-up, pad-down, pad-left, pad-right)");
                    double duration = Seconds(parts[3], where, "a duration in seconds");
                    if (duration < 0) throw new FormatException($"{where}: the duration cannot be negative");
                    actions.Add(new Action(ActionKind.Key, time, Vec2.Zero, Vec2.Zero, duration, key));
                    break;
                }
                case "stick":
                {
                    Expect(parts, 5, where, "stick X Y SECONDS");
                    var p = new Vec2(Number(parts[2], where, "a stick x from -1 to 1"), Number(parts[3], where, "a stick y from -1 to 1"));
                    if (MathF.Abs(p.x) > 1f || MathF.Abs(p.y) > 1f) throw new FormatException($"{where}: the stick's x and y go from -1 to 1");
                    double duration = Seconds(parts[4], where, "a duration in seconds");
                    if (duration < 0) throw new FormatException($"{where}: the duration cannot be negative");
                    actions.Add(new Action(ActionKind.Stick, time, p, p, duration));
                    break;
                }
                case "up":
                    Expect(parts, 2, where, "up");
                    actions.Add(new Action(ActionKind.Up, time, Vec2.Zero, Vec2.Zero, 0f));
                    break;
                default:
                    throw new FormatException($"{where}: unknown action '{parts[1]}' (expected down, move, drag, up, tap, key or stick)");
            }
        }
        return new InputScript(actions);
    }

    private static void Expect(string[] parts, int count, string where, string shape)
    {
        if (parts.Length != count) throw new FormatException($"{where}: expected 'TIME {shape}'");
    }

    /// <summary>Times in full precision: as a float, 1.6 s would be a hair past the 96th frame, and far into a run whole frames off.</summary>
    private static double Seconds(string s, string where, string what)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new FormatException($"{where}: expected {what}, found '{s}'");
        return v;
    }

    private static float Number(string s, string where, string what)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new FormatException($"{where}: expected {what}, found '{s}'");
        return v;
    }
}
