/*
 * Plays the combat example scene without a window for some simulated seconds and checks, row by
 * row, that its dealers do their work. Play builds a seeded world, points its content at the
 * directory RepositoryContent finds, loads the scene and steps it at 60 frames per second. The
 * theory then reads the finished world: no errors in the log, three hurt dummies under the row's
 * root, and the dead ones lying as ragdolls. Each case plays a world of its own, so the rows can't
 * disturb one another.
 */
using Ostrel.AI;
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Combat;

/// <summary>The combat look-check scene of the repository's content, played headless.</summary>
public class CombatSceneTests
{
    /// <summary>
    /// Climbs from the test binaries' directory to the nearest ancestor holding the solution file,
    /// so the depth of the build output doesn't matter; with no such ancestor the assertion ends
    /// the test.
    /// </summary>
    private static string RepositoryContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content");
    }

    private static World Play(float seconds)
    {
        var world = new World(seed: 1);
        world.Log.ToConsole = false;
        world.Content.RootDirectory = RepositoryContent();
        world.Content.RegisterAssembly(typeof(Agent).Assembly);
        world.Content.LoadSceneInto(world, "Examples/Combat");
        // Rounded rather than truncated, so a float product just under a whole number does not
        // lose a frame; 8 seconds give 480 steps.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
        return world;
    }

    [Theory]
    [InlineData("Melee")]
    [InlineData("Contact")]
    [InlineData("Particles")]
    [InlineData("Explosions")]
    public void Each_dealer_hurts_its_row_and_fells_a_dummy_as_a_ragdoll(string row)
    {
        using var world = Play(8f);
        foreach (var (level, text) in world.Log.Lines) Assert.False(level == LogLevel.Error, text);
        var dummies = world.FindRoot(row)!.GetComponentsInChildren<HPHolder>();
        Assert.Equal(3, dummies.Count);
        var report = string.Join(", ", dummies.Select(d => $"{d.Name} {d.hp}/{d.maxHp}"));
        Assert.All(dummies, d => Assert.True(d.hp < d.maxHp, $"{row}: {report}"));
        var fallen = dummies.Where(d => d.IsDead).ToList();
        Assert.True(fallen.Count > 0, $"{row}: nobody fell ({report})");
        foreach (var d in fallen)
        {
            var helper = d.GetComponentInChildren<RagdollRigidbodyHelper>()!;
            Assert.True(helper.isActive);
            var body = d.SceneObject.Transform.Find("Look/Visual/Body")!;
            Assert.False(body.SceneObject.GetComponent<PhysicsBody>()!.isKinematic);
            Assert.Equal(14, body.SceneObject.Layer);
            // Down for real: the body leans far from upright and rests above the ground.
            float tilt = Vec3.Angle(Vec3.Up, body.Up);
            Assert.True(tilt > 50f, $"{row}/{d.Name} still stands, leaning {tilt} degrees");
            Assert.True(body.Position.y > -0.3f, $"{row}/{d.Name} sank to {body.Position}");
        }
    }
}
