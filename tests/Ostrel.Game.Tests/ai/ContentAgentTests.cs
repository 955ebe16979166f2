/*
 * Runs a complete agent that is described only in YAML, from its first state to its last, and
 * checks the order and length of each state. The small behaviours at the top are the parts the
 * scene's states run: they walk the waypoints, count down, set the trigger and sink. The scene's
 * text names these classes and their fields, so a rename here has to be repeated there. The test
 * loads the scene, steps the world at 60 frames a second, records the innermost state's name after
 * each step, and then compares the record and the final state of the objects with worked-out
 * values.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

/// <summary>Walks the agent's waypoints in order at a fixed speed, writing each into its destination.</summary>
public sealed class FollowWaypointsForTest : AgentBehaviour
{
    /// <summary>
    /// In units per second. One frame of 1/60 s covers at most 4 / 60, or about 0.067 units, so a
    /// leg of 4 units takes about 60 frames.
    /// </summary>
    public float speed = 4f;
    /// <summary>
    /// The waypoint being walked to. It is set back to 0 on each start, so entering the state again
    /// begins the route anew.
    /// </summary>
    private int _index;

    public override void StartRunning(Agent agent) => _index = 0;

    /// <summary>
    /// Needs a WaypointListHolder on the agent's object; without one the first use of holder
    /// throws.
    /// </summary>
    public override void Process(Agent agent)
    {
        var holder = agent.GetComponent<WaypointListHolder>()!;
        // Exact equality is enough, because MoveTowards ends on the target itself once it is
        // within one step. The index moves on before the new destination is written, so the agent
        // spends no idle frame at a corner. It stops at the last index, where the agent then
        // stays.
        if (_index < holder.GetNumWaypoints() - 1 && agent.Position == holder.GetWaypointPos(_index)) _index++;
        agent.Destination = holder.GetWaypointPos(_index);
        // Scaling by the frame time keeps the speed the same at any step length.
        agent.Position = Vec3.MoveTowards(agent.Position, agent.Destination, speed * Clock.DeltaTime);
    }
}

/// <summary>Succeeds after being processed for <see cref="duration"/> seconds.</summary>
public sealed class CountdownForTest : AgentBehaviour
{
    /// <summary>
    /// In seconds of processing. At 1/60 s per frame, 0.25 s needs 15 calls of Process, or 16 if
    /// rounding leaves the sum just short.
    /// </summary>
    public float duration = 0.25f;
    private float _time;

    /// <summary>
    /// Only compares and does not advance the time, so it can be asked any number of times in a
    /// frame without shortening the countdown.
    /// </summary>
    public override Status GetStatus() => _time >= duration ? Status.SUCCESS : Status.RUNNING;
    /// <summary>
    /// Without this reset a second visit to the state would find the old time and succeed at once.
    /// </summary>
    public override void StartRunning(Agent agent) => _time = 0f;
    public override void Process(Agent agent) => _time += Clock.DeltaTime;
}

/// <summary>Raises the agent's trigger when first processed.</summary>
public sealed class RaiseTriggerForTest : AgentBehaviour
{
    /// <summary>
    /// Sets the trigger on every call, not just the first. In the scene this amounts to once, since
    /// the transition on the trigger takes the machine out of Cheer after a single frame. The
    /// agent's object must have a Trigger.
    /// </summary>
    public override void Process(Agent agent) => agent.GetComponent<Trigger>()!.SetTrigger();
}

/// <summary>Moves the agent straight down.</summary>
public sealed class SinkForTest : AgentBehaviour
{
    /// <summary>
    /// In units per second: 5 / 60 is about 0.083 units down per frame.
    /// </summary>
    public float speed = 5f;
    public override void Process(Agent agent) => agent.Position += Vec3.Down * (speed * Clock.DeltaTime);
}

/// <summary>
/// Counts calls made from content: the scene's EventOnAIStateChange names both this class and its
/// method Count as text.
/// </summary>
public sealed class CallCounterForTest : Component
{
    public int calls;
    /// <summary>
    /// Must stay public and keep its name, because the scene refers to it with "method: Count".
    /// </summary>
    public void Count() => calls++;
}

/// <summary>
/// The scene holds one agent, Hero, and helpers that observe it. Patrol is a machine inside the top
/// machine, and the transition on the trigger belongs to Patrol itself, so it leads out to Alert
/// from whichever inner state is running. Buddy has no machine of its own: its status watches
/// Hero's and counts as inactive only in Down. That is why Alert finds someone active while Hero is
/// still there, and why nobody is left at the end.
/// </summary>
public class ContentAgentTests
{
    // Wait --0.5 s--> Patrol[Walk --last waypoint--> Rest --countdown done--> Cheer (raises the trigger)]
    //   --trigger--> Alert --3 frames, then someone active--> Dash (sinks) --below -1 and off its destination--> Down
    private const string SCENE = """
        objects:
          - name: Route
            components:
              - component: WaypointList
                waypoints: [{ref: Route/W1}, {ref: Route/W2}]
            children:
              - name: W1
                position: [4, 0, 0]
                components: [{component: Waypoint}]
              - name: W2
                position: [4, 0, 4]
                components: [{component: Waypoint}]

          - name: Ball
            components:
              - {component: PhysicsBody, useGravity: false}

          - name: Squad
            components:
              - component: ActiveAgentStatusChecker
                agentsParent: {ref: Squad}
            children:
              - name: Buddy
                components:
                  - component: AgentStatus
                    stateMachine: {ref: Hero/AI}
                    inactiveStateNames: [Down]

          - name: Hero
            components:
              - component: Agent
              - component: Trigger
              - component: TargetHolder
                _target: {ref: Ball}
              - component: WaypointListHolder
                waypointList: {ref: Route}
              - component: AgentStatus
                stateMachine: {ref: Hero/AI}
                inactiveStateNames: [Down, "Null"]   # quoted: bare Null is YAML's empty value
              - component: AgentAIInterface
                topStateMachine: {ref: Hero/AI}
            children:
              - name: AI
                components:
                  - component: StateMachine
                    agent: {ref: Hero}
                    firstState: {ref: Hero/AI/Wait}
                children:
                  - name: Wait
                    components:
                      - component: AgentState
                        transitions: [{ref: Hero/AI/Wait, component: StateTransitionOnTimeOut}]
                      - component: StateTransitionOnTimeOut
                        timeOutTimeMin: 0.5
                        timeOutTimeMax: 0.5
                        _destination: {ref: Hero/AI/Patrol}

                  - name: Patrol
                    components:
                      - component: StateMachine
                        topLevel: false
                        agent: {ref: Hero}
                        firstState: {ref: Hero/AI/Patrol/Walk}
                        transitions: [{ref: Hero/AI/Patrol, component: StateTransitionOnTrigger}]
                      - component: StateTransitionOnTrigger
                        _destination: {ref: Hero/AI/Alert}
                    children:
                      - name: Walk
                        components:
                          - component: AgentState
                            setAnimState: true
                            animStateValue: 1
                            behaviours: [{ref: Hero/AI/Patrol/Walk/Legs}]
                            transitions: [{ref: Hero/AI/Patrol/Walk, component: StateTransitionOnArriveFinalWaypoint}]
                          - component: StateTransitionOnArriveFinalWaypoint
                            arriveRange: 0.05
                            xzOnly: true
                            _destination: {ref: Hero/AI/Patrol/Rest}
                        children:
                          - name: Legs
                            components:
                              - component: FollowWaypointsForTest
                                speed: 4
                      - name: Rest
                        components:
                          - component: AgentState
                            behaviours: [{ref: Hero/AI/Patrol/Rest}]
                            transitions: [{ref: Hero/AI/Patrol/Rest, component: StateTransitionOnBehaviourComplete}]
                          - component: CountdownForTest
                            duration: 0.25
                          - component: StateTransitionOnBehaviourComplete
                            behaviour: {ref: Hero/AI/Patrol/Rest}
                            _destination: {ref: Hero/AI/Patrol/Cheer}
                      - name: Cheer
                        components:
                          - component: AgentState
                            behaviours: [{ref: Hero/AI/Patrol/Cheer}]
                          - component: RaiseTriggerForTest

                  - name: Alert
                    components:
                      - component: AgentState
                        transitions: [{ref: Hero/AI/Alert, component: StateTransitionOnAnyActiveAgents}]
                      - component: StateTransitionOnAnyActiveAgents
                        waitFrames: 3
                        statusChecker: {ref: Squad}
                        expectedValue: true
                        _destination: {ref: Hero/AI/Dash}

                  - name: Dash
                    components:
                      - component: AgentState
                        behaviours: [{ref: Hero/AI/Dash}]
                        transitions:
                          - {ref: Hero/AI/Dash, component: StateTransitionAND}
                          - {ref: Hero/AI/Dash, component: StateTransitionOR}
                          - {ref: Hero/AI/Dash/Clock, component: StateTransitionOnArriveDest}
                      - component: SinkForTest
                        speed: 5
                      # below -1 and away from the destination
                      - component: StateTransitionAND
                        transitions:
                          - {ref: Hero/AI/Dash/Away, component: StateTransitionNEGATE}
                          - {ref: Hero/AI/Dash/Deep, component: StateTransitionOnYPos}
                        _destination: {ref: Hero/AI/Down}
                      # never holds: neither below -50 nor above 100, and the ball rests
                      - component: StateTransitionOR
                        transitions:
                          - {ref: Hero/AI/Dash/Abyss, component: StateTransitionOnYPos}
                          - {ref: Hero/AI/Dash/Sky, component: StateTransitionNEGATE}
                          - {ref: Hero/AI/Dash/Abyss, component: StateTransitionOnTargetSpeed}
                        _destination: {ref: Hero/AI/Wait}
                    children:
                      - name: Away
                        components:
                          - component: StateTransitionNEGATE
                            transition: {ref: Hero/AI/Dash/Away, component: StateTransitionOnArriveDest}
                          - component: StateTransitionOnArriveDest
                            arriveRange: 0.5
                      - name: Deep
                        components:
                          - {component: StateTransitionOnYPos, yLimit: -1}
                      - name: Abyss
                        components:
                          - {component: StateTransitionOnYPos, yLimit: -50}
                          - {component: StateTransitionOnTargetSpeed, speedThreshold: 100, greaterThan: true}
                      - name: Sky
                        components:
                          - component: StateTransitionNEGATE
                            transition: {ref: Hero/AI/Dash/Sky, component: StateTransitionOnYPos}
                          - {component: StateTransitionOnYPos, yLimit: 100}
                      # a time-out far beyond the dash
                      - name: Clock
                        components:
                          - component: StateTransitionOnArriveDest
                            arriveRange: 0
                            useTimeOut: true
                            timeOutTime: 30
                            _destination: {ref: Hero/AI/Wait}

                  - name: Down
                    components:
                      - component: AgentState

          - name: Watcher
            components:
              - component: CallCounterForTest
              - component: EventOnAIStateChange
                agentAI: {ref: Hero}
                originState: Alert
                toDo:
                  - {target: {ref: Watcher, component: CallCounterForTest}, method: Count}
        """;

    /// <summary>
    /// Proves that the references, nested machines and composed conditions work together when
    /// nothing is wired in code. Conditions that must not fire are part of the check: Dash also has
    /// two transitions back to Wait, and either of them firing would put a second Wait into the
    /// record.
    /// </summary>
    [Fact]
    public void An_agent_assembled_in_content_runs_through_its_machine()
    {
        using var content = new AgentContent();
        content.Write("Main", SCENE);
        var world = content.World;
        {
            // Wait is entered during the load, so its time is already running when the first step
            // begins.
            world.Content.LoadSceneInto(world, "Main");

            var hero = world.FindRoot("Hero")!;
            var ai = hero.GetComponent<AgentAIInterface>()!;
            var status = hero.GetComponent<AgentStatus>()!;
            var squad = world.FindRoot("Squad")!.GetComponent<ActiveAgentStatusChecker>()!;
            var watcher = world.FindRoot("Watcher")!.GetComponent<CallCounterForTest>()!;

            // The innermost state name of every frame, run-length encoded.
            var runs = new List<(string Name, int Frames)>();
            // Ten seconds in all. The longest runs allowed below add up to 30 + 121 + 16 + 1 + 3 +
            // 14 = 185 frames, so more than 400 frames remain to show that Down, which has no
            // transitions, is not left again.
            for (int frame = 0; frame < 600; frame++)
            {
                world.Step(1f / 60f);
                // Read after the step, so a frame counts for the state in which it ended, not the
                // one in which it began.
                string name = ai.GetCurrentStateName();
                // Wait, Wait, Walk becomes (Wait, 2), (Walk, 1). The entry is replaced as a whole
                // because a tuple taken from a list is a copy. A state that is visited again gets
                // a new entry and is not added to its earlier one.
                if (runs.Count > 0 && runs[^1].Name == name) runs[^1] = (name, runs[^1].Frames + 1);
                else runs.Add((name, 1));
            }

            var names = runs.ConvertAll(r => r.Name);
            // Has to come before the lengths are read: it proves that each name occurs once, and
            // Frames looks only at the first run of a name.
            Assert.Equal(new[] { "Wait", "Walk", "Rest", "Cheer", "Alert", "Dash", "Down" }, names);
            int Frames(string n) => runs.Find(r => r.Name == n).Frames;
            Assert.InRange(Frames("Wait"), 29, 30);   // 0.5 s (entered at creation, before the first frame)
            // From the origin to (4, 0, 0) and on to (4, 0, 4) is 4 + 4 = 8 units, so 2 s or 120
            // frames. The arrival range of 0.05 is smaller than one frame's step of 0.067 and can
            // shorten this by no more than a frame.
            Assert.InRange(Frames("Walk"), 119, 121); // 8 units at 4 per second
            Assert.InRange(Frames("Rest"), 15, 16);   // 0.25 s of processing
            Assert.Equal(1, Frames("Cheer"));         // raises the trigger when first processed; the machine leaves at once
            Assert.Equal(3, Frames("Alert"));         // three waiting evaluations
            // Twelve frames sink the agent by 12 x 5 / 60 = 1, just at the limit, so rounding
            // decides whether the twelfth is enough or another is needed. The second condition,
            // being more than 0.5 from the destination, is met earlier and does not delay the
            // change.
            Assert.InRange(Frames("Dash"), 12, 14);   // to below -1 at 5 per second

            // Written last by the walking behaviour; the later states leave it as it is, so it
            // still holds the final waypoint although the agent has sunk away from it.
            Assert.Equal(new Vec3(4, 0, 4), hero.GetComponent<Agent>()!.Destination);
            Assert.True(hero.Transform.Position.y < -1f);
            // The transition out of Patrol uses the trigger up, so it does not stay set after
            // Cheer.
            Assert.False(hero.GetComponent<Trigger>()!.triggerValue);
            // Down is listed in the hero's inactiveStateNames, and the machine has rested there
            // since the dash.
            Assert.False(status.IsAgentActive());
            // The checker looks below Squad, where Buddy is the one status; it follows Hero's
            // machine and so is inactive too.
            Assert.Equal(0, squad.CountNumActiveAgents());
            // The event is bound to the origin state Alert, which is passed through once in the
            // run, so the other state changes must not have raised the count.
            Assert.Equal(1, watcher.calls);
            Assert.Equal(0, world.Log.Count("MAX TRANSITIONS EXCEEDED!"));
        }
    }
}
