/*
 * Turns the argument list into a LaunchOptions, or into a single error line, without printing or
 * exiting. TryParse walks the arguments from left to right, splits off a value joined with an
 * equals sign, and hands valued options to Apply, which validates and stores one at a time.
 * Parsing stops at the first problem. Rules that span several options wait for CheckCombination,
 * which runs after the loop, so the order of options on the command line does not matter to them.
 * Checking values touches the disk: folders are looked up, and input scripts and recordings are
 * read here, before a run starts.
 */
using System.Globalization;
using Ostrel.Scripting;

namespace Ostrel.Desktop;

/// <summary>
/// Reads the program's options. Options take their value as the next argument or after an
/// equals sign (<c>--frames 30</c>, <c>--frames=30</c>). Anything wrong is reported as one line
/// naming the option and the value.
/// </summary>
public static class CommandLine
{
    /// <summary>The exit code for a bad command line.</summary>
    public const int EXIT_BAD_USAGE = 2;

    /// <summary>
    /// Plain text kept apart from the tables and switches below, so an option added there has to be
    /// described here by hand. The blank line before the closing quotes makes the text end in a
    /// line break, which callers using Write rather than WriteLine depend on.
    /// </summary>
    public const string USAGE = """
        Usage: Ostrel.Desktop [options]

          --headless            run without a window, at a fixed 1/60 s frame step, and print a summary
          --frames N            quit after N frames (headless default: 600)
          --seed S              seed of the random source (headless default: 1)
          --data-dir DIR        persistent data directory (also OSTREL_DATA_DIR); the log goes to DIR/Player.log
          --content DIR         content folder
          --stage K             play stage K this run, without saving it
          --autostart           start the stage without waiting for the start tap
          --screenshot FILE     window mode: save a PNG picture after the frames (default 60), then quit
          --input-script FILE   timed pointer actions to feed in
          --record FILE         record the run (its input, stage, seed, save and content) to FILE when it ends
          --replay FILE         set up the run recorded in FILE, play it and check it against the recording's
                                state hashes (headless: for as many frames as it lasts)
          --hash-every N        with --record, keep the state hash every N frames in the recording (the last
                                frame's is always kept)
          --scene PATH          play a content scene instead of the main scene (e.g. Examples/Characters)
          --demo NAME           show a demonstration scene made in code: shapes, formation, steering or crowd
          --frame-times         window mode: run unthrottled and print the frame rate and the time spent in
                                simulation, drawing and presenting (the window benchmark)
          --dev, --release      force the development-build flag on or off
          --version             print the game's version and quit
          --help, -h            show this text

        In the window, F1 toggles the debug view; Escape pauses, and on the pause panel quits. in a development build R starts and stops an input
        recording and P plays the newest one (--dev forces a development build, --release a release one).

        """;

    /// <summary>Parses <paramref name="args"/>; false with a one-line <paramref name="error"/> when something is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string? error)
    {
        // Assigned before anything can fail, so the caller gets an object even when the result is
        // false; it then holds whatever was stored before the bad argument.
        options = new LaunchOptions();
        // Records which options were typed, which the stored values cannot show: a HashEvery of 0
        // or an AutoStart of false is also the default. It catches repeats here and later tells
        // ReplayOptions which values to compare with the recording.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first equals sign splits, so "--data-dir=a=b" gives the value "a=b". An
            // index above 2 demands at least one character after the dashes; "--=x" stays whole
            // and is refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (!IsKnown(name))
            {
                error = arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}' (options start with --)";
                return false;
            }
            // Folding the short form first makes "-h --help" count as a repeat, and lets the
            // switch below do with one case for both.
            string canonical = name == "-h" ? "--help" : name;
            if (!seen.Add(canonical))
            {
                error = $"{canonical} is given more than once";
                return false;
            }

