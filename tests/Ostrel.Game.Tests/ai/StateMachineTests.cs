/*
 * Checks how a state machine enters, processes and leaves its states, alone and nested, by running
 * small machines built in code. A test builds states, transitions and behaviours through an
 * AgentScene, calls Start, which enters the first state of a top-level machine, then calls Step to
 * advance frames. Switching a FixedCondition on or off between steps steers the machine, while
 * journals and counters on the behaviours and conditions record what it called and in what order.
 * Set-up that entry depends on, such as flags and behaviours, must therefore come before Start.
 * The last tests measure allocated bytes while the machine runs.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

public class StateMachineTests
{
    /// <summary>
    /// No Step is made here, so both the current state and the behaviour's start entry must come
    /// from Start alone. The journal holds no process entry for the same reason.
    /// </summary>
    [Fact]
    public void A_top_level_machine_is_in_its_first_state_from_creation()
    {
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("Idle");
        var b = AgentScene.AddBehaviour<JournalBehaviour>(a, "walk");
        s.Start();
        Assert.Same(a, s.Machine.currentState);
        Assert.Equal("Idle", s.CurrentName);
        Assert.Equal(new[] { "walk:start" }, b.journal);
    }

    /// <summary>
    /// The evaluation counts show the order of asking: the condition that fails is asked once, the
    /// next one holds and is taken, and the third is left at 0 although it would hold too. B has no
    /// transitions, so the step ends there and nothing is asked twice.
    /// </summary>
    [Fact]
    public void The_first_transition_that_holds_wins_and_later_ones_are_not_asked()
    {
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("A");
        var b = s.AddState<AgentState>("B");
        var c = s.AddState<AgentState>("C");
        var no = AgentScene.AddTransition<FixedCondition>(a, c);
        var first = AgentScene.AddTransition<FixedCondition>(a, b);
        var second = AgentScene.AddTransition<FixedCondition>(a, c);
        first.value = second.value = true;
        s.Start();
        s.Step();
        Assert.Equal("B", s.CurrentName);
        Assert.Equal(1, no.evaluations);
        Assert.Equal(1, first.evaluations);
        Assert.Equal(0, second.evaluations);
    }

    /// <summary>
    /// A null destination means "stay here and ask no further". The order of adding matters: stay
    /// comes before go, so in each of the three steps stay is asked and holds, and go, which also
    /// holds, is not reached.
    /// </summary>
    [Fact]
    public void A_holding_transition_without_destination_stops_the_walk()
    {
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("A");
        var b = s.AddState<AgentState>("B");
        var stay = AgentScene.AddTransition<FixedCondition>(a, null);
        var go = AgentScene.AddTransition<FixedCondition>(a, b);
        stay.value = go.value = true;
        s.Start();
        s.Step(3);
        Assert.Equal("A", s.CurrentName);
        Assert.Equal(3, stay.evaluations);
        Assert.Equal(0, go.evaluations);
        Assert.Equal(1, stay.entries); // entered once, at creation; staying is no re-entry
    }

    /// <summary>
    /// Both conditions hold permanently, so without a limit the step would go round for good.
    /// Sixteen transitions are an even number, which brings the machine back to A, where the 17th
    /// is found holding but is not taken.
    /// </summary>
    [Fact]
    public void A_cycle_is_cut_after_sixteen_transitions_with_one_log_line_per_step()
    {
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("A");
        var b = s.AddState<AgentState>("B");
        var ab = AgentScene.AddTransition<FixedCondition>(a, b);
        var ba = AgentScene.AddTransition<FixedCondition>(b, a);
        ab.value = ba.value = true;
        var ja = AgentScene.AddBehaviour<JournalBehaviour>(a, "a");
        s.Start();
        // Start has already written the start entry for A. The check on processing below reads a
        // counter and not this list, so clearing does not affect it.
        ja.journal.Clear();

        s.Step();
        Assert.Equal("A", s.CurrentName); // 16 transitions: A->B->...->A
        Assert.Equal(1 + 8, ab.entries);   // creation plus 8 entries of A
        Assert.Equal(8, ba.entries);
        Assert.Equal(9, ab.evaluations);  // 8 taken plus the pending 17th
        Assert.Equal(8, ba.evaluations);
        Assert.Equal(1, s.World.Log.Count("MAX TRANSITIONS EXCEEDED!"));
        Assert.Equal(LogLevel.Error, s.World.Log.Lines[^1].Level);
        Assert.Equal(1, ja.processed);     // processed once, at the start of the step

        // The limit counts per step and not over the machine's life: a second step takes another
        // sixteen transitions, ends in A again and adds a second log line.
        s.Step();
        Assert.Equal("A", s.CurrentName);
        Assert.Equal(2, s.World.Log.Count("MAX TRANSITIONS EXCEEDED!"));
    }

    /// <summary>
    /// Tests both sides of the limit. With length 16 the states run from S0 to S16, and S16 has no
    /// transition left to take, so reaching it is no error. With length 17 one holding transition
    /// is still pending at S16; that logs the error, and the next step takes it to S17.
    /// </summary>
    [Theory]
    [InlineData(16, false)]
    [InlineData(17, true)]
    public void A_chain_of_exactly_sixteen_transitions_logs_nothing(int chainLength, bool logs)
    {
        using var s = new AgentScene();
        var states = new List<AgentState>();
        for (int i = 0; i <= chainLength; i++) states.Add(s.AddState<AgentState>("S" + i));
        for (int i = 0; i < chainLength; i++) AgentScene.AddTransition<FixedCondition>(states[i], states[i + 1]).value = true;
        s.Start();
        s.Step();
        Assert.Equal("S16", s.CurrentName);
        Assert.Equal(logs ? 1 : 0, s.World.Log.Count("MAX TRANSITIONS EXCEEDED!"));
        s.Step();
        Assert.Equal(logs ? "S17" : "S16", s.CurrentName);
    }

    /// <summary>
    /// A step processes the current state first and then follows transitions. B is entered and left
    /// within the first step, so it gets a start and a stop but no process; C is started in that
    /// step and gets its first process in the second.
    /// </summary>
    [Fact]
    public void A_state_entered_in_a_step_is_first_processed_in_the_next_step()
    {
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("A");
        var b = s.AddState<AgentState>("B");
        var c = s.AddState<AgentState>("C");
        AgentScene.AddTransition<FixedCondition>(a, b).value = true;
        AgentScene.AddTransition<FixedCondition>(b, c).value = true;
        var journal = new List<string>();
        // The three behaviours write to one shared list, so the assertion checks the order of
        // calls across states and not just within each.
        foreach (var st in new[] { a, b, c }) AgentScene.AddBehaviour<JournalBehaviour>(st, st.Name.ToLowerInvariant()).journal = journal;
        s.Start();
        s.Step();
        Assert.Equal("C", s.CurrentName);
        s.Step();
        Assert.Equal(new[] { "a:start", "a:process", "a:stop", "b:start", "b:stop", "c:start", "c:process" }, journal);
    }

    /// <summary>
    /// Two behaviours on the same state share a journal, one of them with its object switched off.
    /// The process entry for the other one appears twice because the step that leaves A still
    /// processes A before it follows the transition.
    /// </summary>
    [Fact]
    public void A_behaviour_on_an_object_switched_off_is_started_and_stopped_but_not_processed()
    {
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("A");
        var b = s.AddState<AgentState>("B");
        var go = AgentScene.AddTransition<FixedCondition>(a, b);
        var journal = new List<string>();
        var off = AgentScene.AddBehaviour<JournalBehaviour>(a, "off");
        var on = AgentScene.AddBehaviour<JournalBehaviour>(a, "on");
        off.journal = on.journal = journal;
        off.SceneObject.SetActive(false);
        s.Start();
        s.Step();
        go.value = true;
        s.Step();
        Assert.Equal(new[] { "off:start", "on:start", "on:process", "on:process", "off:stop", "on:stop" }, journal);
    }

    /// <summary>
    /// The holder is switched off while its child keeps its own flag on. The behaviour is put in
    /// the list by hand because it sits one level below the state's object.
    /// </summary>
    [Fact]
    public void A_behaviour_under_a_switched_off_parent_is_still_processed()
    {
        // Only the behaviour's own flag counts.
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("A");
        var holder = AgentScene.Child(a.SceneObject, "holder");
        var b = AgentScene.Child(holder, "b").AddComponent<JournalBehaviour>();
        a.behaviours.Add(b);
        holder.SetActive(false);
        s.Start();
        s.Step(2);
        Assert.Equal(2, b.processed);
    }

    /// <summary>
    /// Both behaviours exist from the outset, but only membership of the list counts. Of the four
    /// steps, the first behaviour is listed for steps one and two, giving 2, and the late one for
    /// steps two to four, giving 3.
    /// </summary>
    [Fact]
    public void Behaviours_added_to_or_taken_from_a_running_state_are_processed_from_the_next_step()
    {
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("A");
        var first = AgentScene.Child(a.SceneObject, "first").AddComponent<JournalBehaviour>();
        var late = AgentScene.Child(a.SceneObject, "late").AddComponent<JournalBehaviour>();
        a.behaviours.Add(first);
        s.Start();
        s.Step();
        a.behaviours.Add(late);
        s.Step();
        a.behaviours.Remove(first);
        s.Step(2);
        Assert.Equal(2, first.processed);
        Assert.Equal(3, late.processed);
    }

    /// <summary>
    /// A state with no transitions and no behaviour that has work for a step leaves the machine
    /// with nothing to do, and it then drops out of the frame steps. Code that adds a behaviour to
    /// such a state must enter the machine again before the addition has any effect.
    /// </summary>
    [Fact]
    public void A_machine_left_with_nothing_to_step_sits_out_until_it_is_entered_again()
    {
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("A");
        var down = s.AddState<AgentState>("Down");
        var go = AgentScene.AddTransition<FixedCondition>(a, down);
        var walk = AgentScene.AddBehaviour<JournalBehaviour>(a, "walk");
        AgentScene.AddBehaviour<DoEventBehaviour>(down, "drop"); // no time to wait: no work for its step
        s.Start();
        s.Step(2);
        go.value = true;
        s.Step(3);
        Assert.Equal("Down", s.CurrentName);
        Assert.Equal(3, walk.processed); // two steps in A, then the step that left it

        // Sitting out, the machine does not see a behaviour code adds to its state...
        var late = AgentScene.Child(down.SceneObject, "late").AddComponent<JournalBehaviour>();
        down.behaviours.Add(late);
        s.Step(2);
        Assert.Equal(0, late.processed);
        // ...until it is entered again, which puts it back in the frame steps.
        go.value = false;
        s.Machine.Enter(s.Agent);
        Assert.Equal("A", s.CurrentName);
        s.Step(2);
        Assert.Equal(5, walk.processed);
    }

    /// <summary>
    /// Has no Process override, so a state holding it has nothing to call for this entry in a step.
    /// </summary>
    private sealed class StartOnlyBehaviour : AgentBehaviour
    {
        public int started;
        public override void StartRunning(Agent agent) => started++;
    }

    /// <summary>
    /// The replaced index is odd in each case, so it names a start-only entry. With 4 and 3 the
    /// list is j0, s1, j2, s3: after two steps s3 gives way to the newcomer, which is processed in
    /// the remaining three, while j0 and j2 reach five. The list keeps its length, so a change in
    /// count cannot be what reveals the replacement.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    [InlineData(6, 5)]
    [InlineData(8, 7)]
    [InlineData(8, 1)]
    public void An_entry_replaced_in_place_is_seen_at_the_next_step_wherever_it_stands(int count, int replaced)
    {
        // Entries alternate between behaviours with a step of their own and start-only ones (odd
        // places), so that a state that mixed up which entry processes would process the wrong
        // ones; the start-only one replaced must give way to one that is processed.
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("A");
        var journals = new List<JournalBehaviour>();
        for (int i = 0; i < count; i++)
        {
            AgentBehaviour b = i % 2 == 0
                ? AgentScene.AddBehaviour<JournalBehaviour>(a, "j" + i)
                : AgentScene.AddBehaviour<StartOnlyBehaviour>(a, "s" + i);
            if (b is JournalBehaviour j) journals.Add(j);
        }
        var old = a.behaviours[replaced];
        var newcomer = AgentScene.Child(a.SceneObject, "new").AddComponent<JournalBehaviour>();
        s.Start();
        s.Step(2);
        a.behaviours[replaced] = newcomer;
        s.Step(3);

        Assert.IsType<StartOnlyBehaviour>(old);
        Assert.Equal(3, newcomer.processed);
        foreach (var j in journals) Assert.Equal(5, j.processed);
    }

    /// <summary>
    /// Changes its own state's behaviour list from inside Process, while the state is working
    /// through that list. Clearing toAdd afterwards limits it to a single addition, however many
    /// steps follow.
    /// </summary>
    private sealed class AddingBehaviour : AgentBehaviour
    {
        public AgentState state = null!;
        public AgentBehaviour? toAdd;
        public override void Process(Agent agent)
        {
            if (toAdd != null) state.behaviours.Add(toAdd);
            toAdd = null;
        }
    }

    /// <summary>
    /// Only the adder is listed at Start. The late behaviour goes to the end of the list during the
    /// step, and its count of 1 after that same step shows that the state goes on to entries
    /// appended while it is processing.
    /// </summary>
    [Fact]
    public void A_behaviour_added_by_another_during_the_step_is_processed_in_that_step()
    {
        using var s = new AgentScene();
        var a = s.AddState<AgentState>("A");
        var adder = AgentScene.Child(a.SceneObject, "adder").AddComponent<AddingBehaviour>();
        var late = AgentScene.Child(a.SceneObject, "late").AddComponent<JournalBehaviour>();
        adder.state = a;
        adder.toAdd = late;
        a.behaviours.Add(adder);
        s.Start();
        s.Step();
        Assert.Equal(1, late.processed);
    }

    /// <summary>
    /// The two set flags enable writing the values next to them. Nothing is stepped, so the
    /// animator's integer parameter and the stop flag must be written on entry; both components
    /// have to be on the agent before Start.
    /// </summary>
    [Fact]
    public void Entering_an_agent_state_sets_the_animation_state_and_the_stop_flag()
    {
        using var s = new AgentScene();
        s.Agent.animator = s.Root.AddComponent<AnimationController>();
        s.Agent.navMeshAgent = s.Root.AddComponent<NavigationAgent>();
        var a = s.AddState<AgentState>("A");
        a.setAnimState = true;
        a.animStateValue = 4;
        a.setNavMeshStopped = true;
        a.navMeshStoppedValue = true;
        s.Start();
        Assert.Equal(4, s.Agent.animator.GetInteger("state"));
        Assert.True(s.Agent.navMeshAgent.isStopped);
    }

    /// <summary>
    /// A nested machine plays two parts: it is a state of the outer machine, with transitions of
    /// its own, and it runs inner states. Its own transitions count as entered when the outer
    /// machine enters it, not when an inner state changes, so leave has 1 entry after Approach and
    /// Strike and 2 only after the second visit.
    /// </summary>
    [Fact]
    public void Nested_machines_report_the_innermost_state_and_restart_at_their_first_state()
    {
        using var s = new AgentScene();
        var idle = s.AddState<AgentState>("Idle");
        var fight = s.AddState<StateMachine>("Fight");
        var approach = AgentScene.AddState<AgentState>(fight, "Approach");
        var strike = AgentScene.AddState<AgentState>(fight, "Strike");
        var toFight = AgentScene.AddTransition<FixedCondition>(idle, fight);
        var toStrike = AgentScene.AddTransition<FixedCondition>(approach, strike);
        var leave = AgentScene.AddTransition<FixedCondition>(fight, idle); // the machine's own way out
        var strikeJournal = AgentScene.AddBehaviour<JournalBehaviour>(strike, "strike");
        s.Start();
        Assert.Equal("Null", fight.GetCurrentStateName());

        toFight.value = true;
        s.Step();
        Assert.Equal("Approach", s.CurrentName);
        Assert.Equal(1, leave.entries);
        // Has to be off before the machine goes back to Idle below, or that same step would carry
        // on from Idle into Fight again.
        toFight.value = false;
        toStrike.value = true;
        s.Step();
        Assert.Equal("Strike", s.CurrentName);
        Assert.Equal("Strike", fight.GetStateName()); // never the machine's own name

        // Leaving the nested machine does not leave its inner state.
        toStrike.value = false;
        leave.value = true;
        s.Step();
        Assert.Equal("Idle", s.CurrentName);
        Assert.Same(strike, fight.currentState);
        Assert.Equal(new[] { "strike:start", "strike:process" }, strikeJournal.journal); // no stop

        leave.value = false;
        toFight.value = true;
        // Strike is still recorded as the inner current state at this point, yet entering the
        // machine starts over at Approach instead of resuming.
        s.Step();
        Assert.Equal("Approach", s.CurrentName);
        Assert.Equal(2, leave.entries);
    }

    /// <summary>
    /// The inner machine is given an agent other than the scene's. The recorder sees that one, so
    /// an inner machine passes on its own agent field and not the agent of the machine above it.
    /// </summary>
    [Fact]
    public void A_nested_machine_asks_its_conditions_for_its_own_agent()
    {
        using var s = new AgentScene();
        var other = new SceneObject("Other").AddComponent<Agent>();
        var inner = s.AddState<StateMachine>("Inner");
        inner.agent = other;
        var x = AgentScene.AddState<AgentState>(inner, "X");
        var seen = AgentScene.AddTransition<AgentRecorder>(x, null);
        s.Start();
        s.Step();
        Assert.Same(other, seen.askedFor);
    }

    /// <summary>
    /// Keeps the agent it was asked about and returns false, so asking it does not move the
    /// machine.
    /// </summary>
    private sealed class AgentRecorder : StateTransition
    {
        public Agent? askedFor;
        public override bool CheckTransitionCondition(Agent agent) { askedFor = agent; return false; }
    }

    /// <summary>
    /// Entering goes down through the levels: Start enters Patrol as the first state, which in turn
    /// enters Walk, all before any step. The name read from the outer machine is that of the
    /// innermost state.
    /// </summary>
    [Fact]
    public void A_nested_machine_as_first_state_is_entered_with_its_parent()
    {
        using var s = new AgentScene();
        var inner = s.AddState<StateMachine>("Patrol");
        var walk = AgentScene.AddState<AgentState>(inner, "Walk");
        var b = AgentScene.AddBehaviour<JournalBehaviour>(walk, "walk");
        s.Start();
        Assert.Equal("Walk", s.CurrentName);
        s.Step();
        Assert.Equal(new[] { "walk:start", "walk:process" }, b.journal);
    }

    /// <summary>
    /// The flag has to be cleared before Start, since that is when a top-level machine enters its
    /// first state. With no current state the machine reports the name "Null", and an agent counts
    /// as inactive only because that name is on its list, not because the state is missing.
    /// </summary>
    [Fact]
    public void A_machine_that_is_not_top_level_is_never_entered_and_reads_Null()
    {
        using var s = new AgentScene();
        s.Machine.topLevel = false;
        var a = s.AddState<AgentState>("A");
        var status = s.Root.AddComponent<AgentStatus>();
        status.stateMachine = s.Machine;
        status.inactiveStateNames = new[] { "Null" };
        s.Start();
        s.Step(2);
        Assert.Null(s.Machine.currentState);
        Assert.Equal(StateMachine.NULL_STATE_NAME, s.CurrentName);
        Assert.False(status.IsAgentActive());
    }

    /// <summary>
    /// An agent is inactive when the current state's name equals an entry in the list. "Dead"
    /// matches the second entry, so the search goes past the first; an empty list matches nothing
    /// and leaves the agent active in each case.
    /// </summary>
    [Theory]
    [InlineData("Dead", false)]
    [InlineData("dead", true)]   // exact, case-sensitive
    [InlineData("Walk", true)]
    public void Agent_status_reads_the_current_state_name(string current, bool active)
    {
        using var s = new AgentScene();
        s.AddState<AgentState>(current);
        var status = s.Root.AddComponent<AgentStatus>();
        status.stateMachine = s.Machine;
        status.inactiveStateNames = new[] { "KnockedOut", "Dead" };
        s.Start();
        Assert.Equal(active, status.IsAgentActive());
        status.inactiveStateNames = Array.Empty<string>();
        Assert.True(status.IsAgentActive());
    }

    [Fact]
    public void The_interface_reads_the_top_machine()
    {
        using var s = new AgentScene();
        s.AddState<AgentState>("Guarding");
        var ai = s.Root.AddComponent<AgentAIInterface>();
        ai.topStateMachine = s.Machine;
        s.Start();
        Assert.Equal("Guarding", ai.GetCurrentStateName());
    }

    /// <summary>
    /// Adds the same component instance twice. The second call must leave the list as it is, or the
    /// condition would stand in it two times.
    /// </summary>
    [Fact]
    public void Adding_a_transition_twice_keeps_one()
    {
        var state = new SceneObject("S").AddComponent<State>();
        var t = state.SceneObject.AddComponent<FixedCondition>();
        state.AddIfNotInTransitions(t);
        state.AddIfNotInTransitions(t);
        Assert.Single(state.Transitions);
    }

    /// <summary>
    /// The machine's object carries no agent, its parent Mid has one and Top above it another. The
    /// search has to stop at the first it meets on the way up.
    /// </summary>
    [Fact]
    public void Finding_the_agent_takes_the_nearest_one_up_the_hierarchy()
    {
        var top = new SceneObject("Top");
        var far = top.AddComponent<Agent>();
        var mid = AgentScene.Child(top, "Mid");
        var near = mid.AddComponent<Agent>();
        var m = AgentScene.Child(mid, "AI").AddComponent<StateMachine>();
        m.FindAgentInHierarchy();
        Assert.Same(near, m.agent);
        Assert.NotSame(far, m.agent);
    }

    /// <summary>
    /// The machine goes round between Idle and Walk on time-outs: 0.1 to 0.3 seconds in one, 0.2 in
    /// the other, so state changes fall inside the measured stretch too. The first 120 steps let
    /// one-off allocations happen before measuring starts.
    /// </summary>
    [Fact]
    public void Steady_steps_allocate_nothing()
    {
        using var s = new AgentScene();
        var idle = s.AddState<AgentState>("Idle");
        var walk = s.AddState<AgentState>("Walk");
        var rest = AgentScene.AddTransition<StateTransitionOnTimeOut>(idle, walk);
        rest.timeOutTimeMin = 0.1f;
        rest.timeOutTimeMax = 0.3f;
        var arrive = AgentScene.AddTransition<StateTransitionOnArriveDest>(walk, idle);
        arrive.useTimeOut = true;
        arrive.timeOutTime = 0.2f;
        var counter = AgentScene.AddBehaviour<CountingBehaviour>(walk);
        var status = s.Root.AddComponent<AgentStatus>();
        status.stateMachine = s.Machine;
        status.inactiveStateNames = new[] { "Dead" };
        s.Start();
        s.Step(120);
        int starts = counter.starts;
        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                s.Step();
                // Asking for the status here puts the reading and comparing of state names under
                // the zero-byte rule as well. "Dead" is the name of neither state, so the agent
                // must stay active throughout.
                if (!status.IsAgentActive()) Assert.Fail("inactive");
            }
        });
        Assert.Equal(0, allocated);
        Assert.True(counter.starts > starts + 2); // the machine really went round
    }

    /// <summary>
    /// Here the first entry into a state is itself what is measured, so warming up the same machine
    /// would spoil the test. Minimum and maximum are equal to make the time-out fixed, and the few
    /// steps in the preparation run Idle only, leaving the change to Walk to the measured sixty.
    /// </summary>
    [Fact]
    public void A_state_first_entered_in_play_allocates_nothing()
    {
        AgentScene? s = null;
        CountingBehaviour? walking = null;
        try
        {
            // Each attempt is a fresh scene whose machine has not yet entered its second state.
            long allocated = Allocations.SteadyBytes(
                prepare: () =>
                {
                    // Each preparation replaces the scene, so the one before is disposed of here
                    // and the last one in the finally block.
                    s?.Dispose();
                    s = new AgentScene();
                    var idle = s.AddState<AgentState>("Idle");
                    var walk = s.AddState<AgentState>("Walk");
                    var go = AgentScene.AddTransition<StateTransitionOnTimeOut>(idle, walk);
                    go.timeOutTimeMin = 0.5f;
                    go.timeOutTimeMax = 0.5f;
                    AgentScene.AddBehaviour<CountingBehaviour>(idle, "Wait");
                    walking = AgentScene.AddBehaviour<CountingBehaviour>(walk);
                    s.Start();
                    s.Step(5);
                },
                steadyWork: () => s!.Step(60));
            Assert.Equal(0, allocated);
            // Guards against an empty success: zero bytes would prove nothing if Walk had not been
            // entered and processed in the last attempt.
            Assert.True(walking!.starts == 1 && walking.processed > 0, $"walk started {walking.starts} times, processed {walking.processed}");
        }
        finally
        {
            s?.Dispose();
        }
    }

    /// <summary>
    /// Counts in plain integers, which allocate nothing, so that bytes found by a measurement do
    /// not come from the behaviour itself.
    /// </summary>
    private sealed class CountingBehaviour : AgentBehaviour
    {
        public int starts, processed;
        public override void StartRunning(Agent agent) => starts++;
        public override void Process(Agent agent) => processed++;
    }
}
