using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The count behind a world's <see cref="IDHolder"/> ids. It lives with the world, so that the
/// numbering runs across scene reloads for the whole run, and a second world in the same
/// process (a test beside another, a replay) numbers its holders from 0 as a run of its own would.
/// </summary>
internal sealed class IdNumbering : EngineSystem
{
    private IdNumbering(World world) : base(world) { }

    private int _next;

    public int Take() => _next++;

    public static IdNumbering Of(World world) => world.GetSystem<IdNumbering>() ?? world.AddSystem(new IdNumbering(world));
}
