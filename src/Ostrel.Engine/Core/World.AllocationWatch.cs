namespace Ostrel.Engine;

public sealed partial class World
{
    private AllocationWatch? _allocationWatch;

    /// <summary>Set, it is told what each component moment and system hook of the frames allocates; null (the default) in play.</summary>
    public AllocationWatch? AllocationWatch
    {
        get => _allocationWatch;
        set => _allocationWatch = value;
    }

    // The thread's bytes before a watched call; nothing is read when no watch is set.
    internal long WatchFrom() => _allocationWatch?.Begin() ?? 0;

    internal void Watched(object who, string moment, long from) => _allocationWatch?.End(who.GetType(), moment, from);

    private static string MomentName(Moment moment) => moment switch
    {
        Moment.Frame => "EachFrame",
        Moment.After => "AfterFrame",
        _ => "EachPhysicsStep",
    };
}
