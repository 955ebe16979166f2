/*
 * Tests the leash on its own, through Clamp with chosen points, and then in a headless run of a
 * fight stage, where every enabled leash with a slot is measured after each frame against the
 * radius the director sets.
 */
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.Squad;

/// <summary>The leash that keeps a guard near his slot when a raider draws him away.</summary>
public class GuardLeashTests
{
    [Theory]
    [InlineData(4f, 1f, 0f, 1f, 0f)]     // within the leash: as wanted
    [InlineData(4f, 10f, 0f, 4f, 0f)]    // beyond: at the leash's end towards it
    [InlineData(4f, 6f, 8f, 2.4f, 3.2f)]
    [InlineData(0f, 30f, 0f, 30f, 0f)]   // no leash
    public void A_chase_ends_at_the_leash_from_the_slot(float radius, float x, float z, float ex, float ez)
    {
        var leash = new GuardLeash { slot = new Vec3(0f, 0f, 0f), radius = radius, hasSlot = true };
        // The height differs from the slot's on purpose: distance counts on the ground only and y
        // passes through. For (6, 8) the distance is 10, so a radius of 4 scales it by 0.4 to
        // (2.4, 3.2).
        Vec3 at = leash.Clamp(new Vec3(x, 0.5f, z));
        Assert.Equal(ex, at.x, 3);
        Assert.Equal(ez, at.z, 3);
        Assert.Equal(0.5f, at.y, 3);
    }

    [Fact]
    public void In_a_fight_stage_no_guard_chases_a_raider_past_his_leash()
    {
        using var dir = new TempDirectory();
        using var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true, StageIndex = 4, AutoStart = true });
        var world = host.World;
        world.Log.ToConsole = false;
        host.Start();
        world.Step(1f / 60f);
        var stage = world.FindFirst<Stage>()!;
        var director = stage.guardDirector;
        Assert.True(director.leashRadius > 0f, "the fight stages set a leash");
        float worst = 0f;
        // Up to 15 seconds of play, cut short if the game ends.
        for (int frame = 0; frame < 900 && !stage.IsGameOver(); frame++)
        {
            world.Step(1f / 60f);
            foreach (var leash in world.FindAll<GuardLeash>())
            {
                // Until a leash has a slot there is no point to measure from.
                if (!leash.hasSlot || !leash.IsActiveAndEnabled) continue;
                var agent = leash.GetComponent<Ostrel.AI.Agent>()!;
                Vec3 d = agent.Destination - leash.slot;
                worst = MathF.Max(worst, MathF.Sqrt(d.x * d.x + d.z * d.z));
            }
        }
        Assert.InRange(worst, 0f, director.leashRadius + 0.01f);
    }
}
