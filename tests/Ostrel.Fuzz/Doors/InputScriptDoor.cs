using System.Globalization;
using CsCheck;

namespace Ostrel.Fuzz;

/// <summary>An input script's text, and the stage it is played on.</summary>
public sealed record ScriptCase(string Text, int Stage, bool Play);

/// <summary>
/// Input scripts: lines of timed pointer, key, gamepad-button and stick actions, some well formed, some not, with numbers from
/// ordinary to absurd. A script must be refused with its source and line, or played on a stage
/// to the end without a crash.
/// </summary>
public sealed class InputScriptDoor : FuzzDoor<ScriptCase>
{
    public override string Name => "input scripts";

    private static readonly string[] s_numbers =
    {
        "0", "1", "225", "400", "800", "-5", "0.5", "1e20", "-1e20", "1e38", "3.4e38", "1e39", "NaN", "nan", "Infinity", "-Infinity",
        "1e-45", "-0", "99999999999999999999", "0x10", "1,5", "", "+3", "2.", ".5", "1e", "٣",
    };

    private static readonly Gen<string> s_coordinate = Gen.Frequency(
        (6, Gen.Float[-100f, 900f].Select(f => f.ToString("0.#", CultureInfo.InvariantCulture))),
        (3, Gen.Int[0, s_numbers.Length - 1].Select(i => s_numbers[i])),
        (1, Gen.Float.Select(f => f.ToString("R", CultureInfo.InvariantCulture))));

    private static readonly string[] s_verbs = { "down", "move", "drag", "up", "tap", "DOWN", "Tap", "swipe", "", "#" };
    // How many numbers each well-formed action takes after its name.
    private static readonly int[] s_arity = { 2, 2, 5, 0, 2 };

    // Keys and gamepad buttons by name (a few the reader does not know), and stick positions
    // mostly inside its -1..1 and now and then beyond it.
    private static readonly string[] s_keys = { "space", "enter", "escape", "left", "up", "w", "d", "pad-south", "pad-east", "pad-start", "pad-up", "PAD-SOUTH", "f11", "banana", "" };
    private static readonly Gen<string> s_stickAxis = Gen.Frequency(
        (8, Gen.Float[-1f, 1f].Select(f => f.ToString("0.##", CultureInfo.InvariantCulture))),
        (1, Gen.Int[0, s_numbers.Length - 1].Select(i => s_numbers[i])));

    private static Gen<string> ControllerLine(Gen<float> time) =>
        Gen.Select(time, Gen.Int[0, s_keys.Length - 1], s_stickAxis, s_stickAxis, Gen.Float[0f, 2f], Gen.Int[0, 9], (t, k, x, y, seconds, shape) =>
        {
            string at = t.ToString("0.###", CultureInfo.InvariantCulture) + " ";
            string duration = shape == 0 ? "-1" : seconds.ToString("0.##", CultureInfo.InvariantCulture);
            return shape switch
            {
                < 4 => at + "key " + s_keys[k] + " " + duration,
                < 8 => at + "stick " + x + " " + y + " " + duration,
                8 => at + "stick " + x + " " + duration,
                _ => at + "key " + s_keys[k],
            };
        });

    private static Gen<string> Line(Gen<float> time) => Gen.Frequency((4, PointerLine(time)), (1, ControllerLine(time)));

    private static Gen<string> PointerLine(Gen<float> time) =>
        Gen.Select(time, Gen.Int[0, s_verbs.Length - 1], s_coordinate.Array[0, 6], Gen.Int[0, 19], (t, v, args, junk) =>
        {
            // Most lines are well formed (the right count of plain numbers), so that scripts get played.
            if (junk >= 4)
            {
                int verb = v % s_arity.Length;
                var numbers = args.Concat(Enumerable.Repeat("300", 6)).Take(s_arity[verb]).Select(a => junk < 8 ? a : Plain(a));
                return t.ToString("0.###", CultureInfo.InvariantCulture) + " " + s_verbs[verb] + " " + string.Join(" ", numbers);
            }
            string line = t.ToString("0.###", CultureInfo.InvariantCulture) + " " + s_verbs[v] + " " + string.Join(" ", args);
            return junk switch { 0 => line + "  # note", 1 => "\t" + line, 2 => line.Replace(' ', '\t'), _ => line };
        });

    // A number the reader takes (huge ones included), in place of one it would refuse.
    private static string Plain(string a) =>
        float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? a : "1e20";

    public override Gen<ScriptCase> Cases =>
        Gen.Select(Gen.Float[0f, 0.25f].Array[1, 12], Gen.Int[0, 2], Gen.Int[0, 9], (steps, stage, junk) =>
        {
            // Times mostly rise, as a script's must; now and then one goes back.
            float t = 0f;
            var lines = new List<string>();
            var pcg = new CsCheck.PCG((uint)stage + 7u, (ulong)steps.Length * 1000003u + (ulong)junk);
            foreach (var step in steps)
            {
                t += junk == 0 && step < 0.02f ? -0.2f : step;
                lines.Add(Line(Gen.Const(t)).Generate(pcg, null, out _));
            }
            if (junk == 1 && steps.Length > 6) lines.Insert(lines.Count / 2, "garbage line");
            return new ScriptCase(string.Join(junk == 2 ? "\r\n" : "\n", lines), stage, junk != 3);
        });

    public override string Show(ScriptCase c) => $"stage {c.Stage}, script:\n{c.Text}";

    public override FuzzOutcome Try(ScriptCase c, string scratch, FuzzTally tally)
    {
        var file = Path.Combine(scratch, "script.txt");
        File.WriteAllText(file, c.Text);
        try
        {
            Scripting.InputScript.Load(file);
        }
        catch (FormatException e)
        {
            if (!e.Message.StartsWith(file + ":", StringComparison.Ordinal))
                throw new FuzzFault($"a refused script does not say where: '{e.Message}'");
            // The command line refuses it the same way, before anything runs.
            var refused = GameRun.Headless(Path.Combine(scratch, "data"), null, 1, "--input-script", file);
            if (refused.ExitCode != Desktop.CommandLine.EXIT_BAD_USAGE || !refused.Errors.Contains(e.Message, StringComparison.Ordinal))
                throw new FuzzFault($"the program took a script the reader refuses (exit {refused.ExitCode}): {refused.Errors}");
            return FuzzOutcome.Refused;
        }
        if (!c.Play) return FuzzOutcome.Accepted;
        // Long enough for every action of the script to be played.
        var run = GameRun.Headless(Path.Combine(scratch, "data"), null, 200, "--autostart", "--stage", c.Stage.ToString(CultureInfo.InvariantCulture), "--input-script", file);
        tally.CountGameRun();
        run.ExpectClean(Show(c));
        if (run.ExitCode != 0) throw new FuzzFault($"a script the reader takes was refused by the program: {run.Errors}");
        return FuzzOutcome.Accepted;
    }
}
