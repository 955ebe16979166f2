/*
 * Turns a command line into one command's run and its exit code. Main wraps the console streams
 * and hands over to Run, which matches the first word against the command table, has ToolArguments
 * read the rest by that command's rules, and returns what the command returns. Refused command
 * lines end in Usage with exit code 2.
 */
using System.Reflection;
using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>The designer's command line: content checks and authoring steps.</summary>
public static class Program
{
    private static readonly ToolCommand[] COMMANDS =
    {
        new CheckCommand(),
        new AuthorCommand(),
        new BakeNavigationCommand(),
        new SynthSoundsCommand(),
    };

    /// <summary>
    /// Must stay below COMMANDS: static fields initialise in textual order, so above it this would
    /// read a null array.
    /// </summary>
    public static readonly string USAGE = "usage: Ostrel.Tools COMMAND\n" + string.Concat(COMMANDS.Select(c => c.UsageLines + "\n")).TrimEnd('\n');

    public static int Main(string[] args) => Run(args, new UnfailingWriter(Console.Out), new UnfailingWriter(Console.Error));

    /// <summary>Runs one command; <paramref name="extraAssemblies"/> adds component classes beyond the game's (tests).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, params Assembly[] extraAssemblies)
    {
        if (args.Length == 0) return Usage(error, "no command given");
        if (args[0] is "help" or "--help" or "-h")
        {
            output.WriteLine(USAGE);
            return 0;
        }
        // The match is exact and case-sensitive: "Check" does not find "check".
        var command = COMMANDS.FirstOrDefault(c => c.Name == args[0]);
        if (command == null) return Usage(error, $"unknown command '{args[0]}'");
        // With only the command's name given, args[1..] is an empty array, not an error.
        var arguments = ToolArguments.Read(command, args[1..], out var problem);
        if (arguments == null) return Usage(error, problem);
        return command.Run(arguments, new ToolOutput(output, error, extraAssemblies));
    }

    internal static int Usage(TextWriter error, string problem)
    {
        error.WriteLine(problem);
        error.WriteLine(USAGE);
        return 2;
    }

    /// <summary>A library over <paramref name="root"/> that knows the engine's and the game's classes.</summary>
    internal static ContentLibrary OpenLibrary(string root, Assembly[] extra)
    {
        var library = new ContentLibrary(Path.GetFullPath(root));
        // Loaded by name, so Ostrel.Game must be resolvable at run time; otherwise this throws.
        library.RegisterAssembly(Assembly.Load(new AssemblyName("Ostrel.Game")));
        foreach (var a in extra) library.RegisterAssembly(a);
        return library;
    }
}
