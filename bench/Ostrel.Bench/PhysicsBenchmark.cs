using System.Diagnostics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ostrel.Engine;
using JWorld = Jitter2.World;
using SolveMode = Jitter2.SolveMode;

namespace Ostrel.Bench;

/// <summary>
/// 500 dynamic boxes falling onto a floor and piling up while 50 kinematic trigger boxes sweep
/// through them: the cost of one physics step through the engine's layer (transform sync,
/// simulation, write-back, trigger overlaps, contact diffing, notifications) against the same
/// scene stepped on bare Jitter2 in the same run, step for step, and the managed bytes the layer
/// allocates per step. The two piles need not fall alike, so each phase prints the work both did
/// (awake bodies, contacts) and the layer's own time outside the simulation it wraps: that is
/// the figure the aim applies to.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";

    private const int BODIES = 500;
    private const int TRIGGERS = 50;
    private const float STEP = 0.02f;

    private static Vec3 BodyStart(int i) => new((i % 10) * 1.3f - 6f, 1f + (i / 100) * 1.3f, ((i / 10) % 10) * 1.3f - 6f);
    private static Vec3 TriggerStart(int i) => new(-10f, 0.5f + (i % 5) * 1.2f, (i / 5) * 1.4f - 6.5f);

    /// <summary>Where trigger i is at physics time t: back and forth across the pile.</summary>
    private static Vec3 TriggerAt(int i, float t)
    {
        Vec3 s = TriggerStart(i);
        return new Vec3(MathF.Sin(t * 0.8f + i * 0.37f) * 10f, s.y, s.z);
    }

    /// <summary>Moves its trigger each physics step, as game code moving a volume would.</summary>
    private sealed class Sweep : Component
    {
        public int index;
        protected internal override void EachPhysicsStep() => Transform.Position = TriggerAt(index, (float)Clock.Time);
    }

    /// <summary>Counts what the triggers report, so notifications have a listener to reach.</summary>
    private sealed class Tally : Component
    {
        public int stays;
        protected internal override void OnTriggerStayed(CollisionVolume other) => stays++;
    }

    private sealed class TriggerBox(JVector size) : BoxShape(size) { }

    /// <summary>The bare scene's pair filter: the tree's own (no pairs within a body) and no pair that holds a trigger.</summary>
    private static bool DropTriggers(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        JWorld.DefaultDynamicTreeFilter(a, b) && a is not TriggerBox && b is not TriggerBox;

    public void Run(TextWriter output)
    {
        // Warm-up rounds carry the code through the runtime's tiers (with profile-guided
        // optimisation, a single round ends on the switch to optimised code); the last is measured.
        for (int i = 0; i < 3; i++) Measure(null);
        Measure(output);
    }

    private void Measure(TextWriter? output)
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
        floor.AddComponent<BoxVolume>().size = new Vec3(60f, 1f, 60f);
        for (int i = 0; i < BODIES; i++)
        {
            var o = world.CreateObject("box" + i);
            o.Transform.Position = BodyStart(i);
            o.AddComponent<PhysicsBody>();
            o.AddComponent<BoxVolume>();
        }
        var tallies = new Tally[TRIGGERS];
        for (int i = 0; i < TRIGGERS; i++)
        {
            var o = world.CreateObject("trigger" + i);
            o.Transform.Position = TriggerAt(i, 0f);
            o.AddComponent<PhysicsBody>().isKinematic = true;
            var v = o.AddComponent<BoxVolume>();
            v.size = new Vec3(1f, 1f, 1f);
            v.isTrigger = true;
            o.AddComponent<Sweep>().index = i;
            tallies[i] = o.AddComponent<Tally>();
        }

        // The same scene on bare Jitter2, with the settings the layer gives its bodies, in the
        // layer's deterministic solve mode; and once more in the default mode, to show its cost.
        using var bare = MakeBareScene(SolveMode.Deterministic, out var bareTriggers, out var triggerShapes);
        using var regular = MakeBareScene(SolveMode.Regular, out var regularTriggers, out _);

        float bareTime = 0f;
        void BareStep()
        {
            bareTime += STEP;
            StepBare(bare, bareTriggers, bareTime);
        }

        // What a bare user would add to learn what is inside the triggers: a tree query and an exact test each.
        var candidates = new List<IDynamicTreeProxy>();
        int bareOverlaps = 0;
        void BareTriggerTests()
        {
            for (int i = 0; i < TRIGGERS; i++)
            {
                var ts = triggerShapes[i];
                ref var td = ref bareTriggers[i].Data;
                ts.CalculateBoundingBox(in td.Orientation, in td.Position, out JBoundingBox box);
                candidates.Clear();
                bare.DynamicTree.Query(candidates, in box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not RigidBodyShape os || os == ts || os is TriggerBox) continue;
                    ref var od = ref os.RigidBody.Data;
                    if (NarrowPhase.Overlap(in ts, in os, in td.Orientation, in od.Orientation, in td.Position, in od.Position)) bareOverlaps++;
                }
            }
        }

        // The first step builds every body and shape; it is a scene load, not a step, and is left out.
        world.Step(STEP);
        BareStep();
        float regularTime = STEP;
        StepBare(regular, regularTriggers, regularTime);
        var sw = new Stopwatch();
        var phases = new[] { ("falling and settling", 1, 150), ("at rest, triggers sweeping", 150, 750) };
        foreach (var (name, from, to) in phases)
        {
            long ours = 0, theirs = 0, theirsWithTriggers = 0, ourBytes = 0, bareBytes = 0, regularTicks = 0;
            double ourSimMs = 0;
            long ourBodies = 0, ourContacts = 0, bareBodies = 0, bareContacts = 0;
            int stays0 = 0;
            foreach (var t in tallies) stays0 += t.stays;
            int awakeSteps = 0;
            for (int i = from; i < to; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                world.Step(STEP);
                ours += sw.ElapsedTicks;
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                ourSimMs += world.Physics.LastSimulationMilliseconds;
                ourBodies += world.Physics.ActiveBodyCount;
                ourContacts += world.Physics.ActiveContactCount;
                sw.Restart();
                BareStep();
                long simTicks = sw.ElapsedTicks;
                BareTriggerTests();
                long a2 = GC.GetAllocatedBytesForCurrentThread();
                theirs += simTicks;
                theirsWithTriggers += sw.ElapsedTicks;
                ourBytes += a1 - a0;
                bareBytes += a2 - a1;
                awakeSteps += bare.Islands.ActiveCount;
                bareBodies += bare.RawData.ActiveRigidBodies.Length;
                bareContacts += bare.RawData.ActiveContacts.Length;
                sw.Restart();
                regularTime += STEP;
                StepBare(regular, regularTriggers, regularTime);
                regularTicks += sw.ElapsedTicks;
            }
            if (output == null) continue;
            int steps = to - from;
            int stays = -stays0;
            foreach (var t in tallies) stays += t.stays;
            double ourMs = ours * 1000.0 / Stopwatch.Frequency / steps;
            double bareMs = theirs * 1000.0 / Stopwatch.Frequency / steps;
            double bareTrigMs = theirsWithTriggers * 1000.0 / Stopwatch.Frequency / steps;
            double ourSim = ourSimMs / steps;
            output.WriteLine($"-- steps {from}-{to} ({name}), {STEP} s each; awake islands per step in the bare scene: {awakeSteps / (double)steps:0.0}");
            output.WriteLine($"   work per step: ours {ourBodies / (double)steps:0} awake bodies, {ourContacts / (double)steps:0} contacts; bare {bareBodies / (double)steps:0} awake bodies, {bareContacts / (double)steps:0} contacts");
            output.WriteLine($"   our layer:                        {ourMs:0.000} ms per step (World.Step with one physics step)");
            output.WriteLine($"     of which Jitter2's own step:    {ourSim:0.000} ms; the layer's own time {ourMs - ourSim:0.000} ms, layer/simulation {ourMs / ourSim:0.00} (aim: below 1.2, on its own work)");
            output.WriteLine($"   bare Jitter2, simulation only:    {bareMs:0.000} ms per step   ratio {ourMs / bareMs:0.00} (the same work only where the counts above agree)");
            double regularMs = regularTicks * 1000.0 / Stopwatch.Frequency / steps;
            output.WriteLine($"   bare Jitter2, regular solve mode: {regularMs:0.000} ms per step   deterministic mode costs {bareMs / regularMs:0.00}x");
            output.WriteLine($"   bare Jitter2 plus trigger tests:  {bareTrigMs:0.000} ms per step   ratio {ourMs / bareTrigMs:0.00}");
            output.WriteLine($"   allocated per step: ours {ourBytes / (double)steps:0.0} bytes, bare {bareBytes / (double)steps:0.0} bytes (aim for ours: 0)");
            output.WriteLine($"   trigger stays per step: ours {stays / (double)steps:0.0}");
        }
        if (output != null) output.WriteLine($"overlaps found by the bare trigger tests: {bareOverlaps}");
    }

    private static JWorld MakeBareScene(SolveMode mode, out RigidBody[] triggers, out RigidBodyShape[] triggerShapes)
    {
        var bare = new JWorld { Gravity = new JVector(0f, -9.81f, 0f), SolveMode = mode };
        bare.DynamicTree.Filter = DropTriggers;
        var bareFloor = bare.CreateRigidBody();
        bareFloor.AddShape(new BoxShape(60f, 1f, 60f));
        bareFloor.Position = new JVector(0f, -0.5f, 0f);
        bareFloor.MotionType = MotionType.Static;
        float angular = 0.05f * STEP;
        for (int i = 0; i < BODIES; i++)
        {
            var b = bare.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.SetMassInertia(1f);
            Vec3 p = BodyStart(i);
            b.Position = new JVector(p.x, p.y, p.z);
            b.Damping = (0f, angular / (1f + angular));
        }
        triggers = new RigidBody[TRIGGERS];
        triggerShapes = new RigidBodyShape[TRIGGERS];
        for (int i = 0; i < TRIGGERS; i++)
        {
            var b = bare.CreateRigidBody();
            triggerShapes[i] = new TriggerBox(new JVector(1f));
            b.AddShape(triggerShapes[i]);
            b.MotionType = MotionType.Kinematic;
            Vec3 p = TriggerAt(i, 0f);
            b.Position = new JVector(p.x, p.y, p.z);
            triggers[i] = b;
        }
        return bare;
    }

    private static void StepBare(JWorld bare, RigidBody[] triggers, float time)
    {
        for (int i = 0; i < TRIGGERS; i++)
        {
            Vec3 p = TriggerAt(i, time);
            var target = new JVector(p.x, p.y, p.z);
            triggers[i].Velocity = (target - triggers[i].Position) * (1f / STEP);
        }
        bare.Step(STEP, multiThread: false);
    }
}
