/*
 * Checks that an EffectPool can show its effect on copies that have not played before without
 * allocating, and that the three copies then hold the full burst of 18 particles.
 */
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Combat;

public class EffectPoolTests
{
    [Fact]
    public void Each_copy_shows_its_first_effect_without_allocating()
    {
        using var world = new World(seed: 3);
        world.Log.ToConsole = false;
        var template = new SceneObject("Sparks");
        var ps = template.AddComponent<ParticleSystem>();
        ps.playOnEnable = false;
        ps.looping = false;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst { time = 0f, count = 18 });
        ps.maxParticles = 24;
        var holder = world.CreateObject("Effects");
        // Held off while the pool is added, so the template and the size are set before the pool
        // first becomes active.
        holder.SetActive(false);
        var pool = holder.AddComponent<EffectPool>();
        pool.effect = template;
        pool.size = 3;
        holder.SetActive(true);
        // The first spawn runs the code for the first time; the other two copies have not shown yet.
        pool.Spawn(new Vec3(0f, 1f, 0f));
        world.Step(1f / 60f);

        // One attempt only: the warm-up used one of the three copies, and these two spawns use up
        // the rest.
        long allocated = Allocations.SteadyBytes(() =>
        {
            pool.Spawn(new Vec3(1f, 1f, 0f));
            pool.Spawn(new Vec3(2f, 1f, 0f));
            world.Step(1f / 60f);
        }, attempts: 1);

        Assert.Equal(0, allocated);
        Assert.Equal(3, pool.SpawnCount);
        var shown = holder.GetComponentsInChildren<ParticleSystem>();
        Assert.All(shown, s => Assert.Equal(18, s.ParticleCount));
    }
}
