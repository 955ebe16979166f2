/*
 * Checks how a SequenceBehaviour runs its list of members one at a time, and how content authoring
 * fills that list. The running tests build the members under a BehaviourRig, assign the list by
 * hand, and then start, step, leave and return to the state. Most of them let JournalBehaviour
 * members write each start, process and stop into one shared list, so the order of calls across
 * members can be compared as a whole. The content tests write stage text instead, run it through
 * authoring or loading, and look at the resulting list or errors.
 */
using Ostrel.AI.Behaviours;
using Ostrel.Engine;
using static Ostrel.AI.Behaviours.AgentBehaviour;

namespace Ostrel.Game.Tests.AI.Behaviours;

public class SequenceBehaviourTests
{
    /// <summary>
    /// Makes the member on a child object of the sequence. This does not put it in the list; the
    /// test assigns that, and the list decides the running order.
    /// </summary>
    private static T Member<T>(SequenceBehaviour sequence, string name) where T : AgentBehaviour, new() =>
        AgentScene.Child(sequence.SceneObject, name).AddComponent<T>();

    [Fact]
    public void Animation_then_timed_event_then_facing_run_one_after_the_other_and_the_sequence_runs_on()
    {
        using var rig = new BehaviourRig();
        var animator = rig.Agent.SceneObject.AddComponent<AnimationController>();
        rig.Agent.animator = animator;
        var sequence = rig.Add<SequenceBehaviour>("Sequence");
        var play = Member<PlayAnimation>(sequence, "Play");
        var wait = Member<DoEventBehaviour>(sequence, "Wait");
        wait.timeUntilFinish = 1f;
        int invoked = 0;
        wait.onStartRunning.AddListener(() => invoked++);
        var face = Member<FaceTargetBehaviour>(sequence, "Face");
        sequence.list = new AgentBehaviour[] { play, wait, face };
        // To the right of an agent that looks forward, so any turning before the third member's
        // time would be noticed.
        rig.Target(new Vec3(10, 0, 0));
        rig.Start();

        // Entering the state sets the trigger; nothing else has started.
        Assert.True(animator.GetTrigger("trigger"));
        Assert.Equal(0, invoked);
        Assert.Equal(Status.RUNNING, sequence.GetStatus());

        rig.Step(); // the animation member is complete: stopped, and the event member starts
        Assert.Equal(1, sequence.current);
        Assert.Equal(1, invoked);
        // The frame that starts a member does not process it as well, so no time has been counted
        // yet.
        Assert.Equal(0f, wait.time);

        // Starts at 1 for the step above. Sixty additions of 1/60 may come out just under or over
        // one second in floating point, hence a range below and not an exact count.
        int frames = 1;
        while (sequence.current == 1 && frames < 200)
        {
            Assert.Equal(Status.RUNNING, sequence.GetStatus());
            Assert.Equal(Vec3.Forward, rig.Agent.Transform.Forward); // no facing yet
            rig.Step();
            frames++;
        }
        // About one second of processing (60 frames), then one more frame to move on.
        Assert.InRange(frames, 61, 63);
        Assert.Equal(2, sequence.current);
        Assert.Equal(1, invoked);

        rig.Step(120);
        // The facing member goes on running after the turn is done, so the sequence does not
        // complete.
        Assert.Equal(2, sequence.current);
        Assert.Equal(Status.RUNNING, sequence.GetStatus());
        Assert.True(Vec3.Angle(rig.Agent.Transform.Forward, Vec3.Right) <= 0.1f);
    }

