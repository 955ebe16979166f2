/*
 * Checks behaviours that act as their state is entered or left: animation triggers, events, object
 * switching, a material swap and input forwarding. Except for the last test, which loads a scene
 * text and reads the errors of the load, the tests add behaviours to the Work state of a
 * BehaviourRig and then call Start to enter it. Leave and Return each spend one step on moving to
 * Rest and back, and so drive the exits and later entries. Outcomes are read from the behaviours,
 * the objects they touch and the error lines in the world's log.
 */
using Ostrel.AI.Behaviours;
using Ostrel.Engine;
using Ostrel.GameEvents;
using static Ostrel.AI.Behaviours.AgentBehaviour;

namespace Ostrel.Game.Tests.AI.Behaviours;

public class ActionTests
{
    /// <summary>Counts the raises of a channel.</summary>
    private sealed class RaiseCounter : IGameEventListener
    {
        /// <summary>
        /// Goes up by one for each call the channel makes, so a listener registered twice or a
        /// repeated raise shows as a number that is too high.
        /// </summary>
        public int raises;
        public void OnEventRaised() => raises++;
    }

    [Fact]
    public void One_shot_actions_fire_once_per_entry_of_their_state_and_the_stop_event_once_per_exit()
    {
        // The behaviours and their listeners must be in place before Start, because Start is
        // already the first entry of Work.
        using var rig = new BehaviourRig();
        var animator = rig.Agent.SceneObject.AddComponent<AnimationController>();
        rig.Agent.animator = animator;
        rig.Add<PlayAnimation>("Play").triggerToSet = "attack";
        var onStart = rig.Add<DoEventBehaviour>("OnStart");
        var onStop = rig.Add<DoEventOnStopBehaviour>("OnStop");
        var raise = rig.Add<InvokeGameEvent>("Raise");
        raise.gameEvent = new GameEvent();
        var counter = new RaiseCounter();
        raise.gameEvent.RegisterListener(counter);
        int started = 0, stopped = 0, triggers = 0;
        onStart.onStartRunning.AddListener(() => started++);
        onStop.onStopped.AddListener(() => stopped++);

        rig.Start();
        for (int entry = 1; entry <= 3; entry++)
        {
            // Start made the first entry, so only the second and third need a Return.
            if (entry > 1) rig.Return();
            if (animator.GetTrigger("attack")) triggers++;
            // The trigger stays set until it is reset here; without this the check after the five
            // steps could not tell a second firing from the first.
            animator.ResetTrigger("attack");
            rig.Step(5); // staying in the state fires nothing more
            Assert.False(animator.GetTrigger("attack"));
            // Inside the state the exits lag the entries by one: in the second round the tuple is
            // (2, 2, 2, 1), and only the Leave below brings stopped to 2.
            Assert.Equal((entry, entry, entry, entry - 1), (triggers, started, counter.raises, stopped));
            rig.Leave();
            Assert.Equal(entry, stopped);
        }
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void A_random_animation_picks_among_its_triggers_and_an_empty_list_sets_none()
    {
        using var rig = new BehaviourRig();
        var animator = rig.Agent.SceneObject.AddComponent<AnimationController>();
        rig.Agent.animator = animator;
        var none = rig.Add<PlayRandomAnimation>("None");
        var some = rig.Add<PlayRandomAnimation>("Some");
        some.triggers.AddRange(new[] { "a", "b", "c" });
        rig.Start();
        // Start has already run one pick, which would otherwise be counted along with the first
        // pick of the loop.
        foreach (var t in some.triggers) animator.ResetTrigger(t); // the entry's own pick
        var seen = new HashSet<string>();
        // With even picks among three triggers, the chance that 40 rounds miss one of them is
        // about 3 * (2/3)^40, under one in a million.
        for (int i = 0; i < 40; i++)
        {
            none.StartRunning(rig.Agent);
            some.StartRunning(rig.Agent);
            int set = 0;
            // The last two names are in neither list, so a behaviour with an empty list that set
            // one of them would push the count to 2.
            foreach (var t in new[] { "a", "b", "c", "trigger", "" })
            {
                if (!animator.GetTrigger(t)) continue;
                set++;
                seen.Add(t);
                animator.ResetTrigger(t);
            }
            // The single trigger comes from the filled list; the empty one must add nothing.
            Assert.Equal(1, set);
        }
        Assert.Equal(new[] { "a", "b", "c" }, seen.Order());
        Assert.Equal(Status.RUNNING, some.GetStatus());
    }

    [Fact]
    public void The_event_behaviour_completes_after_its_time_of_processing_and_starts_its_clock_again_at_each_entry()
    {
        using var rig = new BehaviourRig();
        var now = rig.Add<DoEventBehaviour>("Now");
        var later = rig.Add<DoEventBehaviour>("Later");
        later.timeUntilFinish = 0.5f;
        rig.Start();
        Assert.Equal(Status.SUCCESS, now.GetStatus());
        Assert.Equal(Status.RUNNING, later.GetStatus());
        // At sixty steps a second, 29 steps are 0.483 s, just short of the wait of 0.5 s; the two
        // after them make 0.517 s.
        rig.Step(29);
        Assert.Equal(Status.RUNNING, later.GetStatus());
        rig.Step(2);
        Assert.Equal(Status.SUCCESS, later.GetStatus());
        rig.Leave();
        rig.Step(60); // not processed while the state is not current
        rig.Return();
        // Return itself takes a step, yet the clock reads zero: the step that enters the state
        // resets the time and adds nothing to it.
        Assert.Equal(0f, later.time);
        Assert.Equal(Status.RUNNING, later.GetStatus());
    }

    [Fact]
    public void An_event_behaviour_with_no_time_to_wait_sits_out_its_state_s_steps_until_an_entry_finds_a_time()
    {
        using var rig = new BehaviourRig();
        var now = rig.Add<DoEventBehaviour>("Now");
        var counted = rig.Add<DoEventBehaviour>("Counted");
        counted.timeUntilFinish = 10f;
        rig.Start();
        rig.Step(6);
        Assert.Equal(0d, now.time); // complete from the start: nothing to count
        Assert.Equal(Status.SUCCESS, now.GetStatus());
        // Six steps are 0.1 s. This behaviour shares the state and does count, which shows that
        // the zero of the other is not due to a state that was never processed.
        Assert.True(counted.time > 0.09, $"counted {counted.time}");

        // Given a time to wait, it counts from the next entry of its state.
        now.timeUntilFinish = 0.05f;
        // The new wait is set in the middle of a stay, so these steps must still leave the clock
        // at zero; only an entry takes the new value up.
        rig.Step(3);
        Assert.Equal(0d, now.time);
        rig.Leave();
        rig.Return();
        Assert.Equal(Status.RUNNING, now.GetStatus());
        // Four steps are 0.067 s, past the wait of 0.05 s. Three would give only 0.05, so a
        // reading above 0.06 needs all four counted.
        rig.Step(4);
        Assert.Equal(Status.SUCCESS, now.GetStatus());
        Assert.True(now.time > 0.06, $"counted {now.time}");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Objects_are_switched_on_at_entry_and_off_at_exit_when_asked(bool deactivateOnStop, bool activeAfterExit)
    {
        using var rig = new BehaviourRig();
        var a = rig.World.CreateObject("A");
        var b = rig.World.CreateObject("B");
        // Both objects start switched off, so finding them active after Start can only be the work
        // of the behaviour.
        a.SetActive(false);
        b.SetActive(false);
        var activate = rig.Add<ActivateObjectsBehaviour>();
        activate.objectsToActivate = new[] { a, b };
        activate.deactivateOnStop = deactivateOnStop;
        rig.Start();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        rig.Leave();
        Assert.Equal(activeAfterExit, a.ActiveSelf);
        Assert.Equal(activeAfterExit, b.ActiveSelf);
    }

    [Fact]
    public void The_material_swap_puts_the_material_into_its_slot_and_an_index_outside_the_slots_is_an_error()
    {
        using var rig = new BehaviourRig();
        var body = rig.World.CreateObject("Body").AddComponent<ShapeRenderer>();
        var skin = new Material(Color.White);
        var cloth = new Material(Color.White);
        var hurt = new Material(new Color(1, 0, 0, 1));
        body.materials = new[] { skin, cloth };
        var swap = rig.Add<SetMeshRendererMaterial>("Swap");
        swap.renderer = body;
        swap.matToSet = hurt;
        swap.indexOfMaterial = 1;
        var wrong = rig.Add<SetMeshRendererMaterial>("Wrong");
        wrong.renderer = body;
        wrong.matToSet = hurt;
        // The body has two slots, 0 and 1, which makes 2 the first index outside them.
        wrong.indexOfMaterial = 2;
        rig.Start();
        // One comparison covers both behaviours: slot 1 is replaced, slot 0 is kept, and the
        // failed swap has neither changed nor lengthened the array.
        Assert.Equal(new[] { skin, hurt }, body.materials);
        Assert.Contains(rig.Errors(), e => e.Contains("Wrong") && e.Contains("no slot 2"));
        rig.Leave(); // nothing is given back on leaving
        Assert.Same(hurt, body.materials[1]);
    }

    [Fact]
    public void Input_is_forwarded_only_while_running_and_leaving_reports_one_release()
    {
        using var rig = new BehaviourRig();
        var receiver = rig.Agent.SceneObject.AddComponent<InputReceiver>();
        var director = rig.Add<InputDirectorBehaviour>();
        var journal = new List<string>();
        director.onDrag.AddListener(d => journal.Add("drag " + d));
        director.onPointerDown.AddListener(p => journal.Add("down " + p));
        director.onPointerUp.AddListener(() => journal.Add("up"));
        rig.Start();
        // The director holds the agent's receiver only between start and stop; after Leave the
        // same field must be null.
        Assert.Same(receiver, director.agentInputReceiver);

        receiver.OnPointerDown(new Vec2(1, 2));
        receiver.OnDrag(new Vec2(3, 4));
        rig.Leave(); // the finger is still down
        Assert.Null(director.agentInputReceiver);
        // These two calls come after the exit and must not reach the journal. The one "up"
        // expected there was reported by leaving with the pointer down, not by this release.
        receiver.OnDrag(new Vec2(5, 6));
        receiver.OnPointerUp();
        Assert.Equal(new[] { "down " + new Vec2(1, 2), "drag " + new Vec2(3, 4), "up" }, journal);

        rig.Return();
        rig.Leave();
        rig.Return();
        director.StartRunning(rig.Agent); // a second start without a stop
        // Drops whatever the extra entries and the exit reported, so that only the next drag is
        // compared.
        journal.Clear();
        receiver.OnDrag(new Vec2(7, 8));
        Assert.Equal(new[] { "drag " + new Vec2(7, 8) }, journal); // forwarded once, however often it was entered
        // Counts the subscriptions on the receiver itself: one left behind by an earlier entry, or
        // added by the second start, would make this 2.
        Assert.Equal(1, receiver.onDrag.RuntimeListenerCount);
    }

    [Fact]
    public void Actions_missing_what_they_need_name_it_in_an_error_line_and_do_nothing()
    {
        using var rig = new BehaviourRig();
        // The channel is left unset, and the rig's agent is given neither an InputReceiver nor a
        // TargetHolder, so each of the three lacks something different.
        rig.Add<InvokeGameEvent>("Raise");
        rig.Add<InputDirectorBehaviour>("Input");
        rig.Add<SetTargetToTaggedObject>("Tagger");
        rig.Start();
        rig.Step(3);
        rig.Leave();
        var errors = rig.Errors().ToList();
        // The error has to carry the path of the object, state name first, as well as the missing
        // piece, so that the faulty object can be found in a scene.
        Assert.Contains(errors, e => e.Contains("Work/Raise") && e.Contains("gameEvent"));
        Assert.Contains(errors, e => e.Contains("Work/Input") && e.Contains("no InputReceiver"));
        Assert.Contains(errors, e => e.Contains("Work/Tagger") && e.Contains("no TargetHolder"));
    }

    [Fact]
    public void A_game_event_behaviour_without_a_channel_is_refused_when_its_file_is_loaded()
    {
        using var c = new AgentContent();
        c.Write("Scene", """
            objects:
              - name: Signal
                components:
                  - component: InvokeGameEvent
            """);
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadSceneInto(c.World, "Scene"));
        Assert.Contains(e.Errors, x => x.Line == 4 && x.Message.Contains("gameEvent is not set"));
    }
}
