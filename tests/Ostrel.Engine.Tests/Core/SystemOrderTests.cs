/*
 * Checks the order in which a world keeps its systems and the order of the hooks and moments
 * within one frame. HookJournal notes the hooks of a system added by the test, and MomentJournal
 * notes a component's moments. The frame test gives both the same list, so system and component
 * calls can be compared in one sequence.
 */
namespace Ostrel.Engine.Tests.Core;

public class SystemOrderTests
{
    /// <summary>A system of the game's own that notes each hook, with the physics steps simulated so far.</summary>
    private sealed class HookJournal : EngineSystem
    {
        public readonly List<string> Notes = new();
        public HookJournal(World world) : base(world) { }
        protected internal override void BeginFrame() => Notes.Add("begin");
        /// <summary>
        /// The step count shows where this hook falls: it already reads 1 in the first step, while
        /// the component's moment before it read 0, so the simulation ran between the two.
        /// </summary>
        protected internal override void PhysicsStep(float dt) => Notes.Add($"system step, {World.Physics.StepCount} simulated");
        protected internal override void BeforeFrameSteps() => Notes.Add($"before frame steps, {World.Ui.Graphics.Count} graphics refreshed");
        protected internal override void EndFrame() => Notes.Add("end");
    }

    private sealed class MomentJournal : Component
    {
        public List<string> notes = new();
        protected internal override void EachPhysicsStep() => notes.Add($"component step, {World.Physics.StepCount} simulated");
        protected internal override void EachFrame() => notes.Add("frame");
        protected internal override void AfterFrame() => notes.Add("after");
    }

    [Theory]
    [InlineData("none")]
    [InlineData("navigation")]
    [InlineData("ui")]
    [InlineData("tweens")]
    [InlineData("physics")]
    public void The_engines_systems_stand_in_one_order_whatever_is_touched_first(string touchedFirst)
    {
        using var world = new World();
        // Code that reaches one system early must not move it ahead of the others.
        _ = touchedFirst switch
        {
            "navigation" => world.Navigation,
            "ui" => world.Ui,
            "tweens" => world.Tweens,
            "physics" => world.Physics,
            _ => (object?)null,
        };
        var own = world.AddSystem(new HookJournal(world));

        // The added system comes last in all five cases, after the engine's four.
        Assert.Equal(new[] { typeof(PhysicsWorld), typeof(UiSystem), typeof(TweenSystem), typeof(NavigationSystem), typeof(HookJournal) },
            world.Systems.Select(s => s.GetType()).ToArray());
        Assert.Same(world.Physics, world.GetSystem<PhysicsWorld>());
        Assert.Same(own, world.GetSystem<HookJournal>());
    }

    [Fact]
    public void A_frame_runs_the_physics_steps_then_the_ui_then_the_frame_steps()
    {
        using var world = new World();
        var hooks = world.AddSystem(new HookJournal(world));
        var canvas = world.CreateObject("Canvas").AddComponent<UiCanvas>();
        world.CreateObject("Image", canvas.Transform).AddComponent<UiImage>();
        var moments = world.CreateObject("Journal").AddComponent<MomentJournal>();
        // Must be set before the step, or the component would write to its own list and its
        // entries would be missing from the sequence.
        moments.notes = hooks.Notes;

        // Twice the fixed step in one frame gives two physics rounds, each a component step and
        // then a system step, while the other hooks and moments come once.
        world.Step(2 * world.Clock.FixedDeltaTime);

        Assert.Equal(new[]
        {
            "begin",
            "component step, 0 simulated",
            "system step, 1 simulated",
            "component step, 1 simulated",
            "system step, 2 simulated",
            "before frame steps, 1 graphics refreshed",
            "frame",
            "after",
            "end",
        }, hooks.Notes);
    }
}
