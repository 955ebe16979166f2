/*
 * Checks easing curves, single tweens, sequences and allocation by stepping a World by hand. Move,
 * Scale and LookAt make a tween, World.Step advances it by the step times Clock.TimeScale, and the
 * test then reads the transform, the callbacks and the tween's flags. Sequence takes over the
 * tweens appended to it and plays them in order, and a member may not have started or belong to
 * another sequence. PlayingCount shows whether anything is still running; a sequence counts there
 * as one, whatever its members.
 */
namespace Ostrel.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The last two rows lie outside 0 to 1 and must be clamped: an unclamped cube would give 27
    /// for 3, and OutCubic would give -7 for -1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0f, 0f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutCubic, 1f, 1f)]
    [InlineData(Ease.InCubic, 0f, 0f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InCubic, 1f, 1f)]
    [InlineData(Ease.OutBounce, 0f, 0f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutCubic, -1f, 0f)]
    [InlineData(Ease.InCubic, 3f, 1f)]
    public void Eases_hit_their_end_points_and_midpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 1e-5f);

    [Fact]
    public void Out_bounce_touches_one_at_each_bounce_and_never_exceeds_it()
    {
        foreach (float t in new[] { 1f / 2.75f, 2f / 2.75f, 2.5f / 2.75f })
            Assert.Equal(1f, Eases.Evaluate(Ease.OutBounce, t), 4);
        // The upper bound leaves a little room for float rounding above 1.
        for (int i = 0; i <= 1000; i++)
            Assert.InRange(Eases.Evaluate(Ease.OutBounce, i / 1000f), 0f, 1.00001f);
    }

    [Theory]
    // A float sum of 1/60 s steps falls short of 1 s after 60 of them: the tween ran a frame long.
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(2.4f, 144)]
    public void A_tween_completes_on_the_frame_its_duration_is_up(float seconds, int frames)
    {
        using var world = new World();
        var obj = world.CreateObject("mover");
        int completedOn = 0, frame = 0;
        world.Tweens.Move(obj.Transform, new Vec3(1, 0, 0), seconds).OnComplete(() => completedOn = frame);
        // Frames count from 1, so 0 can stand for not completed yet. The cap of twice the expected
        // frames ends the loop if the callback never comes.
        while (completedOn == 0 && frame < 2 * frames)
        {
            frame++;
            world.Step(1f / 60f);
        }
        Assert.Equal(frames, completedOn);
    }

    [Fact]
    public void A_move_runs_on_the_game_clock_ends_exactly_and_completes_once()
    {
        using var world = new World();
        world.Clock.TimeScale = 2f;
        var obj = world.CreateObject("mover");
        int completed = 0;
        var tween = world.Tweens.Move(obj.Transform, new Vec3(10, 0, 0), 1f, Ease.OutCubic).OnComplete(() => completed++);

        world.Step(0.125f);   // 0.25 s of game time
        Assert.Equal(10f * Eases.Evaluate(Ease.OutCubic, 0.25f), obj.Transform.Position.x, 4);
        world.Step(0.125f);
        // Half a second of game time has passed, where OutCubic gives 0.875 of the 10 units.
        Assert.Equal(8.75f, obj.Transform.Position.x, 4);
        world.Step(0.15f);
        world.Step(0.15f);    // overshoots the end
        // The last two steps take game time to 0.8 s and then 1.1 s. The end value is compared
        // without a tolerance, so the overshoot must be cut off and not extrapolated.
        Assert.Equal(new Vec3(10, 0, 0), obj.Transform.Position);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completed);
        Assert.Equal(0, world.Tweens.PlayingCount);

        world.Step(0.25f);
        Assert.Equal(1, completed);
        // Elapsed stops at the duration and does not keep the 1.1 s that went by.
        Assert.Equal(1f, tween.Elapsed);
    }

    [Fact]
    public void A_paused_clock_holds_tweens_still()
    {
        using var world = new World();
        var obj = world.CreateObject("mover");
        world.Tweens.Move(obj.Transform, new Vec3(0, 4, 0), 1f);
        world.Step(0.25f);
        world.Clock.TimeScale = 0f;
        for (int i = 0; i < 10; i++) world.Step(0.25f);
        // A quarter of the way to 4 was done before the pause; the 2.5 s of steps after it add
        // nothing.
        Assert.Equal(1f, obj.Transform.Position.y, 4);
    }

    [Fact]
    public void A_killed_tween_stays_where_it_was_without_completing()
    {
        using var world = new World();
        var obj = world.CreateObject("mover");
        bool completed = false;
        var tween = world.Tweens.Move(obj.Transform, new Vec3(0, 0, 8), 1f).OnComplete(() => completed = true);
        world.Step(0.25f);
        world.Step(0.25f);
        tween.Kill();
        // The second call checks that killing a dead tween is harmless.
        tween.Kill();
        for (int i = 0; i < 5; i++) world.Step(0.25f);

        Assert.Equal(4f, obj.Transform.Position.z, 4);
        Assert.False(completed);
        Assert.True(tween.IsKilled);
        Assert.False(tween.IsComplete);
        Assert.Equal(0, world.Tweens.PlayingCount);
    }

    [Fact]
    public void A_move_starts_from_where_the_target_is_when_it_begins()
    {
        using var world = new World();
        var obj = world.CreateObject("mover");
        world.Tweens.Move(obj.Transform, new Vec3(2, 0, 0), 1f);
        obj.Transform.Position = new Vec3(-2, 0, 0);   // moved after making, before the first advance
        world.Step(0.25f);
        world.Step(0.25f);
        // Halfway from -2 to 2 is 0. A start taken when the tween was made would give 1.
        Assert.Equal(0f, obj.Transform.Position.x, 4);
    }

    [Fact]
    public void A_look_at_turns_the_target_to_face_the_point()
    {
        using var world = new World();
        var obj = world.CreateObject("runner");
        obj.Transform.Position = new Vec3(1, 0, 1);
        bool done = false;
        // The point lies straight behind the runner, at the same x and further down z, so the turn
        // is a full 180 degrees.
        world.Tweens.LookAt(obj.Transform, new Vec3(1, 0, -5), 0.3f, Ease.OutCubic).OnComplete(() => done = true);

        world.Step(0.15f);
        float half = Quat.Angle(Quat.Identity, obj.Transform.Rotation);
        // Half the time is 0.875 of the turn under OutCubic, that is 157.5 degrees.
        Assert.Equal(180f * 0.875f, half, 1);
        world.Step(0.15f);
        Assert.True(done);
        Assert.True(Vec3.Distance(new Vec3(0, 0, -1), obj.Transform.Forward) < 1e-4f, obj.Transform.Forward.ToString());
    }

    [Fact]
    public void An_endless_sequence_pulses_with_an_exact_period()
    {
        using var world = new World();
        var obj = world.CreateObject("prompt");
        var tw = world.Tweens;
        int grows = 0;
        // One pass lasts 1.2 s, 0.6 s growing to 1.2 and 0.6 s shrinking back to 1.
        var seq = tw.Sequence()
            .Append(tw.Scale(obj.Transform, 1.2f, 0.6f, Ease.OutCubic).OnComplete(() => grows++))
            .Append(tw.Scale(obj.Transform, 1f, 0.6f, Ease.InCubic))
            .SetLoops(TweenSequence.ENDLESS);
        Assert.Equal(1, tw.PlayingCount);

        float time = 0f;
        // Takes a time since the start, not a length, and steps on from where the last call
        // stopped. The small slack keeps a rounded sum of 0.05 s steps from causing one step too
        // many.
        void Run(float until) { while (time < until - 1e-5f) { world.Step(0.05f); time += 0.05f; } }

        Run(0.3f);
        Assert.Equal(1f + 0.2f * 0.875f, obj.Transform.LocalScale.x, 4);
        Run(0.6f);
        Assert.Equal(1.2f, obj.Transform.LocalScale.x, 4);
        Run(1.2f);
        Assert.Equal(1f, obj.Transform.LocalScale.x, 4);
        Run(1.8f);
        Assert.Equal(1.2f, obj.Transform.LocalScale.y, 4);
        // A member's callback runs once per pass, and at 1.8 s the second growth has just ended.
        Assert.Equal(2, grows);

        // Frames that straddle the ends carry their left-over time on: after 20 frames of
        // 0.13 s (2.6 s) the pulse is 0.2 s into its third pass.
        Run(2.4f);
        // Two passes end at 2.4 s. These uneven steps lead to 2.6 s, a third of the way through
        // the next growth.
        world.Step(0.13f); world.Step(0.07f);
        Assert.Equal(1f + 0.2f * Eases.Evaluate(Ease.OutCubic, 0.2f / 0.6f), obj.Transform.LocalScale.z, 4);
        Assert.False(seq.IsComplete);
        Assert.Equal(2, seq.CompletedLoops);
    }

    [Fact]
    public void A_sequence_with_a_loop_count_completes_once_after_its_passes()
    {
        using var world = new World();
        var obj = world.CreateObject("box");
        var tw = world.Tweens;
        int done = 0, memberDone = 0;
        var first = tw.Move(obj.Transform, new Vec3(1, 0, 0), 0.5f).OnComplete(() => memberDone++);
        var seq = tw.Sequence().Append(first).Append(tw.Move(obj.Transform, Vec3.Zero, 0.5f)).SetLoops(2);
        seq.OnComplete(() => done++);

        // A pass takes 1 s, so twenty steps of 0.1 s are just enough for two. The member's
        // callback comes twice, the sequence's once.
        for (int i = 0; i < 20; i++) world.Step(0.1f);

        Assert.Equal(1, done);
        Assert.Equal(2, memberDone);
        Assert.True(seq.IsComplete);
        Assert.True(first.IsComplete);
        Assert.Equal(Vec3.Zero, obj.Transform.Position);
    }

    [Fact]
    public void Killing_a_sequence_or_one_of_its_members_stops_it_where_it_is()
    {
        using var world = new World();
        var obj = world.CreateObject("box");
        var tw = world.Tweens;
        var member = tw.Scale(obj.Transform, 2f, 1f);
        var seq = tw.Sequence().Append(member).SetLoops(TweenSequence.ENDLESS);
        world.Step(0.25f);
        world.Step(0.25f);
        // Killing a member takes the whole sequence with it, endless or not. The scale is then
        // halfway from 1 to 2, and the step that follows must leave it at 1.5.
        member.Kill();
        world.Step(0.25f);

        Assert.True(seq.IsKilled);
        Assert.True(member.IsKilled);
        Assert.Equal(1.5f, obj.Transform.LocalScale.x, 4);
        Assert.Equal(0, tw.PlayingCount);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_silently()
    {
        using var world = new World();
        var obj = world.CreateObject("gone");
        bool completed = false;
        var tween = world.Tweens.Move(obj.Transform, Vec3.One, 1f).OnComplete(() => completed = true);
        world.Step(0.1f);
        // The tween is not told of this. It has to notice the lost target during a later step, end
        // as killed and skip its callback.
        world.Destroy(obj);
        world.Step(0.1f);
        for (int i = 0; i < 10; i++) world.Step(0.25f);

        Assert.True(tween.IsKilled);
        Assert.False(completed);
        Assert.Equal(0, world.Tweens.PlayingCount);
    }

    [Fact]
    public void A_completion_callback_may_start_the_next_tween_and_kill_others()
    {
        using var world = new World();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        var tw = world.Tweens;
        // Made before the tween that kills it, so it has already moved in that step when the
        // callback runs: 0.2 of 10 units gives the z of 2 expected below.
        var other = tw.Move(b.Transform, new Vec3(0, 0, 10), 1f);
        tw.Move(a.Transform, new Vec3(1, 0, 0), 0.2f).OnComplete(() =>
        {
            other.Kill();
            tw.Move(a.Transform, new Vec3(1, 1, 0), 0.2f);
        });

        world.Step(0.2f);   // first ends; the second is made and waits for the next frame
        Assert.Equal(new Vec3(1, 0, 0), a.Transform.Position);
        world.Step(0.2f);
        Assert.Equal(new Vec3(1, 1, 0), a.Transform.Position);
        Assert.Equal(2f, b.Transform.Position.z, 4);
        Assert.Equal(0, tw.PlayingCount);
    }

    [Fact]
    public void Appending_a_tween_that_already_plays_is_refused()
    {
        using var world = new World();
        var obj = world.CreateObject("box");
        var playing = world.Tweens.Move(obj.Transform, Vec3.One, 1f);
        // One step sets the tween going, which is what bars it from a sequence. The member made
        // further down has not been stepped and is accepted, but just once.
        world.Step(0.1f);
        var seq = world.Tweens.Sequence();
        Assert.Throws<InvalidOperationException>(() => seq.Append(playing));
        var member = world.Tweens.Move(obj.Transform, Vec3.One, 1f);
        seq.Append(member);
        Assert.Throws<InvalidOperationException>(() => world.Tweens.Sequence().Append(member));
        // Zero passes are refused; a sequence without an end is asked for with ENDLESS.
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.SetLoops(0));
    }

    [Fact]
    public void Playing_tweens_allocate_nothing()
    {
        using var world = new World();
        var tw = world.Tweens;
        for (int i = 0; i < 100; i++)
        {
            var obj = world.CreateObject("o" + i);
            // The first duration runs from 0.3 s to 1.29 s, so the sequences change members and
            // start over on different frames.
            tw.Sequence()
                .Append(tw.Scale(obj.Transform, 1.2f, 0.3f + i * 0.01f, Ease.OutCubic))
                .Append(tw.Move(obj.Transform, new Vec3(i, 1, 0), 0.2f, Ease.OutBounce))
                .Append(tw.LookAt(obj.Transform, new Vec3(0, 0, 10), 0.2f, Ease.InCubic))
                .SetLoops(TweenSequence.ENDLESS);
        }
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);

        long allocated = Allocations.SteadyBytes(() =>
        {
            // Five seconds cover at least two full passes of the slowest sequence, 1.69 s long, so
            // restarts are measured along with plain advancing.
            for (int i = 0; i < 300; i++) world.Step(1f / 60f);
        });
        Assert.Equal(0, allocated);
        Assert.Equal(100, tw.PlayingCount);
    }
}
