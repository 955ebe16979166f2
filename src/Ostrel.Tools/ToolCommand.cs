using System.Reflection;

namespace Ostrel.Tools;

/// <summary>
/// One command of the designer's command line: its name, its lines of the usage text, the
/// options it takes, and its work once the arguments are read. Reading the arguments, refusing
/// bad ones with the usage text (exit 2) and dispatching are the same for all commands.
/// </summary>
internal abstract class ToolCommand
{
    public abstract string Name { get; }

    /// <summary>The command's lines of the usage text, indented as the others.</summary>
    public abstract string UsageLines { get; }

    /// <summary>The options that take a value ("--content"); any other word starting with "--" is refused.</summary>
    public virtual IReadOnlyList<string> Options => Array.Empty<string>();

    /// <summary>How many plain arguments the command takes, at least and at most.</summary>
    public abstract (int Least, int Most) Arguments { get; }

    /// <summary>A phrase for a wrong count of plain arguments: "takes at most one folder".</summary>
    public abstract string ArgumentsPhrase { get; }

    /// <summary>The work: exit 0 when it went right, 1 when the content or the files were wrong, 2 for bad arguments.</summary>
    public abstract int Run(ToolArguments args, ToolOutput io);
}

/// <summary>Where a command writes, and the component classes it knows beyond the game's (tests add theirs).</summary>
internal sealed record ToolOutput(TextWriter Output, TextWriter Error, Assembly[] Extra)
{
    /// <summary>Refuses the command line: the problem, then the usage text, on the error stream; exit 2.</summary>
    public int Usage(string problem) => Program.Usage(Error, problem);
}

/// <summary>A command's arguments, read by the rules its <see cref="ToolCommand"/> states.</summary>
internal sealed class ToolArguments
{
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);

    private ToolArguments(List<string> plain, List<(string Option, string Value)> inOrder)
    {
        Plain = plain;
        InOrder = inOrder;
        foreach (var (o, v) in inOrder) _options[o] = v;
    }

    public IReadOnlyList<string> Plain { get; }

    /// <summary>Every option given, in the order given (a repeated one more than once).</summary>
    public IReadOnlyList<(string Option, string Value)> InOrder { get; }

    /// <summary>The value of the last <paramref name="option"/> given, or null.</summary>
    public string? this[string option] => _options.TryGetValue(option, out var v) ? v : null;

    /// <summary>Reads <paramref name="args"/> (after the command's name); null and a problem for the usage text when they do not fit.</summary>
    public static ToolArguments? Read(ToolCommand command, IReadOnlyList<string> args, out string problem)
    {
        var plain = new List<string>();
        var options = new List<(string, string)>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                plain.Add(a);
                continue;
            }
            if (!command.Options.Contains(a))
            {
                problem = $"unknown option '{a}'";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                problem = $"{a} needs a value";
                return null;
            }
            options.Add((a, args[++i]));
        }
        var (least, most) = command.Arguments;
        if (plain.Count < least || plain.Count > most)
        {
            problem = $"{command.Name} {command.ArgumentsPhrase}";
            return null;
        }
        problem = "";
        return new ToolArguments(plain, options);
    }
}
