using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Hands out small sequential ids, one per holder, in the order of their first
/// <see cref="GetId"/>. The numbering runs for the whole program run, across scene reloads
/// (one count per world, see <see cref="IdNumbering"/>).
/// </summary>
public class IDHolder : Component
{
    [NonSerialized] public int id = -1;

    public int GetId()
    {
        if (id < 0) id = IdNumbering.Of(World).Take();
        return id;
    }
}
