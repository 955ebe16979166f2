namespace Ostrel.Engine;

/// <summary>
/// The poses of one clip at the clip times its figures showed last: in a crowd many figures play
/// a clip at the same time to the bit (they began it in the same frame), and a pose depends on
/// nothing else, so it is worked out once and copied to each. A table belongs to one world, which
/// steps on one thread.
/// </summary>
internal sealed class PoseTable
{
    /// <summary>Places for times, picked by the time's bits; a time that finds its place taken works its pose out again.</summary>
    private const int PLACES = 16;

    private readonly ClipPlan _plan;
    private readonly int _tracks;
    private readonly int[] _times = new int[PLACES]; // the bits of the time each place holds
    private readonly bool[] _held = new bool[PLACES];

    /// <summary>The poses, a run of one per track for each place.</summary>
    public readonly TrackPose[] Poses;

    public PoseTable(ClipPlan plan)
    {
        _plan = plan;
        _tracks = plan.Tracks.Length;
        Poses = new TrackPose[PLACES * _tracks];
    }

    public ClipPlan Plan => _plan;

    /// <summary>Where the poses at clip time <paramref name="t"/> begin in <see cref="Poses"/>, worked out now if the place holds another time.</summary>
    public int Find(float t)
    {
        int bits = BitConverter.SingleToInt32Bits(t);
        int place = (int)(((uint)bits * 2654435769u) >> 28); // the top 4 bits of a Fibonacci hash: 16 places
        int start = place * _tracks;
        if (_held[place] && _times[place] == bits) return start;
        var tracks = _plan.Tracks;
        for (int i = 0; i < tracks.Length; i++) tracks[i]?.Evaluate(t, ref Poses[start + i]);
        _times[place] = bits;
        _held[place] = true;
        return start;
    }
}
