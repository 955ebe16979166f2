/*
 * Runs particle systems in small seeded worlds and checks emission counts, flight, collisions, the
 * action when done, validation, allocation and random draws. Emitter configures a system on an
 * inactive object and activates it last, so a burst at time 0 has already gone out when it
 * returns. Tests that then move or turn the emitter therefore call Clear and Play to emit again
 * from the new pose. Time advances by PhysicsScene.Steps, 0.02 s a step, and HitListener counts
 * the hits told to the object that carries it.
 */
using Ostrel.Engine.Tests.Physics;

namespace Ostrel.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private sealed class HitListener : Component
    {
        public readonly List<SceneObject> others = new();
        public int count;
        /// <summary>
        /// Off in the allocation test, where a growing list would add its own bytes to the
        /// measurement.
        /// </summary>
        public bool keep = true;
        protected internal override void OnParticleHit(SceneObject other)
        {
            count++;
            if (keep) others.Add(other);
        }
    }

    /// <summary>
    /// Activation comes after the callback so that playing on enable sees the finished settings.
    /// The start speed of 5 is set before it, so a callback may override it. The world passes to
    /// the caller, who has to dispose it.
    /// </summary>
    private static (World world, ParticleSystem ps) Emitter(Action<ParticleSystem>? setup = null)
    {
        var world = new World(seed: 4);
        world.Log.ToConsole = false;
        var o = world.CreateObject("emitter");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.startSpeed = new ParticleRange(5f);
        setup?.Invoke(ps);
        o.SetActive(true);
        return (world, ps);
    }

    [Theory]
    // rate, bursts ("time:count ..."), cycle, looping, pool, seconds -> particles emitted
    [InlineData(50f, "", 1f, true, 1000, 1f, 50)]
    [InlineData(0f, "0:7 0.5:3", 1f, true, 1000, 2.5f, 27)]  // 7 + 3 in each of two cycles, then 7 at the third start
    [InlineData(25f, "0:5", 1f, false, 1000, 3f, 30)]        // one cycle only: 25 and one burst
    [InlineData(200f, "", 1f, true, 40, 1f, 40)]             // the pool stops it at 40
    public void Emission_follows_the_rate_and_the_bursts(float rate, string bursts, float cycle, bool looping, int pool, float seconds, int expected)
    {
        var (world, ps) = Emitter(p =>
        {
            p.emissionRate = rate;
            p.duration = cycle;
            p.looping = looping;
            p.maxParticles = pool;
            p.lifetime = new ParticleRange(100f); // nobody dies meanwhile
            foreach (var b in bursts.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = b.Split(':');
                // "0.5:3" becomes 3 particles at 0.5 s; the invariant culture keeps the point a
                // decimal point on machines that write a comma.
                p.bursts.Add(new ParticleBurst { time = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), count = int.Parse(parts[1]) });
            }
        });
        using var _ = world;
        // Rounded, not cut off: a float quotient that lands just under a whole number would
        // otherwise lose a step.
        int steps = (int)MathF.Round(seconds / PhysicsScene.STEP);
        PhysicsScene.Steps(world, steps);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Particles_fly_within_the_cone_fall_with_gravity_and_die_at_their_age()
    {
        var (world, ps) = Emitter(p =>
        {
            p.emissionRate = 0f;
            p.bursts.Add(new ParticleBurst { time = 0f, count = 200 });
            p.looping = false;
            p.spreadAngle = 20f;
            p.gravityModifier = 1f;
            p.lifetime = new ParticleRange(0.5f, 1f);
            p.maxParticles = 200;
        });
        using var _ = world;
        ps.Transform.Rotation = Quat.Euler(0f, 90f, 0f); // forward is +x
        // The burst sent out on activation flew along the old forward and filled the pool of 200.
        // It has to be cleared before Play can emit 200 along +x, which happens at once, before a
        // step is run.
        ps.Clear();
        ps.Play();
        Assert.Equal(200, ps.ParticleCount);
        foreach (var p in ps.Particles)
            Assert.True(Vec3.Angle(Vec3.Right, p.velocity) <= 20.01f, $"{p.velocity} leaves the cone");
        PhysicsScene.Steps(world, 10); // 0.2 s
        foreach (var p in ps.Particles)
        {
            // Inside the cone the upward speed is at most tan 20°, about 0.36, of the forward
            // speed. Ordinary gravity takes about 1.96 from it in 0.2 s, so even the steepest
            // particle ends more than 1.5 below that limit.
            Assert.True(p.velocity.y < Vec3.Dot(p.velocity, Vec3.Right) * MathF.Tan(20f * MathF.PI / 180f) - 1.5f, $"{p.velocity} has not fallen");
            // The slowest along x covers 5 × cos 20° × 0.2 s, about 0.94.
            Assert.True(p.position.x > 0.8f);
        }
        PhysicsScene.Steps(world, 20); // 0.6 s: some died
        // Ages at death are spread over 0.5 to 1 s, so at 0.6 s about 160 of the 200 should be
        // left; the wide range only asks that some died and some live.
        Assert.InRange(ps.ParticleCount, 20, 180);
        // 51 steps in all, 1.02 s, just past the longest lifetime.
        PhysicsScene.Steps(world, 21);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    // wall layer, mask, wall is a trigger, particles strike triggers -> hits
    [InlineData(3, ~0, false, false, true)]
    [InlineData(3, 1 << 3, false, false, true)]
    [InlineData(3, ~(1 << 3), false, false, false)]
    [InlineData(0, ~0, true, false, false)]
    [InlineData(0, ~0, true, true, true)]
    public void A_particle_that_strikes_a_collider_tells_both_objects(int layer, int mask, bool trigger, bool strikeTriggers, bool hits)
    {
        var (world, ps) = Emitter(p =>
        {
            p.emissionRate = 20f;
            p.spreadAngle = 0f;
            p.lifetime = new ParticleRange(2f);
            p.collides = true;
            p.collisionMask = mask;
            p.collidesWithTriggers = strikeTriggers;
        });
        using var _ = world;
        var emitterListener = ps.SceneObject.AddComponent<HitListener>();
        var wall = PhysicsScene.Box(world, "wall", new Vec3(0f, 0f, 4f), new Vec3(4f, 4f, 0.5f), body: false, trigger: trigger);
        // The mask holds one bit per layer: for layer 3, 1 << 3 has the wall's bit and ~(1 << 3)
        // has the others without it.
        wall.Layer = layer;
        var wallListener = wall.AddComponent<HitListener>();
        PhysicsScene.Steps(world, 100); // 2 s: the first particles arrive after 0.75 s
        if (!hits)
        {
            Assert.Equal(0, emitterListener.count + wallListener.count);
            // The wall's far face is at 4.25, so a particle beyond 4.5 has crossed it.
            Assert.Contains(ps.Particles.ToArray(), p => p.position.z > 4.5f); // they flew through
            return;
        }
        // The near face is at 4 - 0.25 = 3.75, reached after 0.75 s at speed 5. Arrivals fill the
        // remaining 1.25 s at 20 a second, about 25 hits, with room for the step in which the
        // first and last fall.
        Assert.InRange(emitterListener.count, 20, 30);
        Assert.Equal(emitterListener.count, wallListener.count);
        Assert.All(emitterListener.others, o => Assert.Same(wall, o));
        Assert.All(wallListener.others, o => Assert.Same(ps.SceneObject, o));
        foreach (var p in ps.Particles) Assert.True(p.position.z < 3.76f, $"a particle at {p.position} passed the wall"); // they died at it
    }

    [Fact]
    public void Bouncing_particles_come_back_off_the_floor()
    {
        var (world, ps) = Emitter(p =>
        {
            p.emissionRate = 0f;
            p.bursts.Add(new ParticleBurst { time = 0f, count = 5 });
            p.looping = false;
            p.spreadAngle = 0f;
            p.lifetime = new ParticleRange(3f);
            p.collides = true;
            p.dieOnCollision = false;
            p.bounciness = 0.5f;
        });
        using var _ = world;
        PhysicsScene.Floor(world);
        ps.Transform.Position = new Vec3(0f, 2f, 0f);
        ps.Transform.Rotation = Quat.Euler(90f, 0f, 0f); // straight down
        // The first burst left from the old place and direction; it is dropped and emitted again
        // from a height of 2.
        ps.Clear();
        ps.Play();
        // The way down takes about 0.4 s at speed 5, so after 0.5 s the particles have met the
        // floor and are rising.
        PhysicsScene.Steps(world, 25);
        Assert.Equal(5, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.True(p.position.y >= 0f, $"{p.position} went through the floor");
            Assert.True(p.velocity.y > 0f, $"{p.velocity} did not bounce");
        }
    }

    [Theory]
    [InlineData(ParticleSystem.WhenDone.DeactivateObject)]
    [InlineData(ParticleSystem.WhenDone.DestroyObject)]
    public void A_finished_burst_removes_itself_and_a_deactivated_one_plays_again_when_switched_on(ParticleSystem.WhenDone whenDone)
    {
        var (world, ps) = Emitter(p =>
        {
            p.emissionRate = 0f;
            p.bursts.Add(new ParticleBurst { time = 0f, count = 8 });
            p.looping = false;
            p.duration = 0.1f;
            p.lifetime = new ParticleRange(0.3f);
            p.whenDone = whenDone;
        });
        using var _ = world;
        Assert.Equal(8, ps.ParticleCount);
        PhysicsScene.Steps(world, 10);
        // At 0.2 s the cycle of 0.1 s is over but the particles live until 0.3 s: the object must
        // wait for them, not for the end of emission.
        Assert.True(ps.SceneObject.ActiveSelf && !ps.IsDestroyed);
        PhysicsScene.Steps(world, 10); // 0.4 s: all died
        if (whenDone == ParticleSystem.WhenDone.DestroyObject)
        {
            Assert.True(ps.SceneObject.IsDestroyed);
            return;
        }
        Assert.False(ps.SceneObject.ActiveSelf);
        ps.SceneObject.SetActive(true);
        // Switching on starts the system afresh, and its burst is out before the next step.
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void Steady_emission_with_collisions_allocates_nothing()
    {
        var (world, ps) = Emitter(p =>
        {
            p.emissionRate = 300f;
            p.spreadAngle = 30f;
            p.lifetime = new ParticleRange(0.5f, 1.5f);
            p.maxParticles = 400;
            p.gravityModifier = 0.5f;
            p.collides = true;
            p.dieOnCollision = false;
        });
        using var _ = world;
        PhysicsScene.Box(world, "wall", new Vec3(0f, 0f, 3f), new Vec3(6f, 6f, 0.5f), body: false);
        var listener = ps.SceneObject.AddComponent<HitListener>();
        listener.keep = false;
        // Four seconds of warm-up outlast the longest lifetime of 1.5 s, so particles are already
        // dying and being replaced when measuring begins.
        PhysicsScene.Steps(world, 200);
        long allocated = Allocations.SteadyBytes(() =>
        {
            PhysicsScene.Steps(world, 200);
        });
        Assert.Equal(0, allocated);
        // Guards against a zero that only means nothing collided.
        Assert.True(listener.count > 1000, $"only {listener.count} hits");
    }

    [Fact]
    public void Bad_values_are_errors_of_the_entry()
    {
        var ps = new ParticleSystem { maxParticles = -1, duration = 0f, lifetime = new ParticleRange(0f), emissionRate = -3f };
        var problems = new List<string>();
        ps.ValidateContent(problems);
        // Four values are out of range, and each is to be reported once.
        Assert.Equal(4, problems.Count);
    }

    [Theory]
    [InlineData(ParticleSystem.MAX_PARTICLES + 1, 1000f, true)]
    [InlineData(int.MaxValue, 1000f, true)]
    [InlineData(50, float.PositiveInfinity, true)]
    [InlineData(ParticleSystem.MAX_PARTICLES, 1000f, false)]
    public void A_pool_or_rate_past_reason_is_an_error_and_in_play_stays_within_bounds(int pool, float rate, bool error)
    {
        var problems = new List<string>();
        new ParticleSystem { maxParticles = pool, emissionRate = rate }.ValidateContent(problems);
        Assert.Equal(error, problems.Count > 0);
        // Validation only reports, so the same settings can still be played, refused or not.
        var (world, ps) = Emitter(p => { p.maxParticles = pool; p.emissionRate = rate; p.lifetime = new ParticleRange(0.1f); });
        using var _ = world;
        PhysicsScene.Steps(world, 3);
        // At least one particle shows that even an infinite rate emits; for a pool of int.MaxValue
        // the upper bound is MAX_PARTICLES.
        Assert.InRange(ps.ParticleCount, 1, System.Math.Min(pool, ParticleSystem.MAX_PARTICLES));
    }

    [Fact]
    public void A_system_made_ready_ahead_emits_without_allocating_as_one_never_made_ready_at_its_place_then()
    {
        // Builds a silent system below a parent of the given name. Playing on enable is off, so
        // activation emits nothing and the caller decides when Prepare and Play happen.
        ParticleSystem Spray(World world, string parent)
        {
            var holder = world.CreateObject(parent);
            var o = world.CreateObject("Spray", holder.Transform);
            o.SetActive(false);
            var ps = o.AddComponent<ParticleSystem>();
            ps.playOnEnable = false;
            ps.emissionRate = 0f;
            ps.bursts.Add(new ParticleBurst { time = 0f, count = 18 });
            ps.spreadAngle = 180f;
            ps.startSpeed = new ParticleRange(2f, 6f);
            o.SetActive(true);
            return ps;
        }
        using var ready = new World(seed: 4);
        using var plain = new World(seed: 4);
        // This first system takes the one-time costs of playing, so that they are not charged to
        // the one measured below.
        var warm = Spray(ready, "Warm");
        warm.Prepare();
        warm.Play();
        var made = Spray(ready, "Before");
        made.Prepare();
        // Moved after it was made ready: its draws follow the place it first emits from, as before.
        made.Transform.Parent!.SceneObject.Name = "Effects";
        var fresh = Spray(plain, "Effects");

        // One attempt only: the claim is about the first Play after Prepare, and a repeat would
        // measure a system that has already emitted.
        long allocated = Allocations.SteadyBytes(() => made.Play(), attempts: 1);
        fresh.Play();
        PhysicsScene.Steps(ready, 3);
        PhysicsScene.Steps(plain, 3);

        Assert.Equal(0, allocated);
        Assert.Equal(18, made.ParticleCount);
        // Equal seeds, equal names on the way down and equal steps must give the same positions,
        // in the same order.
        Assert.Equal(fresh.Particles.ToArray().Select(p => p.position), made.Particles.ToArray().Select(p => p.position));
    }

    [Fact]
    public void Emitting_leaves_the_worlds_random_draws_alone()
    {
        var (world, ps) = Emitter(p => { p.emissionRate = 500f; p.spreadAngle = 90f; p.startSpeed = new ParticleRange(1f, 9f); });
        using var _ = world;
        using var plain = new World(seed: 4);
        // 500 a second for 0.4 s asks for 200 particles, twice what the pool holds.
        PhysicsScene.Steps(world, 20);
        PhysicsScene.Steps(plain, 20);
        Assert.Equal(100, ps.ParticleCount); // the whole pool, drawn from its own source
        // With equal seeds and steps, the next numbers agree if the emitter took none from its
        // world's source.
        Assert.Equal(plain.Random.NextUInt(), world.Random.NextUInt());
    }
}