            if (TakesValue(canonical))
            {
                string? value = inline;
                // An empty value after the equals sign ("--frames=") is not null, so it does not
                // swallow the next argument; Apply gets the empty text and refuses it.
                if (value == null)
                {
                    // Only a double dash marks the next argument as an option, so "--seed -5"
                    // reads -5 as the value. A value that itself begins with two dashes has to be
                    // given in the equals form.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{canonical} needs a value ({ValueName(canonical)})";
                        return false;
                    }
                    // Moves the loop past the value, which would otherwise be read as an argument
                    // of its own and refused.
                    value = args[++i];
                }
                error = Apply(options, canonical, value);
                if (error != null) return false;
            }
            else
            {
                if (inline != null)
                {
                    error = $"{canonical} takes no value (found '{inline}')";
                    return false;
                }
                // Needs no default: a name that gets here is in s_flagOptions, and each entry
                // there has a case once -h is folded. A flag added to that table without a case
                // would be accepted and do nothing.
                switch (canonical)
                {
                    case "--help": options.ShowHelp = true; break;
                    case "--version": options.ShowVersion = true; break;
                    case "--headless": options.Headless = true; break;
                    case "--autostart": options.AutoStart = true; break;
                    case "--frame-times": options.FrameTimes = true; break;
                    case "--dev": options.DevelopmentBuild = true; break;
                    case "--release": options.DevelopmentBuild = false; break;
                }
            }
        }

        // Also runs when help or the version was asked for, so a conflicting set of options is
        // reported even then.
        error = CheckCombination(options, seen);
        return error == null;
    }

    /// <summary>
    /// Membership here decides that an option consumes a value. A new entry also needs a case in
    /// Apply, and one in ValueName unless "a file" describes its value.
    /// </summary>
    private static readonly string[] s_valueOptions =
        { "--frames", "--seed", "--data-dir", "--content", "--stage", "--screenshot", "--input-script", "--scene", "--demo", "--record", "--replay", "--hash-every" };
    private static readonly string[] s_flagOptions =
        { "--help", "-h", "--version", "--headless", "--autostart", "--frame-times", "--dev", "--release" };

    /// <summary>
    /// The match is exact and case-sensitive: "--Frames" is unknown.
    /// </summary>
    private static bool IsKnown(string name) => Array.IndexOf(s_valueOptions, name) >= 0 || Array.IndexOf(s_flagOptions, name) >= 0;
    private static bool TakesValue(string name) => Array.IndexOf(s_valueOptions, name) >= 0;

    private static string ValueName(string option) => option switch
    {
        "--frames" or "--hash-every" => "a number of frames",
        "--seed" => "a whole number",
        "--stage" => "a stage number",
        "--data-dir" or "--content" => "a directory",
        "--scene" => "a content path",
        "--demo" => "a demonstration name",
        _ => "a file",
    };

    /// <summary>Checks one value and stores it; returns what is wrong, or null.</summary>
    private static string? Apply(LaunchOptions o, string option, string value)
    {
        // Each case validates before it stores, so a refused value leaves its property untouched.
        switch (option)
        {
            case "--frames":
            {
                if (!TryInt(value, out int n)) return NotAnInt(option, value);
                if (n < 1) return $"{option}: {n} is too small (at least 1)";
                o.Frames = n;
                return null;
            }
            case "--seed":
            {
                if (!TryInt(value, out int s)) return NotAnInt(option, value);
                o.Seed = s;
                return null;
            }
            case "--stage":
            {
                if (!TryInt(value, out int k)) return NotAnInt(option, value);
                if (k < 0) return $"{option}: {k} is not a stage number (0 or more)";
                o.Stage = k;
                return null;
            }
            case "--data-dir":
            {
                // Path.GetFullPath throws on an empty string, so that is caught first. The folder
                // need not exist yet, unlike the one for --content; only a file already at that
                // path is refused.
                if (value.Trim().Length == 0) return $"{option}: the directory name is empty";
                if (File.Exists(value)) return $"{option}: '{value}' is a file, not a directory";
                o.DataDirectory = Path.GetFullPath(value);
                return null;
            }
            case "--content":
            {
                if (value.Trim().Length == 0) return $"{option}: the directory name is empty";
                if (!Directory.Exists(value)) return $"{option}: no such directory '{value}'";
                o.ContentDirectory = Path.GetFullPath(value);
                return null;
            }
            case "--screenshot":
            {
                if (value.Trim().Length == 0) return $"{option}: the file name is empty";
                if (Directory.Exists(value)) return $"{option}: '{value}' is a directory, not a file";
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"{option}: '{value}' must end in .png";
                o.Screenshot = Path.GetFullPath(value);
                return null;
            }
            case "--scene":
            {
                string path = value.Trim().Replace('\\', '/');
                if (path.Length == 0) return $"{option}: the content path is empty";
                // Tested after backslashes became slashes, so both spellings meet the same rule.
                // Two dots are refused anywhere in the path, even inside a name such as "a..b".
                if (path.StartsWith('/') || path.Contains("..", StringComparison.Ordinal) || path.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase))
                    return $"{option}: '{value}' is not a content path (a path under the content folder, without .yaml, like Examples/Characters)";
                o.Scene = path;
                return null;
            }
            case "--demo":
            {
                // The check and the list in the message both come from the same dictionary, so a
                // demonstration added there is accepted and listed without a change here.
                if (!GameHost.DEMOS.ContainsKey(value)) return $"{option}: no demonstration named '{value}' (there are: {string.Join(", ", GameHost.DEMOS.Keys)})";
                o.Demo = value;
                return null;
            }
            case "--hash-every":
            {
                if (!TryInt(value, out int n)) return NotAnInt(option, value);
                // The minimum of 1 keeps 0 free to mean that no interval was given, which
                // CheckCombination relies on.
                if (n < 1) return $"{option}: {n} is too small (at least 1)";
                o.HashEvery = n;
                return null;
            }
            case "--record":
            {
                if (value.Trim().Length == 0) return $"{option}: the file name is empty";
                if (Directory.Exists(value)) return $"{option}: '{value}' is a directory, not a file";
                // Stored as typed, not as a full path, because RecordTarget quotes it in its
                // messages; CheckCombination makes it absolute once the target has passed.
                o.Record = value;
                return null;
            }
            case "--replay":
            {
                if (!File.Exists(value)) return $"{option}: no such file '{value}'";
                if (!RecordingFile.TryReadRun(value, out var recording, out string problem)) return $"{option}: '{value}' cannot be played: {problem}";
                if (recording.Run == null)
                    return $"{option}: '{value}' holds input but no run to set up (it was recorded with the R key in play, or by an older version); play it with P, or record the run with --record";
                o.Replay = Path.GetFullPath(value);
                o.ReplayRun = recording.Run;
                // Provisional: when ReplayOptions accepts the run, it replaces this with the run's
                // own frame count.
                o.ReplayFrames = recording.Input.finalFrame;
                return null;
            }
            case "--input-script":
            {
                if (!File.Exists(value)) return $"{option}: no such file '{value}'";
                try
                {
                    // Loaded only to find errors before the run starts; the result is dropped and
                    // just the path is kept.
                    InputScript.Load(value);
                }
                catch (FormatException e)
                {
                    return $"{option}: {e.Message}";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return $"{option}: cannot read '{value}': {e.Message}";
                }
                o.InputScript = Path.GetFullPath(value);
                return null;
            }
        }
        return $"unknown option '{option}'";
    }

    private static string? CheckCombination(LaunchOptions o, HashSet<string> seen)
    {
        // Has to ask the set, since both flags write the same property and only the later one
        // would show.
        if (seen.Contains("--dev") && seen.Contains("--release")) return "--dev and --release cannot be used together";
        if (o.Headless && o.Screenshot != null) return "--screenshot needs a window; it cannot be used with --headless";
        if (o.Headless && o.FrameTimes) return "--frame-times measures the window; it cannot be used with --headless";
        if (o.Scene != null && o.Demo != null) return "--scene and --demo cannot be used together";
        if (o.Record != null && o.Replay != null) return "--record and --replay cannot be used together";
        if (o.Replay != null && o.InputScript != null) return "--replay plays recorded input; it cannot be used with --input-script";
        if (o.HashEvery > 0 && o.Record == null && o.Replay == null) return "--hash-every needs --record or --replay";
        if (o.Record != null)
        {
            // Waits until now because the check compares the target with the input script, content
            // folder and data directory, which may be typed after --record.
            string? target = RecordTarget.Check(o.Record, o);
            if (target != null) return target;
            o.Record = Path.GetFullPath(o.Record);
        }
        // Comes last because it overwrites the stage, seed, scene, demonstration and hash interval
        // with the recording's; the checks above must see what was typed. For example, --frames
        // 500 is refused here for a recording of 300 frames.
        if (o.ReplayRun != null) return ReplayOptions.Apply(o, o.ReplayRun, seen);
        return null;
    }

    /// <summary>
    /// Called once TryInt has failed, to tell a number that is too big from text that is no number.
    /// "3000000000" parses as a long and a 30-digit number as a BigInteger, so both are "out of
    /// range"; "1.5" and empty text are "not a whole number".
    /// </summary>
    private static string NotAnInt(string option, string value) =>
        long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) || System.Numerics.BigInteger.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            ? $"{option}: {value} is out of range"
            : $"{option}: '{value}' is not a whole number";

    /// <summary>
    /// Accepts digits with an optional leading sign and nothing else: "+5" passes, while " 5" and
    /// "1,000" fail. The invariant culture makes the result the same under any regional settings.
    /// </summary>
    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
