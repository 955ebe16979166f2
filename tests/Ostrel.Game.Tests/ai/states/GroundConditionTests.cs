/*
 * Checks the delay of StateTransitionOnGroundCheck, which must see the expected ground state for
 * delayTime seconds before it holds. The fixture moves an agent above a floor by setting its
 * position; Next steps the world once, so that GroundedChecker casts again, and then asks the
 * condition. Times are read from the world's clock, so the tests depend on simulated and not real
 * time.
 */
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI.States;

public class GroundConditionTests
{
    private const float STEP = 0.02f; // one physics step per frame

    /// <summary>An agent over a floor whose grounded checker the test lifts off and sets down, and a ground condition asked once per frame.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly World World = new(seed: 1);
        public readonly Agent Agent;
        public readonly StateTransitionOnGroundCheck Condition;

        public Fixture(float delayTime, bool expectedValue)
        {
            World.Log.ToConsole = false;
            var floor = World.CreateObject("Floor");
            floor.Transform.Position = new Vec3(0, -0.5f, 0);
            // One unit tall and centred at y = -0.5, so the floor's top is at y = 0.
            floor.AddComponent<BoxVolume>().size = new Vec3(20, 1, 20);
            var o = World.CreateObject("Agent");
            Agent = o.AddComponent<Agent>();
            o.AddComponent<GroundedChecker>();
            Condition = o.AddComponent<StateTransitionOnGroundCheck>();
            Condition.delayTime = delayTime;
            Condition.expectedValue = expectedValue;
            // The agent is in the air before the state is entered, so no wait for landing can have
            // begun.
            SetGrounded(false);
            Condition.OnStateEnter(Agent);
        }

        /// <summary>
        /// Puts the agent 0.5 or 5 above the floor's top, within and beyond the reach of the
        /// checker's ray. The checker notices at the next physics step, not at once.
        /// </summary>
        public void SetGrounded(bool grounded) => Agent.Position = new Vec3(0, grounded ? 0.5f : 5f, 0);

        /// <summary>One frame, then one evaluation.</summary>
        public bool Next()
        {
            World.Step(STEP);
            return Condition.CheckTransitionCondition(Agent);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Landing_holds_once_half_a_second_has_passed_since_the_first_grounded_evaluation_and_a_lift_starts_the_wait_again()
    {
        using var f = new Fixture(0.5f, true);
        for (int i = 0; i < 5; i++) Assert.False(f.Next());

        f.SetGrounded(true);
        Assert.False(f.Next());
        // Next steps before it asks, so the clock still shows the time of that first grounded
        // evaluation.
        double firstGrounded = f.World.Clock.Time;
        while (!f.Next()) Assert.True(f.World.Clock.Time - firstGrounded < 0.5f + 1e-4f);
        // The condition is asked only every 0.02 s, so it may hold up to one frame late; the small
        // margin below allows for rounding.
        Assert.InRange(f.World.Clock.Time - firstGrounded, 0.5f - 1e-4f, 0.5f + STEP);

        f.SetGrounded(false); // one evaluation in the air
        Assert.False(f.Next());
        f.SetGrounded(true);
        Assert.False(f.Next());
        double again = f.World.Clock.Time;
        // Starts at 1 to count the final, true evaluation, which the loop leaves out. 0.5 / 0.02
        // gives 25, with one either way for rounding.
        int evaluations = 1;
        while (!f.Next()) evaluations++;
        Assert.InRange(f.World.Clock.Time - again, 0.5f - 1e-4f, 0.5f + STEP);
        Assert.InRange(evaluations, 24, 26);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_delay_the_first_matching_evaluation_holds(bool expectedValue)
    {
        using var f = new Fixture(0f, expectedValue);
        // Starts from the opposite state. With expectedValue false the agent first stands on the
        // floor, and leaving it is what makes the condition hold.
        f.SetGrounded(!expectedValue);
        Assert.False(f.Next());
        f.SetGrounded(expectedValue);
        Assert.True(f.Next());
    }

    [Fact]
    public void Entering_the_state_again_starts_the_wait_again()
    {
        using var f = new Fixture(0.1f, true);
        f.SetGrounded(true);
        // The first evaluation starts the wait and nine more frames add 0.18 s, past the 0.1 s
        // delay. The agent then stays grounded, so only OnStateEnter can explain the later false.
        for (int i = 0; i < 10; i++) f.Next();
        Assert.True(f.Next());
        f.Condition.OnStateEnter(f.Agent);
        Assert.False(f.Next());
    }
}
