using System.Runtime.InteropServices;
using CsCheck;
using Ostrel.Desktop;

namespace Ostrel.Fuzz;

/// <summary>A command line: the arguments as the shell would pass them, with place-holders for paths made per case.</summary>
public sealed record CommandLineCase(string[] Args)
{
    public override string ToString() => string.Join(" ", Args.Select(a => a.Length == 0 || a.Contains(' ') ? "'" + a + "'" : a));
}

/// <summary>
/// Command lines: the program's options, misspelt, doubled, joined with '=', given odd values
/// (numbers out of range, missing, empty and odd paths: a file for a directory, a device, a pipe,
/// a bad script). The program must print what is wrong and exit 2, or run; headless runs of a
/// few frames are played through.
/// </summary>
public sealed class CommandLineDoor : FuzzDoor<CommandLineCase>
{
    public override string Name => "command lines";

    // "@X" stands for a path made in the case's scratch directory.
    private static readonly string[] s_options =
    {
        "--headless", "--frames", "--seed", "--data-dir", "--content", "--stage", "--autostart", "--screenshot", "--input-script",
        "--scene", "--demo", "--dev", "--release", "--help", "-h", "--version", "--version=1", "--frame", "--HEADLESS", "-headless", "--", "-", "--frames=", "--seed=7",
        "--stage=1", "--demo=shapes", "--headless=yes", "=", "--data-dir=@DATA", "--input-script=@SCRIPT",
    };

    private static readonly string[] s_values =
    {
        "0", "1", "3", "-1", "2", "7", "2147483647", "2147483648", "-2147483649", "99999999999999999999", "1e3", "0x10", "", " ", "abc",
        "shapes", "formation", "steering", "nothing", "Examples/Characters", "../Main", "/etc", "Main.yaml", "Stages/000",
        "@DATA", "@DATA", "@FILE", "@SCRIPT", "@BADSCRIPT", "@MISSING", "/dev/zero", "/dev/null", "@PIPE", "@CONTENT", "@EMPTYDIR", "out.png", "@DIR/shot.png",
    };

    private static readonly Gen<string> s_option = Gen.Int[0, s_options.Length - 1].Select(i => s_options[i]);
    private static readonly Gen<string> s_value = Gen.Int[0, s_values.Length - 1].Select(i => s_values[i]);

    // Mostly an option with a value after it, as people write them; now and then one alone or stray text.
    private static readonly Gen<string[]> s_piece = Gen.Frequency(
        (6, Gen.Select(s_option, s_value, (o, v) => new[] { o, v })),
        (2, s_option.Select(o => new[] { o })),
        (1, s_value.Select(v => new[] { v })),
        (1, Gen.String[0, 6].Select(t => new[] { t })));

    public override Gen<CommandLineCase> Cases =>
        Gen.Select(s_piece.Array[0, 4], Gen.Int[0, 9], Gen.Int[1, 8], (pieces, shape, frames) =>
        {
            var list = pieces.SelectMany(p => p).ToList();
            // Most lines run headless for a few frames, so that accepted ones are played through.
            if (shape < 8) { list.Insert(0, "--headless"); list.Insert(1, "--frames"); list.Insert(2, frames.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
            if (shape < 6) { list.Add("--data-dir"); list.Add("@DATA"); }
            return new CommandLineCase(list.ToArray());
        });

    public override string Show(CommandLineCase c) => c.ToString();

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public override FuzzOutcome Try(CommandLineCase c, string scratch, FuzzTally tally)
    {
        var args = c.Args.Select(a => Place(a, scratch)).ToArray();
        bool parsed = CommandLine.TryParse(args, out var options, out var problem);
        if (!parsed && string.IsNullOrWhiteSpace(problem)) throw new FuzzFault("a refused command line without a reason");
        // A window cannot open here, and a run without a data directory would write into the user's own.
        // Nor may it write anywhere but the case's own directory (a relative "--data-dir 2" would land in the working one).
        bool runnable = !parsed || options.ShowHelp || (options.Headless && options.Frames is <= 30
            && options.DataDirectory != null && Path.GetFullPath(options.DataDirectory).StartsWith(Path.GetFullPath(scratch), StringComparison.Ordinal));
        if (!runnable) return FuzzOutcome.Accepted;

        var run = GameRun.Of(args);
        if (parsed && !options.ShowHelp) tally.CountGameRun();
        run.ExpectClean(Show(c));
        if (!parsed)
        {
            if (run.ExitCode != CommandLine.EXIT_BAD_USAGE || !run.Errors.Contains(problem!, StringComparison.Ordinal) || !run.Errors.Contains("Usage:", StringComparison.Ordinal))
                throw new FuzzFault($"a bad command line did not exit 2 with its reason and the usage (exit {run.ExitCode}): {run.Errors}");
            return FuzzOutcome.Refused;
        }
        return run.ExitCode == 0 ? FuzzOutcome.Accepted : FuzzOutcome.Refused;
    }

    private static string Place(string arg, string scratch)
    {
        if (!arg.Contains('@')) return arg;
        string Make(string name, Action<string> create)
        {
            var p = Path.Combine(scratch, name);
            if (!File.Exists(p) && !Directory.Exists(p)) create(p);
            return p;
        }
        return arg
            .Replace("@DATA", Path.Combine(scratch, "data"))
            .Replace("@FILE", Make("file.txt", p => File.WriteAllText(p, "a file")))
            .Replace("@SCRIPT", Make("script.txt", p => File.WriteAllText(p, "0.1 tap 225 400\n0.3 drag 225 300 300 500 0.2\n0.6 up\n")))
            .Replace("@BADSCRIPT", Make("bad.txt", p => File.WriteAllText(p, "0.1 tap 225\n")))
            .Replace("@MISSING", Path.Combine(scratch, "missing"))
            .Replace("@PIPE", Make("pipe", p => { if (OperatingSystem.IsLinux()) mkfifo(p, 0x180); }))
            .Replace("@CONTENT", Ostrel.Engine.ContentLibrary.FindDefaultRoot() ?? scratch)
            .Replace("@EMPTYDIR", Make("empty", p => Directory.CreateDirectory(p)))
            .Replace("@DIR", scratch);
    }
}
