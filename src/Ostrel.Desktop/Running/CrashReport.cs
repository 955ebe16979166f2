using Ostrel.Engine;

namespace Ostrel.Desktop;

/// <summary>
/// What happens to a failure nothing else caught: it goes to the run's log (and so to
/// Player.log) whole, with its stack trace, and the program exits with <see cref="EXIT_CRASH"/>.
/// </summary>
internal static class CrashReport
{
    /// <summary>The exit code after an unhandled failure (the usual code for an internal software error).</summary>
    public const int EXIT_CRASH = 70;

    /// <summary>The first line of the report; the failure's type, message and stack follow on the next lines.</summary>
    public const string HEADLINE = "Unhandled error, the game stops:";

    public static string Describe(Exception e) => HEADLINE + Environment.NewLine + e;

    /// <summary>Writes <paramref name="e"/> to the world's log (falling back on <paramref name="error"/> if the log fails too); returns the exit code.</summary>
    public static int Write(World world, Exception e, TextWriter error)
    {
        try
        {
            world.Log.Error(Describe(e));
        }
        catch (Exception logFailure)
        {
            error.WriteLine(Describe(e));
            error.WriteLine("(the log could not take it: " + logFailure.Message + ")");
        }
        return EXIT_CRASH;
    }
}
