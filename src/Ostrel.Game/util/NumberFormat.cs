using System.Globalization;

namespace Ostrel;

/// <summary>
/// Designer texts that show a number (or two) through a composite format ("Stage {0}",
/// "Stage {0} of {1}"). The content
/// check and the components that format at run time ask the same question here, so a format
/// the check passes is one that formats.
/// </summary>
public static class NumberFormat
{
    /// <summary>What is wrong with <paramref name="format"/> as a format for one number, or null when it serves.</summary>
    public static string? Problem(string? format)
    {
        try
        {
            string.Format(CultureInfo.InvariantCulture, format ?? "", 1);
            return null;
        }
        catch (FormatException)
        {
            return "'" + format + "' is not a format for one number (write {0} where the number goes)";
        }
    }

    /// <summary>What is wrong with <paramref name="format"/> as a format for two numbers ({0} and {1}, either may be left out), or null.</summary>
    public static string? ProblemForTwo(string? format)
    {
        try
        {
            string.Format(CultureInfo.InvariantCulture, format ?? "", 1, 1);
            return null;
        }
        catch (FormatException)
        {
            return "'" + format + "' is not a format for two numbers (write {0} and {1} where they go)";
        }
    }

    /// <summary>Adds the problem with the field <paramref name="field"/> of <paramref name="owner"/>, if there is one.</summary>
    public static void Validate(string owner, string field, string? format, List<string> problems)
    {
        if (Problem(format) is string problem) problems.Add(owner + "." + field + ": " + problem);
    }

    /// <summary>As <see cref="Validate"/>, for a format of two numbers.</summary>
    public static void ValidateForTwo(string owner, string field, string? format, List<string> problems)
    {
        if (ProblemForTwo(format) is string problem) problems.Add(owner + "." + field + ": " + problem);
    }

    /// <summary><paramref name="format"/> with two values, or the first bare when the format does not serve (reported through <paramref name="report"/>).</summary>
    public static string Apply(string? format, object value, object second, Action<string> report)
    {
        if (ProblemForTwo(format) is string problem)
        {
            report(problem);
            return string.Format(CultureInfo.InvariantCulture, "{0}", value);
        }
        return string.Format(CultureInfo.InvariantCulture, format!, value, second);
    }

    /// <summary><paramref name="format"/> with <paramref name="value"/>, or the bare number when the format does not serve (reported through <paramref name="report"/>).</summary>
    public static string Apply(string? format, object value, Action<string> report)
    {
        if (Problem(format) is string problem)
        {
            report(problem);
            return string.Format(CultureInfo.InvariantCulture, "{0}", value);
        }
        return string.Format(CultureInfo.InvariantCulture, format!, value);
    }
}