    [Fact]
    public void Leaving_the_state_stops_only_the_current_member_and_entering_again_starts_at_the_first()
    {
        using var rig = new BehaviourRig();
        var journal = new List<string>();
        var sequence = rig.Add<SequenceBehaviour>("Sequence");
        var one = Member<JournalBehaviour>(sequence, "One");
        var two = Member<JournalBehaviour>(sequence, "Two");
        var three = Member<JournalBehaviour>(sequence, "Three");
        one.journal = two.journal = three.journal = journal;
        one.status = Status.SUCCESS;
        sequence.list = new AgentBehaviour[] { one, two, three };
        rig.Start();
        rig.Step(3);
        // Entering the state starts One. The first step finds it complete, stops it and starts
        // Two; the next two steps process Two. Three is not touched.
        Assert.Equal(new[] { "One:start", "One:stop", "Two:start", "Two:process", "Two:process" }, journal);

        journal.Clear();
        rig.Leave();
        // The state is still processed in the frame in which it is left, so one more process comes
        // before the stop.
        Assert.Equal(new[] { "Two:process", "Two:stop" }, journal);
        Assert.Equal(1, sequence.current); // kept until the next start
        Assert.Equal(Status.RUNNING, sequence.GetStatus());

        journal.Clear();
        rig.Step(2);
        Assert.Empty(journal);
        rig.Return();
        // Returning only starts the first member; processing waits for the next frame. Two's
        // unfinished turn is not resumed.
        Assert.Equal(new[] { "One:start" }, journal);
        Assert.Equal(0, sequence.current);
    }

    [Fact]
    public void A_failing_member_is_processed_for_ever_and_the_sequence_completes_after_its_last_member()
    {
        using var rig = new BehaviourRig();
        var journal = new List<string>();
        var sequence = rig.Add<SequenceBehaviour>("Sequence");
        var first = Member<JournalBehaviour>(sequence, "First");
        var last = Member<JournalBehaviour>(sequence, "Last");
        first.journal = last.journal = journal;
        first.status = Status.FAILURE;
        sequence.list = new AgentBehaviour[] { first, last };
        rig.Start();
        rig.Step(10);
        // Only SUCCESS moves the sequence on. FAILURE is handled like RUNNING: one process call
        // per step, ten in all.
        Assert.Equal(10, first.processed);
        Assert.Equal(0, last.processed);

        first.status = Status.SUCCESS;
        last.status = Status.SUCCESS;
        // At most one change of member happens per step. Both are complete now, yet it takes two
        // steps to get past them.
        rig.Step(); // first stopped, last started
        Assert.Equal(Status.RUNNING, sequence.GetStatus());
        rig.Step(); // last complete at once: stopped without being processed
        Assert.Equal(Status.SUCCESS, sequence.GetStatus());
        Assert.Equal(0, last.processed);
        // The ten process entries of First are filtered out, leaving the starts and stops, which
        // must come in pairs.
        Assert.Equal(new[] { "First:start", "First:stop", "Last:start", "Last:stop" }, journal.Where(j => !j.EndsWith(":process")));

        journal.Clear();
        rig.Step(3);
        rig.Leave(); // a finished sequence stops nobody
        Assert.Empty(journal);
    }

    [Fact]
    public void A_sequence_without_members_is_complete_before_and_after_it_starts()
    {
        using var rig = new BehaviourRig();
        var sequence = rig.Add<SequenceBehaviour>("Sequence");
        // With no list assigned there is nothing to wait for, so the status is SUCCESS even before
        // the start.
        Assert.Equal(Status.SUCCESS, sequence.GetStatus());
        rig.Start();
        rig.Step(2);
        rig.Leave();
        Assert.Equal(Status.SUCCESS, sequence.GetStatus());
        Assert.False(sequence.running);
    }

    [Fact]
    public void Members_are_called_whatever_the_activity_of_their_objects()
    {
        using var rig = new BehaviourRig();
        var journal = new List<string>();
        var sequence = rig.Add<SequenceBehaviour>("Sequence");
        var off = Member<JournalBehaviour>(sequence, "Off");
        off.journal = journal;
        // The member is called through the list, not by the scene's own updating, so switching its
        // object off changes nothing.
        off.SceneObject.SetActive(false);
        sequence.list = new AgentBehaviour[] { off };
        rig.Start();
        rig.Step(2);
        Assert.Equal(new[] { "Off:start", "Off:process", "Off:process" }, journal);
    }

