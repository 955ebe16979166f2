using Ostrel.Engine;

namespace Ostrel.Desktop;

public static class Program
{
    /// <summary>The console streams never throw: a redirect to a full disk must not stop the game.</summary>
    public static int Main(string[] args)
    {
        LaunchTimer.Mark("runtime started");
        return Run(args, new UnfailingWriter(Console.Out), new UnfailingWriter(Console.Error));
    }

    /// <summary>Runs the program with the given arguments; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (!CommandLine.TryParse(args, out var options, out string? problem))
        {
            error.WriteLine($"Ostrel: {problem}");
            error.WriteLine();
            error.Write(CommandLine.USAGE);
            return CommandLine.EXIT_BAD_USAGE;
        }
        if (options.ShowHelp)
        {
            output.Write(CommandLine.USAGE);
            return 0;
        }
        if (options.ShowVersion)
        {
            output.WriteLine("Ostrel " + GameVersion.Text);
            return 0;
        }
        return options.Headless ? HeadlessRunner.Run(options, output, error) : GameWindow.Run(options, output, error);
    }
}
