/*
 * Checks the conditions that move an agent's state machine on, in small machines where reaching
 * the next state means the condition held. Rig builds states A and B; Go puts the tested condition
 * in A's list, and Loose makes children that are reached through a composite. Start enters A,
 * which resets the listed conditions, and a Step asks them and may pass through several states in
 * one frame. Settings therefore go in before Start, and answers are read from the current state's
 * name or from fields of the conditions and triggers.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI.States;

public class CoreConditionTests
{
    /// <summary>A machine with states A and B and one condition of kind T from A to B.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly AgentScene Scene = new();
        public readonly AgentState A, B;

        public Rig()
        {
            A = Scene.AddState<AgentState>("A");
            B = Scene.AddState<AgentState>("B");
        }

        public T Go<T>() where T : StateTransition, new() => AgentScene.AddTransition<T>(A, B);

        /// <summary>A condition on A's object that is not in A's list (a composite's child).</summary>
        public T Loose<T>() where T : StateTransition, new() => A.SceneObject.AddComponent<T>();

        public Rig Start() { Scene.Start(); return this; }
        public void Step(int n = 1) => Scene.Step(n);
        public bool InB => Scene.CurrentName == "B";
        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Composites_without_children_are_false(bool and)
    {
        using var r = new Rig();
        if (and) r.Go<StateTransitionAND>(); else r.Go<StateTransitionOR>();
        // An AND over nothing is true by the usual logic and would leave A in the first frame;
        // here an empty list must keep the machine where it is.
        r.Start().Step(3);
        Assert.False(r.InB);
    }

    [Theory]
    // children's answers, which children are asked, the composite's answer
    [InlineData("AND", "ff", "10", false)]
    [InlineData("AND", "tf", "11", false)]
    [InlineData("AND", "tt", "11", true)]
    [InlineData("OR", "tt", "10", true)]
    [InlineData("OR", "ft", "11", true)]
    [InlineData("OR", "ff", "11", false)]
    public void Composites_stop_at_the_first_child_that_decides(string kind, string answers, string asked, bool result)
    {
        using var r = new Rig();
        var c1 = r.Loose<FixedCondition>();
        var c2 = r.Loose<FixedCondition>();
        // A letter is a child's answer, a digit says whether it is asked. In (AND, ff, 10) the
        // first false settles the result, so the second child's count stays 0; in (OR, ft, 11) the
        // first cannot settle it and both counts are 1.
        c1.value = answers[0] == 't';
        c2.value = answers[1] == 't';
        var children = new StateTransition[] { c1, c2 };
        if (kind == "AND") r.Go<StateTransitionAND>().transitions = children;
        else r.Go<StateTransitionOR>().transitions = children;
        r.Start().Step();
        Assert.Equal(asked[0] == '1' ? 1 : 0, c1.evaluations);
        Assert.Equal(asked[1] == '1' ? 1 : 0, c2.evaluations);
        Assert.Equal(result, r.InB);
    }

    [Fact]
    public void Negate_inverts_its_child()
    {
        using var r = new Rig();
        var c = r.Loose<FixedCondition>();
        c.value = true;
        r.Go<StateTransitionNEGATE>().transition = c;
        r.Start().Step();
        Assert.False(r.InB);
        c.value = false;
        r.Step();
        Assert.True(r.InB);
    }

    [Fact]
    public void Composites_do_not_reset_their_children()
    {
        using var r = new Rig();
        var child = r.Loose<StateTransitionOnTimeOut>();
        // A reset would draw 5 here and the AND would fail in the first frame, so moving to B at
        // once proves that none took place.
        child.timeOutTimeMin = child.timeOutTimeMax = 5f;
        var counter = r.Loose<FixedCondition>();
        r.Go<StateTransitionAND>().transitions = new StateTransition[] { child, counter };
        counter.value = true;
        r.Start().Step();
        // Never reset, the time-out keeps its construction values (entry 0, time-out 0) and holds at once.
        Assert.Equal(0f, child.timeOutTime);
        Assert.Equal(0, counter.entries);
        Assert.True(r.InB);
    }

    [Fact]
    public void A_trigger_child_after_a_false_child_keeps_its_flag()
    {
        using var r = new Rig();
        var trigger = r.Scene.Root.AddComponent<Trigger>();
        var no = r.Loose<FixedCondition>();
        var onTrigger = r.Loose<StateTransitionOnTrigger>();
        // Order matters: the AND stops at the false child, so the trigger condition is not asked
        // and does not consume the flag.
        r.Go<StateTransitionAND>().transitions = new StateTransition[] { no, onTrigger };
        r.Start();
        trigger.SetTrigger();
        r.Step();
        Assert.True(trigger.triggerValue);
        Assert.False(r.InB);
    }

    [Fact]
    public void A_trigger_child_before_a_false_child_uses_up_the_flag()
    {
        using var r = new Rig();
        var trigger = r.Scene.Root.AddComponent<Trigger>();
        var onTrigger = r.Loose<StateTransitionOnTrigger>();
        var no = r.Loose<FixedCondition>();
        // Asked first, the trigger condition answers true and lowers the flag even though the AND
        // then fails on the second child. When that child turns true a frame later, there is
        // nothing left to react to.
        r.Go<StateTransitionAND>().transitions = new StateTransition[] { onTrigger, no };
        r.Start();
        trigger.SetTrigger();
        r.Step();
        Assert.False(trigger.triggerValue);
        Assert.False(r.InB);
        no.value = true;
        r.Step();
        Assert.False(r.InB); // the flag is gone
    }

    [Fact]
    public void The_trigger_condition_fires_once_per_raising()
    {
        using var r = new Rig();
        var trigger = r.Scene.Root.AddComponent<Trigger>();
        r.Go<StateTransitionOnTrigger>();
        // B listens to the same trigger and is asked in the same walk once entered. Had the flag
        // still been up, the machine would go straight back to A.
        var back = AgentScene.AddTransition<StateTransitionOnTrigger>(r.B, r.A);
        r.Start();
        r.Step(2);
        Assert.False(r.InB);
        trigger.SetTrigger();
        r.Step();
        Assert.True(r.InB);       // taken, and B's own trigger condition did not see the used flag
        Assert.False(trigger.triggerValue);
        r.Step(3);
        Assert.True(r.InB);
        Assert.NotNull(back);
    }

    [Fact]
    public void A_trigger_raised_before_the_state_is_entered_fires_at_its_first_evaluation()
    {
        using var s = new AgentScene();
        var wait = s.AddState<AgentState>("Wait");
        var listen = s.AddState<AgentState>("Listen");
        var done = s.AddState<AgentState>("Done");
        var trigger = s.Root.AddComponent<Trigger>();
        var go = AgentScene.AddTransition<FixedCondition>(wait, listen);
        AgentScene.AddTransition<StateTransitionOnTrigger>(listen, done);
        s.Start();
        trigger.SetTrigger();
        // No condition in Wait looks at the trigger, so the flag outlasts the frame, and entering
        // Listen does not clear it.
        s.Step();
        Assert.Equal("Wait", s.CurrentName);
        go.value = true;
        s.Step(); // Wait -> Listen, whose trigger condition is asked in the same walk
        Assert.Equal("Done", s.CurrentName);
    }

    [Fact]
    public void Set_on_start_raises_the_trigger_before_the_first_frame()
    {
        using var world = new World();
        var o = new SceneObject("o");
        var t = o.AddComponent<Trigger>();
        t.setOnStart = true;
        world.Adopt(o);
        Assert.False(t.triggerValue);
        world.Step(AgentScene.FRAME);
        Assert.True(t.triggerValue);
        t.ConsumeTrigger();
        // A second frame shows that setOnStart acts once and does not raise a consumed flag again.
        world.Step(AgentScene.FRAME);
        Assert.False(t.triggerValue);
        t.SetTrigger();
        Assert.True(t.triggerValue);
    }

    [Fact]
    public void A_time_out_of_zero_holds_at_the_first_evaluation()
    {
        using var r = new Rig();
        var t = r.Go<StateTransitionOnTimeOut>();
        t.timeOutTimeMin = t.timeOutTimeMax = 0f;
        r.Start().Step();
        Assert.True(r.InB);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_time_out_runs_on_the_game_clock(float timeScale)
    {
        using var r = new Rig();
        var t = r.Go<StateTransitionOnTimeOut>();
        t.timeOutTimeMin = 3f;
        t.timeOutTimeMax = 4f;
        var clock = r.Scene.World.Clock;
        clock.TimeScale = timeScale;
        r.Start();
        double entry = t.entryTime;
        Assert.InRange(t.timeOutTime, 3f, 4f);
        double before = 0;
        int frames = 0;
        while (!r.InB && frames < 1000)
        {
            // Keeping the clock from before the frame brackets the change: not yet timed out
            // before the last frame, timed out after it. The cap of 1000 frames ends the loop if
            // the condition never holds, and the check after it then fails.
            before = clock.Time;
            r.Step();
            frames++;
        }
        Assert.True(r.InB);
        Assert.True(clock.Time - entry >= t.timeOutTime);
        Assert.True(before - entry < t.timeOutTime);
        // At twice the speed it takes half the real time.
        Assert.InRange(clock.UnscaledTime, t.timeOutTime / timeScale - AgentScene.FRAME, t.timeOutTime / timeScale + AgentScene.FRAME);
    }

    [Fact]
    public void A_half_second_time_out_holds_thirty_frames_after_entry_near_the_start_and_five_million_frames_on()
    {
        Assert.Equal(30, FramesUntilTimedOut(100));
        // After 5,000,100 frames of 1/60 s the clock reads about 83,335 s, where single precision
        // moves in steps of 1/128 s, nearly half a frame. Times kept that coarsely could shift the
        // count away from 0.5 × 60 = 30.
        Assert.Equal(30, FramesUntilTimedOut(5_000_100));
    }

    /// <summary>Frames of 1/60 s from entering A until its half-second time-out moves to B, the machine joining a world that has run <paramref name="framesBefore"/> frames.</summary>
    private static int FramesUntilTimedOut(int framesBefore)
    {
        using var r = new Rig();
        var t = r.Go<StateTransitionOnTimeOut>();
        t.timeOutTimeMin = t.timeOutTimeMax = 0.5f;
        r.Scene.Step(framesBefore);
        r.Start(); // A is entered before the next frame moves the clock on
        int frames = 0;
        // A time-out that never comes returns 100, which fails the caller's comparison instead of
        // looping for ever.
        while (!r.InB && frames < 100)
        {
            r.Step();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void Re_entering_the_state_draws_and_starts_the_time_out_again()
    {
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("A");
        var b = s.AddState<AgentState>("B");
        var t = AgentScene.AddTransition<StateTransitionOnTimeOut>(a, b);
        t.timeOutTimeMin = t.timeOutTimeMax = 0.5f;
        var back = AgentScene.AddTransition<FixedCondition>(b, a);
        s.Start();
        s.Step(40);
        Assert.Equal("B", s.CurrentName);
        back.value = true;
        s.Step();
        // Left true, this condition would send the machine from B to A again as soon as the second
        // time-out fires, and the last check would fail.
        back.value = false;
        Assert.Equal("A", s.CurrentName);
        double entered = s.World.Clock.Time;
        Assert.Equal(entered, t.entryTime);
        // The time-out needs 30 frames from re-entry: 20 are too few, 35 are enough. Without a
        // restart the old entry time would already lie more than 30 frames back and A would be
        // left too early.
        s.Step(20);
        Assert.Equal("A", s.CurrentName);
        s.Step(15);
        Assert.Equal("B", s.CurrentName);
    }

    [Theory]
    [InlineData(-0.5f, false)]
    [InlineData(-1f, false)] // exactly at the limit
    [InlineData(-1.001f, true)]
    public void The_height_limit_is_strict(float y, bool below)
    {
        using var r = new Rig();
        // The limit is not set here, so the default of -1 applies; y must be strictly below it.
        r.Go<StateTransitionOnYPos>();
        r.Scene.Root.Transform.Position = new Vec3(3, y, 2);
        r.Start().Step();
        Assert.Equal(below, r.InB);
    }

    private sealed class Finishing : AgentBehaviour
    {
        public Status status = Status.RUNNING;
        public override Status GetStatus() => status;
    }

    [Theory]
    [InlineData(AgentBehaviour.Status.RUNNING, false)]
    [InlineData(AgentBehaviour.Status.INVALID, false)]
    [InlineData(AgentBehaviour.Status.SUCCESS, true)]
    [InlineData(AgentBehaviour.Status.FAILURE, true)]
    public void Behaviour_complete_holds_on_success_or_failure(AgentBehaviour.Status status, bool holds)
    {
        using var r = new Rig();
        var b = AgentScene.AddBehaviour<Finishing>(r.A);
        b.status = status;
        // Failure counts as complete just as success does, so this condition alone cannot tell the
        // two apart.
        r.Go<StateTransitionOnBehaviourComplete>().behaviour = b;
        r.Start().Step();
        Assert.Equal(holds, r.InB);
    }

    [Fact]
    public void Any_active_agents_waits_its_frames_whatever_the_agents_do()
    {
        using var r = new Rig();
        var squad = AgentScene.Child(r.Scene.Root, "Squad");
        var checker = squad.AddComponent<ActiveAgentStatusChecker>();
        checker.UseOwnTransformAsAgentsParent();
        var t = r.Go<StateTransitionOnAnyActiveAgents>();
        t.statusChecker = checker;
        t.waitFrames = 3;
        t.expectedValue = false; // no children: nobody is active from the start
        r.Start();
        // The awaited answer, nobody active, is true from the start, so the wait alone holds the
        // machine back. The counter reaches 0 on the third frame, and the comparison first decides
        // on the fourth.
        r.Step(3);
        Assert.False(r.InB);
        Assert.Equal(0, t.framesLeft);
        r.Step();
        Assert.True(r.InB);
    }

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, true, 2)]
    [InlineData(0, false, -1)] // an active agent is there, so "none active" never holds
    public void Any_active_agents_compares_with_the_expected_value(int waitFrames, bool expected, int framesToHold)
    {
        using var r = new Rig();
        var squad = AgentScene.Child(r.Scene.Root, "Squad");
        var checker = squad.AddComponent<ActiveAgentStatusChecker>();
        checker.UseOwnTransformAsAgentsParent();
        var guard = AgentScene.Child(squad, "Guard");
        var status = guard.AddComponent<AgentStatus>();
        status.stateMachine = r.Scene.Machine; // reads "A": active
        var t = r.Go<StateTransitionOnAnyActiveAgents>();
        t.statusChecker = checker;
        t.waitFrames = waitFrames;
        t.expectedValue = expected;
        r.Start();
        for (int i = 1; i <= 4; i++)
        {
            r.Step();
            // With waitFrames 1 the expected InB turns true at i = 2 and stays so, as B has no way
            // out. A framesToHold of -1 makes the left side false, so the machine must remain in A
            // for the four frames.
            Assert.Equal(framesToHold > 0 && i >= framesToHold, r.InB);
        }
    }

    [Theory]
    // destination offset from the agent, range, xzOnly, arrived
    [InlineData(0.5f, 0f, 0f, 0.5f, false, true)]   // exactly at the range
    [InlineData(0.375f, 0f, 0.5f, 0.625f, false, true)] // 3-4-5 triangle, exactly at the range
    [InlineData(0.51f, 0f, 0f, 0.5f, false, false)]
    [InlineData(0f, 10f, 0f, 0.01f, true, true)]    // straight above, ground distance only
    [InlineData(0f, -4f, 0f, 0.01f, true, true)]    // straight below
    [InlineData(0f, 10f, 0f, 0.01f, false, false)]
    [InlineData(0f, 0f, 0f, 0.01f, false, true)]
    public void Arrival_at_the_destination(float dx, float dy, float dz, float range, bool xzOnly, bool arrived)
    {
        using var r = new Rig();
        var t = r.Go<StateTransitionOnArriveDest>();
        t.arriveRange = range;
        t.xzOnly = xzOnly;
        // Starting off the origin tells a distance to the agent from a distance to the origin. The
        // offsets 0.5 and 0.375 add without rounding, and 0.375² + 0.5² = 0.390625 = 0.625² is
        // exact in binary too, so the two boundary rows really test that the limit itself counts
        // as arrived.
        var start = new Vec3(2f, 1f, -3f);
        r.Scene.Root.Transform.Position = start;
        r.Scene.Agent.Destination = start + new Vec3(dx, dy, dz);
        r.Start().Step();
        Assert.Equal(arrived, r.InB);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Arrival_time_out_holds_far_away_only_when_used(bool useTimeOut, bool arrives)
    {
        using var r = new Rig();
        var t = r.Go<StateTransitionOnArriveDest>();
        t.useTimeOut = useTimeOut;
        t.timeOutTime = 1f;
        r.Scene.Agent.Destination = new Vec3(100, 0, 0);
        r.Start();
        // One second is 60 frames: 55 are too few and 65 enough. Nothing moves the agent, so at
        // 100 units the range is not met and the time-out is the one way to B.
        r.Step(55);
        Assert.False(r.InB);
        r.Step(10);
        Assert.Equal(arrives, r.InB);
    }

    [Theory]
    [InlineData(0, 0.005f, true)]  // empty list: measured against the origin
    [InlineData(0, 1f, false)]
    [InlineData(3, 0f, false)]
    [InlineData(3, 30f, true)]     // at the last waypoint (30, 0, 0)
    public void Arrival_at_the_final_waypoint(int waypoints, float x, bool arrived)
    {
        using var r = new Rig();
        var route = new SceneObject("Route");
        var list = route.AddComponent<WaypointList>();
        var found = new List<Waypoint>();
        for (int i = 1; i <= waypoints; i++)
        {
            var w = AgentScene.Child(route, "W" + i);
            // The waypoints lie at 10, 20 and 30 and none at the origin, so an agent at 0 must not
            // count as arrived here, although it would with an empty list.
            w.Transform.Position = new Vec3(10 * i, 0, 0);
            found.Add(w.AddComponent<Waypoint>());
        }
        // Zero waypoints gives a null array, not an empty one, so the condition has to cope with
        // null.
        list.waypoints = waypoints == 0 ? null : found.ToArray();
        r.Scene.World.Adopt(route);
        r.Scene.Root.AddComponent<WaypointListHolder>().SetWaypointList(list);
        r.Go<StateTransitionOnArriveFinalWaypoint>();
        r.Scene.Root.Transform.Position = new Vec3(x, 0, 0);
        r.Start().Step();
        Assert.Equal(arrived, r.InB);
    }
}