    /// <summary>
    /// Guard's sequence has no list and sits between two other behaviours on its object, which
    /// shows that it leaves itself out and keeps its neighbours. Hidden is inactive and must be
    /// passed over. Kept already names one of its two children, and must not gain the other.
    /// </summary>
    private const string STAGE = """
        objects:
          - name: Guard
            components:
              - component: Agent
            children:
              - name: AI
                components:
                  - component: StateMachine
                    agent: {ref: Guard}
                    firstState: {ref: Guard/AI/Greet}
                children:
                  - name: Greet
                    components:
                      - component: AgentState
                        behaviours: [{ref: Guard/AI/Greet/Steps}]
                    children:
                      - name: Steps
                        components:
                          - component: PlayAnimation
                            triggerToSet: wave
                          - component: SequenceBehaviour
                          - component: DoEventBehaviour
                        children:
                          - name: Turn
                            components:
                              - component: FaceTargetBehaviour
                            children:
                              - name: Deep
                                components:
                                  - component: PlayAnimation
                          - name: Hidden
                            active: false
                            components:
                              - component: PlayAnimation
                          - name: Last
                            components:
                              - component: SetDestToTargetPos
          - name: Kept
            components:
              - component: SequenceBehaviour
                list: [{ref: Kept/Only}]
            children:
              - name: Only
                components: [{component: PlayAnimation}]
              - name: Other
                components: [{component: PlayAnimation}]
        """;

    [Fact]
    public void Authoring_fills_the_list_from_the_object_and_its_active_descendants_depth_first_without_the_sequence()
    {
        using var c = new AgentContent();
        c.Write("Stages/000", STAGE);
        // Authoring writes the gathered list back into the stage content, so the stage is loaded
        // only afterwards and the list is read from there.
        var result = ContentAuthoring.Run(c.World.Content, "Stages/000");
        Assert.Empty(result.Errors);
        Assert.True(result.Written);
        Assert.Contains(result.Notes, n => n.Contains("gathered 5 behaviours"));

        c.World.Content.LoadSceneInto(c.World, "Stages/000");
        var steps = c.World.FindRoot("Guard")!.Transform.Find("AI/Greet/Steps")!.SceneObject;
        var sequence = steps.GetComponent<SequenceBehaviour>()!;
        var names = Array.ConvertAll(sequence.list, b => b.Name + ":" + b.GetType().Name);
        // Components on the object itself come first, in their order, then each child with its own
        // descendants: Deep, below Turn, comes before Last.
        Assert.Equal(new[]
        {
            "Steps:PlayAnimation", "Steps:DoEventBehaviour", "Turn:FaceTargetBehaviour", "Deep:PlayAnimation", "Last:SetDestToTargetPos",
        }, names);

        // The designer's own list stays.
        var kept = c.World.FindRoot("Kept")!.GetComponent<SequenceBehaviour>()!;
        Assert.Equal(new[] { "Only" }, Array.ConvertAll(kept.list, b => b.Name));
        // A second run finds both lists filled and writes nothing, so authoring can be repeated.
        Assert.False(ContentAuthoring.Run(c.World.Content, "Stages/000").Written);
    }

    [Fact]
    public void A_sequence_that_lists_itself_or_an_empty_entry_is_refused_with_its_line()
    {
        using var c = new AgentContent();
        c.Write("Loop", """
            objects:
              - name: Steps
                components:
                  - component: SequenceBehaviour
                    list: [{ref: Steps}, null]
            """);
        // Both faults are reported in one exception, so loading does not stop at the first bad
        // entry.
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadSceneInto(c.World, "Loop"));
        Assert.Contains(e.Errors, x => x.Line == 4 && x.Message.Contains("the sequence itself"));
        Assert.Contains(e.Errors, x => x.Message.Contains("entry 1 is empty"));
        // A refused scene leaves no objects behind in the world.
        Assert.Empty(c.World.RootObjects);
    }
}
