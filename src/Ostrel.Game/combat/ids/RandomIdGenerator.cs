using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Draws damage ids from the world's random source: 0 up to, not including, <see cref="MAX"/>,
/// so no id is ever negative and a seeded run draws the same ids.
/// </summary>
public class RandomIdGenerator : Component
{
    public const int MIN = 0;
    public const int MAX = 2147483647;

    private int _lastId = -1;

    public int lastId => _lastId;

    /// <summary>Back to a new generator's state, for a pooled copy.</summary>
    internal void ResetForReuse() => _lastId = -1;

    public int GenerateId()
    {
        _lastId = Random.Range(MIN, MAX);
        return _lastId;
    }
}
