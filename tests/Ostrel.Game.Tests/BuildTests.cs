/*
 * Passes when the runtime can load the assembly that defines World.
 */
namespace Ostrel.Game.Tests;

public class BuildTests
{
    [Fact]
    public void The_game_assembly_loads() => Assert.NotNull(typeof(Ostrel.Engine.World).Assembly);
}
