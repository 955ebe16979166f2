using CsCheck;

namespace Ostrel.Fuzz;

/// <summary>How one case went through a door.</summary>
public enum FuzzOutcome
{
    /// <summary>Taken and used: the game ran, the file loaded.</summary>
    Accepted,
    /// <summary>Refused with a clear error naming what and where.</summary>
    Refused,
    /// <summary>The door's promise broken (data lost, a refusal without a place, a check that passed what loading refused).</summary>
    Fault,
    /// <summary>An exception nobody handled.</summary>
    Crash,
    /// <summary>Still running when its time was up.</summary>
    Hang,
}

/// <summary>The door's promise broken for a case; the message says how.</summary>
public sealed class FuzzFault : Exception
{
    public FuzzFault(string message) : base(message) { }
}

/// <summary>
/// One door for outside input: a generator of cases and the way a case is put through it.
/// <see cref="Try"/> returns how the case was taken, throws <see cref="FuzzFault"/> when a
/// promise is broken, and lets any other exception out (a crash).
/// </summary>
public abstract class FuzzDoor<T>
{
    public abstract string Name { get; }
    public abstract Gen<T> Cases { get; }
    /// <summary>Puts one case through the door inside <paramref name="scratch"/>, a directory of its own.</summary>
    public abstract FuzzOutcome Try(T input, string scratch, FuzzTally tally);
    /// <summary>The case as a person would reproduce it.</summary>
    public abstract string Show(T input);
    /// <summary>Real seconds a case may take before it counts as a hang.</summary>
    public virtual double TimeoutSeconds => 20;
}

/// <summary>Counts a door keeps beyond the outcomes (saves kept aside, games run).</summary>
public sealed class FuzzTally
{
    private long _keptAside, _gamesRun;
    public long KeptAside => Interlocked.Read(ref _keptAside);
    public long GamesRun => Interlocked.Read(ref _gamesRun);
    public void CountKeptAside() => Interlocked.Increment(ref _keptAside);
    public void CountGameRun() => Interlocked.Increment(ref _gamesRun);
}
