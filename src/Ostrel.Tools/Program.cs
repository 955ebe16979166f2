using System.Reflection;
using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>The designer's command line: content checks and authoring steps.</summary>
public static class Program
{
    public const string USAGE = """
        usage: Ostrel.Tools COMMAND
          check [DIR]                   check every content file under DIR (default: the repository's content/);
                                        prints each error as file:line:col: message; exit 1 when any file is wrong
          author FILE [--content DIR]   run the authoring steps of FILE's components and write their results
                                        into FILE (DIR: the content folder; default: the one FILE is in)
        """ + "\n" + BakeNavigationCommand.USAGE_LINES + "\n" + SynthSoundsCommand.USAGE_LINES;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command; <paramref name="extraAssemblies"/> adds component classes beyond the game's (tests).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, params Assembly[] extraAssemblies)
    {
        if (args.Length == 0) return Usage(error, "no command given");
        switch (args[0])
        {
            case "check":
                if (args.Length > 2) return Usage(error, "check takes at most one folder");
                return CheckCommand.Run(args.Length == 2 ? args[1] : null, output, error, extraAssemblies);
            case "author":
            {
                string? file = null, content = null;
                for (int i = 1; i < args.Length; i++)
                {
                    if (args[i] == "--content")
                    {
                        if (i + 1 >= args.Length) return Usage(error, "--content needs a folder");
                        content = args[++i];
                    }
                    else if (args[i].StartsWith("--", StringComparison.Ordinal)) return Usage(error, $"unknown option '{args[i]}'");
                    else if (file == null) file = args[i];
                    else return Usage(error, "author takes one file");
                }
                if (file == null) return Usage(error, "author needs a FILE");
                return AuthorCommand.Run(file, content, output, error, extraAssemblies);
            }
            case "synth-sounds":
                if (args.Length > 2) return Usage(error, "synth-sounds takes at most one folder");
                return SynthSoundsCommand.Run(args.Length == 2 ? args[1] : null, output, error);
            case "bake-navigation":
                return BakeNavigationCommand.Run(args, output, error, extraAssemblies);
            case "help" or "--help" or "-h":
                output.WriteLine(USAGE);
                return 0;
            default:
                return Usage(error, $"unknown command '{args[0]}'");
        }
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
        library.RegisterAssembly(Assembly.Load(new AssemblyName("Ostrel.Game")));
        foreach (var a in extra) library.RegisterAssembly(a);
        return library;
    }
}
