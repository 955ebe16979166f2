using Ostrel.Desktop;

namespace Ostrel.Fuzz;

/// <summary>The program run in this process, as from its command line, with what it printed.</summary>
public sealed record GameRun(int ExitCode, string Output, string Errors)
{
    /// <summary>The exit codes of a run that ended as the program means to: done, content errors reported, or a bad command line or data directory.</summary>
    public bool EndedCleanly => ExitCode is 0 or HeadlessRunner.EXIT_CONTENT_ERROR or HeadlessRunner.EXIT_RUN_FAILED or CommandLine.EXIT_BAD_USAGE;

    public static GameRun Of(IReadOnlyList<string> args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return new GameRun(code, output.ToString(), errors.ToString());
    }

    /// <summary>A short headless run of the game with <paramref name="content"/> (or the game's own) and the given extra options.</summary>
    public static GameRun Headless(string dataDirectory, string? content, int frames, params string[] extra)
    {
        var args = new List<string> { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDirectory };
        if (content != null) { args.Add("--content"); args.Add(content); }
        args.AddRange(extra);
        return Of(args);
    }

    /// <summary>Throws a fault unless the run ended cleanly; a crash report in the log is a crash.</summary>
    public GameRun ExpectClean(string what)
    {
        if (!EndedCleanly) throw new CrashedRun($"{what}: the program exited {ExitCode}:\n{Errors}");
        return this;
    }
}

/// <summary>The program ended on an unhandled failure (it wrote the report and exited non-zero).</summary>
public sealed class CrashedRun : Exception
{
    public CrashedRun(string message) : base(message) { }
}
