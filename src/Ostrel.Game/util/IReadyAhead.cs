using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// A component of a copy made ahead and kept out of the world until it is needed (a warning
/// marker, say): <see cref="GetReady"/> makes now, for the world the copy will join, what its
/// first enabling would otherwise make, so that the copy's first show allocates nothing. What it
/// makes must not play or change anything until the copy is enabled.
/// </summary>
public interface IReadyAhead
{
    void GetReady(World world);
}
