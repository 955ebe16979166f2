/*
 * Checks the components that move, scale or ease values over time: MovingTween, ScalePulser,
 * RubberBandFloatChange and MultiScaleLateUpdate. Each test builds its own world with NewWorld,
 * sets up an object and steps the clock by fixed amounts, so that expected values can be worked
 * out by hand. Run repeats a step, and Band prepares a rubber band outside the world. Some tests
 * also measure allocation, or compare a reused pulser with a new one frame by frame.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Util;

public class MotionHelperTests
{
    private static World NewWorld(float timeScale = 1f)
    {
        var world = new World();
        world.Log.ToConsole = false;
        world.Clock.TimeScale = timeScale;
        return world;
    }

    private static void Run(World world, int frames, float dt)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    /// <summary>
    /// The curve is 1 - (1 - t)^3: for 0.25 that is 1 - 0.421875 = 0.578125. Both implementations
    /// are held to the same values.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.875f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.578125f)]
    public void The_out_cubic_ease_hits_its_end_points_and_midpoint(float input, float expected)
    {
        Assert.Equal(expected, EaseFuncs.OutCubic(input), 6);
        Assert.Equal(expected, MovingTween.EaseOutCubic(input), 6);
    }

    [Fact]
    public void A_moving_tween_that_overshoots_ends_on_the_dest_pose_and_finishes_once()
    {
        using var world = NewWorld(timeScale: 2f);
        var target = world.CreateObject("Target");
        var origin = world.CreateObject("Origin");
        var dest = world.CreateObject("Dest");
        dest.Transform.Position = new Vec3(4, 0, 0);
        dest.Transform.Rotation = Quat.Euler(0, 90, 0);
        var tween = target.AddComponent<MovingTween>();
        int finished = 0;
        tween.Init(target.Transform, origin.Transform, dest.Transform, 1f, EaseFuncs.OutCubic, () => finished++);
        Assert.Equal(Vec3.Zero, target.Transform.Position);

        world.Step(0.125f);
        world.Step(0.125f);  // half the duration of game time
        // Two steps of 0.125 s at time scale 2 make 0.5 s of the 1 s duration, so the eased
        // fraction is 0.875 and x is 3.5.
        Assert.Equal(4f * 0.875f, target.Transform.Position.x, 4);
        // normalised linear interpolation by the eased fraction (a little past 78.75 degrees)
        Assert.Equal(0f, Quat.Angle(Quat.Lerp(Quat.Identity, Quat.Euler(0, 90, 0), 0.875f), target.Transform.Rotation), 1);
        Assert.InRange(Quat.Angle(Quat.Identity, target.Transform.Rotation), 79f, 80f);

        dest.Transform.Position = new Vec3(0, 0, 8);   // the ends are read every frame
        world.Step(0.15f);
        // Game time goes from 0.8 s to 1.1 s here. The pose must be the destination's as it is
        // now, not an extrapolation nor the place it had at Init.
        world.Step(0.15f);   // overshoots
        Assert.Equal(new Vec3(0, 0, 8), target.Transform.Position);
        Assert.Equal(0f, Quat.Angle(dest.Transform.Rotation, target.Transform.Rotation), 2);
        Assert.Equal(1, finished);
        Assert.True(tween.IsDestroyed);
        Assert.False(target.IsDestroyed);
        // More frames after the end must not call the callback again; only the tween component was
        // destroyed, not its object.
        Run(world, 5, 0.1f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_scale_pulser_grows_and_returns_on_the_game_clock_and_repeats()
    {
        using var world = NewWorld(timeScale: 2f);
        var prompt = world.CreateObject("Prompt");
        prompt.AddComponent<ScalePulser>();
        const float real = 0.025f;   // 0.05 s of game time

        // The rise to 1.2 takes 0.6 s, or 12 of these frames, along the cubic ease. Six frames are
        // half of it and reach 1 + 0.2 × 0.875 = 1.175; the return takes another 12.
        Run(world, 6, real);
        Assert.Equal(1f + 0.2f * 0.875f, prompt.Transform.LocalScale.x, 3);
        Run(world, 6, real);
        Assert.Equal(1.2f, prompt.Transform.LocalScale.x, 3);
        Run(world, 12, real);
        Assert.Equal(1f, prompt.Transform.LocalScale.x, 3);
        Run(world, 12, real);
        Assert.Equal(1.2f, prompt.Transform.LocalScale.y, 3);
    }

    [Fact]
    public void A_pulser_disabled_mid_pulse_and_enabled_again_pulses_around_its_scale_then()
    {
        using var world = NewWorld();
        var obj = world.CreateObject("Prompt");
        var pulser = obj.AddComponent<ScalePulser>();
        Run(world, 6, 0.05f);
        float held = obj.Transform.LocalScale.x;
        pulser.Enabled = false;
        Run(world, 10, 0.05f);
        Assert.Equal(held, obj.Transform.LocalScale.x);
        // Disabling drops the sequence and leaves no tween playing, so nothing goes on changing
        // the scale that was held.
        Assert.Null(pulser.seq);
        Assert.Equal(0, world.Tweens.PlayingCount);

        pulser.Enabled = true;
        // The held scale of about 1.175 is the new base, so the peak is near 1.41 and the return
        // ends at 1.175, not at 1.
        Run(world, 12, 0.05f);
        Assert.Equal(held * 1.2f, obj.Transform.LocalScale.x, 3);
        Run(world, 12, 0.05f);
        Assert.Equal(held, obj.Transform.LocalScale.x, 3);
        Assert.Equal(1, world.Tweens.PlayingCount);
    }

    [Fact]
    public void A_pulser_switched_on_again_plays_as_a_new_one_would_and_allocates_nothing()
    {
        using var world = NewWorld();
        var reused = world.CreateObject("Reused");
        var pulser = reused.AddComponent<ScalePulser>();
        Run(world, 7, 0.05f);
        pulser.Enabled = false;
        // Shown and hidden again and again, as a warning marker is, each time stopped mid-pulse.
        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                pulser.Enabled = true;
                // Nine frames are 0.45 s of the 0.6 s rise, so each stop leaves the scale above
                // its base, and the next pulse starts from that larger scale.
                Run(world, 9, 0.05f);
                pulser.Enabled = false;
                Run(world, 1, 0.05f);
            }
        });
        Assert.Equal(0, allocated);

        // Beside a pulser made new on an object of the same scale, it pulses bit for bit alike.
        var fresh = world.CreateObject("Fresh");
        // The scale has grown over the repeated stops, so the new object must take it over before
        // its pulser starts, or the two would pulse about different bases.
        fresh.Transform.LocalScale = reused.Transform.LocalScale;
        pulser.Enabled = true;
        fresh.AddComponent<ScalePulser>();
        float least = float.MaxValue, most = 0f;
        for (int i = 0; i < 40; i++)
        {
            world.Step(0.05f);
            Assert.Equal(fresh.Transform.LocalScale, reused.Transform.LocalScale);
            least = MathF.Min(least, reused.Transform.LocalScale.x);
            most = MathF.Max(most, reused.Transform.LocalScale.x);
        }
        // Two objects standing still would also match in each frame, so the range proves that they
        // did pulse. The 40 frames are 2 s, longer than one full pulse of 1.2 s.
        Assert.True(most > least * 1.15f, $"pulsed between {least} and {most}");
    }

    [Fact]
    public void A_pulser_got_ready_on_a_copy_kept_out_of_the_world_plays_at_its_first_show_as_a_new_one_would_and_allocates_nothing()
    {
        using var world = NewWorld();
        var template = world.CreateObject("Marker");
        template.AddComponent<ScalePulser>();
        // Switched off before copying, so the copies are inactive too and nothing pulses until
        // SetActive.
        template.SetActive(false);
        template.Transform.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
        var ahead = ObjectCopier.Copy(template);
        var warm = ObjectCopier.Copy(template);
        ahead.GetComponent<ScalePulser>()!.GetReady(world);
        warm.GetComponent<ScalePulser>()!.GetReady(world);
        Run(world, 5, 0.05f);
        // GetReady may prepare the tweens but must not start them.
        Assert.Equal(0, world.Tweens.PlayingCount);
        world.Adopt(ahead);
        world.Adopt(warm);
        var fresh = world.Instantiate(template);
        // The first show of the process runs code for the first time: another copy takes it.
        warm.SetActive(true);

        // Shown in the same frame as a copy made now: the one made ahead allocates nothing for it,
        // and they pulse bit for bit alike.
        long allocated = Allocations.SteadyBytes(() => ahead.SetActive(true), attempts: 1);
        fresh.SetActive(true);
        Assert.Equal(0, allocated);
        float least = float.MaxValue, most = 0f;
        for (int i = 0; i < 40; i++)
        {
            world.Step(0.05f);
            Assert.Equal(fresh.Transform.LocalScale, ahead.Transform.LocalScale);
            least = MathF.Min(least, ahead.Transform.LocalScale.x);
            most = MathF.Max(most, ahead.Transform.LocalScale.x);
        }
        Assert.True(most > least * 1.15f, $"pulsed between {least} and {most}");
    }

    /// <summary>
    /// The share of the gap closed in a frame is 2 × speed × dt, held at 1. With 10 and 1/60 it is
    /// a third, so a gap of 3 moves by 1; with 0.1 s it would be 2 and is cut to the whole gap.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.05f, 0f, 1f, 1f)]         // 2 × 10 × 0.05 = 1: there in one frame
    [InlineData(10f, 0.1f, 0f, 1f, 1f)]          // would pass: held at the target
    [InlineData(10f, 1f / 60f, 0f, 3f, 1f)]      // a third of the gap
    [InlineData(10f, 1f / 60f, 0f, -3f, -1f)]
    [InlineData(10f, 0.2f, 5f, -5f, -5f)]
    public void The_rubber_band_closes_its_share_of_the_gap_and_never_passes(float speed, float dt, float initial, float target, float expected)
    {
        using var world = NewWorld();
        var band = Band(world, initial);
        band.speed = speed;
        var got = new List<float>();
        band.setter.AddListener(got.Add);
        world.Step(dt);   // created before this frame: current = initial
        band.SetTarget(target);
        world.Step(dt);
        // Single also shows that the first step, taken with the band at its target, invoked
        // nothing.
        Assert.Equal(expected, Assert.Single(got), 4);
    }

    /// <summary>
    /// The initial value is set before the object enters the world, because adopting it copies the
    /// value into current at once, before any step.
    /// </summary>
    private static RubberBandFloatChange Band(World world, float initial)
    {
        var obj = new SceneObject("Band");
        var band = obj.AddComponent<RubberBandFloatChange>();
        band.initial = initial;
        world.Adopt(obj);
        Assert.Equal(initial, band.current);
        return band;
    }

    [Fact]
    public void The_rubber_band_at_its_target_invokes_nothing()
    {
        using var world = NewWorld();
        var band = Band(world, 2f);
        int calls = 0;
        band.setter.AddListener(_ => calls++);
        world.Step(0.02f);
        // A gap of 0.0009 counts as being there, so the listener stays quiet; the gap of 0.5
        // further down does not.
        band.SetTarget(2.0009f);
        Run(world, 10, 0.02f);
        Assert.Equal(0, calls);
        band.SetTarget(2.5f);
        world.Step(0.02f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Geometric_scaling_multiplies_each_frame_and_stops_short_of_overflow()
    {
        using var world = NewWorld();
        var same = world.CreateObject("Same");
        same.Transform.LocalScale = new Vec3(1, 2, 3);
        same.AddComponent<MultiScaleLateUpdate>();
        var grow = world.CreateObject("Grow");
        grow.AddComponent<MultiScaleLateUpdate>().multiplier = 2f;

        Run(world, 3, 0.1f);   // per frame, not per second
        Assert.Equal(new Vec3(1, 2, 3), same.Transform.LocalScale);
        Assert.Equal(new Vec3(8, 8, 8), grow.Transform.LocalScale);

        // Unchecked doubling would reach 2^203, far past the float range. With three equal axes
        // the squared length is 3s², which stays finite up to about 1e19, so the growth must stop
        // at 2^63 at the latest.
        Run(world, 200, 0.1f);
        Vec3 s = grow.Transform.LocalScale;
        Assert.False(float.IsInfinity(s.SqrLength));
        Assert.True(s.x > 1e18f, s.ToString());
        // Once stopped, the scale must stay as it is and not creep on or shrink.
        world.Step(0.1f);
        Assert.Equal(s, grow.Transform.LocalScale);
    }
}
