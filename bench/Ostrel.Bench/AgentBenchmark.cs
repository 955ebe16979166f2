/*
 * Measures what 1,000 simulated agents cost per frame in three set-ups, so that comparing the
 * printed lines shows what animation and navigation add. Run builds one shared animation asset,
 * then gives each set-up a fresh world with the same seed, fills it through BuildAgent, and steps
 * it through a warm-up and a timed stretch. Each agent circles from idle to walk to cheer and
 * back, so the load stays mixed however long the run lasts.
 */
using System.Diagnostics;
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// 1,000 agents, each driven by a three-state machine (idle, walk, cheer) with time-out and
/// arrival conditions: the cost of one agent's step and the bytes allocated per frame, first for
/// the machines alone, then with an animation controller and a navigation agent on every agent.
/// </summary>
public sealed class AgentBenchmark : IBenchmark
{
    public string Name => "agents";

    private const int AGENTS = 1_000;
    private const float FRAME = 1f / 60f;

    /// <summary>Picks a nearby destination on entry and walks there (straight, or through the navigation agent).</summary>
    private sealed class Wander : AgentBehaviour
    {
        public float radius = 6f;
        public float speed = 3f;

        public override void StartRunning(Agent agent)
        {
            // The circle's y becomes the world's z, so the destination keeps the agent's height.
            // It lies at most 6 units away, 2 seconds at speed 3, well inside the 4-second
            // time-out set in BuildAgent.
            Vec2 r = Random.InsideUnitCircle * radius;
            agent.Destination = agent.Position + new Vec3(r.x, 0, r.y);
            agent.SetNavMeshAgentDest(agent.Destination);
        }

        public override void Process(Agent agent)
        {
            // With a navigation agent present, handing over the destination in StartRunning is
            // enough; moving here as well would have two movers writing one position.
            if (agent.navMeshAgent != null) return;
            agent.Position = Vec3.MoveTowards(agent.Position, agent.Destination, speed * Clock.DeltaTime);
        }
    }

    private static AnimationControllerAsset Animations()
    {
        AnimationClip Bob(float height, float period) => new()
        {
            tracks =
            {
                new AnimationTrack
                {
                    // The path is the name of the child that BuildAgent puts under the root, so
                    // the two must change together.
                    path = "Body",
                    position = { new(0, Vec3.Zero), new(period / 2, new Vec3(0, height, 0)), new(period, Vec3.Zero) },
                    rotation = { new(0, Vec3.Zero), new(period, new Vec3(0, 360, 0)) },
                },
            },
        };
        var asset = new AnimationControllerAsset
        {
            states =
            {
                new AnimationStateDefinition { name = "Idle", clip = Bob(0.05f, 2f) },
                new AnimationStateDefinition { name = "Walk", clip = Bob(0.2f, 0.5f) },
                new AnimationStateDefinition { name = "Cheer", clip = Bob(0.5f, 0.4f) },
            },
        };
        // The index doubles as the value compared with "state": 0 Idle, 1 Walk, 2 Cheer.
        // BuildAgent uses the same numbers for animStateValue, so reordering the states means
        // renumbering there.
        for (int i = 0; i < 3; i++)
            asset.transitions.Add(new AnimationTransitionDefinition { to = asset.states[i].name, condition = AnimationConditionKind.Equal, parameter = "state", value = i });
        return asset;
    }

    private static SceneObject BuildAgent(int index, bool navigation, bool animation, AnimationControllerAsset animations)
    {
        var root = new SceneObject("Agent" + index);
        root.Transform.Position = new Vec3(index % 40 * 3, 0, index / 40 * 3);
        var agent = root.AddComponent<Agent>();
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        if (navigation) agent.navMeshAgent = root.AddComponent<NavigationAgent>();
        if (animation)
        {
            agent.animator = root.AddComponent<AnimationController>();
            agent.animator.controller = animations;
        }

        var ai = new SceneObject("AI");
        ai.Transform.SetParent(root.Transform, false);
        var machine = ai.AddComponent<StateMachine>();
        // Comes after the AI object is parented to the root: the Agent sits there, and a search
        // from an unattached object would not reach it.
        machine.FindAgentInHierarchy();

        AgentState State(string name, int anim, bool stopped)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(ai.Transform, false);
            var s = o.AddComponent<AgentState>();
            s.setAnimState = true;
            s.animStateValue = anim;
            s.setNavMeshStopped = true;
            s.navMeshStoppedValue = stopped;
            return s;
        }

        var idle = State("Idle", 0, true);
        var walk = State("Walk", 1, false);
        var cheer = State("Cheer", 2, true);
        machine.firstState = idle;
        walk.behaviours.Add(walk.SceneObject.AddComponent<Wander>());

        var rest = idle.SceneObject.AddComponent<StateTransitionOnTimeOut>();
        rest.timeOutTimeMin = 0.5f;
        rest.timeOutTimeMax = 1.5f;
        rest.destination = walk;
        idle.AddIfNotInTransitions(rest);

        var arrive = walk.SceneObject.AddComponent<StateTransitionOnArriveDest>();
        // One straight step is 3 / 60 = 0.05 units, and MoveTowards stops on the target instead of
        // passing it, so even this small range is met.
        arrive.arriveRange = 0.05f;
        arrive.xzOnly = true;
        arrive.useTimeOut = true;
        arrive.timeOutTime = 4f;
        arrive.destination = cheer;
        walk.AddIfNotInTransitions(arrive);

        var done = cheer.SceneObject.AddComponent<StateTransitionOnTimeOut>();
        done.timeOutTimeMin = done.timeOutTimeMax = 0.4f;
        done.destination = idle;
        cheer.AddIfNotInTransitions(done);
        return root;
    }

    public void Run(TextWriter output)
    {
        var animations = Animations();
        foreach (var (navigation, animation, label) in new[]
        {
            (false, false, "machine only"),
            (false, true, "machine + animation"),
            (true, true, "machine + navigation + animation"),
        })
        {
            using var world = new World(seed: 11);
            world.Log.ToConsole = false;
            var machines = new List<StateMachine>(AGENTS);
            for (int i = 0; i < AGENTS; i++)
            {
                var root = BuildAgent(i, navigation, animation, animations);
                world.Adopt(root);
                machines.Add(root.GetComponentInChildren<StateMachine>()!);
            }

            // This is 10 simulated seconds. The longest round of states takes about 1.5 + 4 + 0.4
            // = 5.9 seconds, so the agents have been through the whole cycle before measuring
            // begins.
            for (int i = 0; i < 600; i++) world.Step(FRAME); // warm-up: JIT, first transitions, list growth

            const int frames = 3_000;
            // Read outside the two timestamps, so the reading itself is not timed. The counter
            // covers this thread only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) world.Step(FRAME);
            long ticks = Stopwatch.GetTimestamp() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            int walking = 0;
            foreach (var m in machines) if (m.GetCurrentStateName() == "Walk") walking++;
            // With 1,000 agents both printed times carry the same number: 500 us per frame is 500
            // ns per agent.
            double usPerFrame = ticks * 1e6 / Stopwatch.Frequency / frames;
            output.WriteLine(FormattableString.Invariant(
                $"{label,-33}: {usPerFrame,8:0.0} us/frame, {usPerFrame * 1000.0 / AGENTS,6:0.0} ns/agent step, {(double)allocated / frames:0.##} bytes allocated/frame ({walking} of {AGENTS} walking at the end)"));
        }
    }
}
