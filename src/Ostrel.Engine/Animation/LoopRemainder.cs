namespace Ostrel.Engine;

/// <summary>The place in a looping clip: <c>time % length</c>, bit for bit, without the division.</summary>
internal static class LoopRemainder
{
    /// <summary>Below this many loops, the double of a float length times the count is exact (24 + 29 bits).</summary>
    private const double MAX_LOOPS = 1 << 29;

    /// <summary>
    /// <c>time % length</c> for a <paramref name="length"/> that is a float, with
    /// <paramref name="loops"/> the whole loops found last time (0 to start). A remainder is
    /// exact, and so is <c>time - n * length</c> for a whole n below <see cref="MAX_LOOPS"/> when
    /// it lies within a length below 0 to two above (it is a multiple of the smaller last bit of
    /// the two, with at most 53 bits), so a difference in [0, length) is the remainder itself.
    /// From frame to frame the count stays or grows by one; it is found again when time jumps.
    /// </summary>
    public static double Of(double time, double length, ref double loops)
    {
        double r = time - loops * length;
        if (r >= 0.0 && r < length) return r;
        // Not below 0 (or -0, whose remainder keeps its sign), NaN, or past the loops the count covers.
        if (!(time > 0.0) || !(time < MAX_LOOPS * length) || !(length > 0.0)) return time % length;
        loops = Math.Floor(time / length); // off by at most one
        r = time - loops * length;
        while (r >= length) { loops++; r = time - loops * length; }
        while (r < 0.0) { loops--; r = time - loops * length; }
        return r;
    }
}
