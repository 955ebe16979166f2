/*
 * Tests signals from end to end: a SignalTransmitter on a trigger volume adds its types to a
 * SignalReceiver for each overlapping collider that has a SignalReceiverLocation, and takes them
 * back when the overlap ends. The receiver keeps one count per type, and a signal is on while its
 * count is above zero. Reactors and state conditions then read that state once per frame. The
 * first class moves an agent around a fixed scene, the second stops a transmitter in the middle of
 * an overlap, and the third leaves out the receiver. Signals change only during physics steps, so
 * each test moves something, steps the world and then looks.
 */
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

public class SignalTests
{
    // Two overlapping NEAR_ENEMY volumes round x = 0 and x = 3, a NEAR_ENEMY | NEAR_PLAYER one far
    // off at x = 40, and an agent with two receiving colliders one unit before and behind its root,
    // a third collider whose location is ignored by the first volume, and a collider whose object
    // has no location (its parent has). Far off at x = 80, a transmitter listed before its volume. The agent waits for NEAR_ENEMY for 0.5 s before it is Alert.
    private const string SCENE = """
        objects:
          - name: Near
            components:
              - {component: SphereVolume, isTrigger: true, radius: 2}
              - component: SignalTransmitter
                types: NEAR_ENEMY
                locationsToIgnore: [{ref: Hero/Tail}]
          - name: Overlap
            position: [3, 0, 0]
            components:
              - {component: SphereVolume, isTrigger: true, radius: 2}
              - {component: SignalTransmitter, types: NEAR_ENEMY}
          - name: Both
            position: [40, 0, 0]
            components:
              - {component: SphereVolume, isTrigger: true, radius: 2}
              - {component: SignalTransmitter, types: NEAR_ENEMY | NEAR_PLAYER}
          - name: Rack
            position: [80, 0, 0]
            children:
              - name: Early
                components:
                  - {component: SignalTransmitter, types: NEAR_ENEMY}
                  - {component: SphereVolume, isTrigger: true, radius: 2}
          - name: Counter
            components:
              - component: CallCounterForTest
          - name: Continuous
            components:
              - component: CallCounterForTest

          - name: Hero
            position: [-20, 0, 0]
            components:
              - component: Agent
              - {component: PhysicsBody, useGravity: false, isKinematic: true}
              - component: SignalReceiver
              - component: SignalReactor
                receiver: {ref: Hero}
                signalToDetect: NEAR_ENEMY
                onDetect: [{target: {ref: Counter, component: CallCounterForTest}, method: Count}]
                continuous: [{target: {ref: Continuous, component: CallCounterForTest}, method: Count}]
            children:
              - name: Front
                position: [0, 0, 1]
                components:
                  - {component: SphereVolume, radius: 0.3}
                  - component: SignalReceiverLocation
              - name: Back
                position: [0, 0, -1]
                components:
                  - {component: SphereVolume, radius: 0.3}
                  - component: SignalReceiverLocation
              - name: Tail
                position: [0, 0, -1.5]
                components:
                  - {component: SphereVolume, radius: 0.2}
                  - component: SignalReceiverLocation
              - name: Arm
                position: [0, 0, 50]
                components:
                  - component: SignalReceiverLocation
                children:
                  - name: Hand
                    components:
                      - {component: SphereVolume, radius: 0.3}
              - name: AI
                components:
                  - component: StateMachine
                    agent: {ref: Hero}
                    firstState: {ref: Hero/AI/Idle}
                children:
                  - name: Idle
                    components:
                      - component: AgentState
                        transitions: [{ref: Hero/AI/Idle, component: StateTransitionOnSignal}]
                      - component: StateTransitionOnSignal
                        signalType: NEAR_ENEMY
                        expectedValue: true
                        timeDelay: 0.5
                        _destination: {ref: Hero/AI/Alert}
                  - name: Alert
                    components:
                      - component: AgentState
        """;

    /// <summary>
    /// Loads the scene anew for each test case, with the agent at x = -20, outside all the volumes.
    /// The world comes from _content, which is what Dispose releases.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        private readonly AgentContent _content = new();
        public readonly World World;
        public readonly SceneObject Hero;
        public readonly SignalReceiver Receiver;

        public Fixture()
        {
            _content.Write("Main", SCENE);
            World = _content.World;
            World.Content.LoadSceneInto(World, "Main");
            Hero = World.FindRoot("Hero")!;
            Receiver = Hero.GetComponent<SignalReceiver>()!;
        }

        /// <summary>
        /// The receiver's counts are read by slot: 1 belongs to NEAR_ENEMY and 2 to NEAR_PLAYER. A
        /// change in the order of the signal types has to be followed here.
        /// </summary>
        public int NearEnemy => Receiver.signalCounts[1];
        public int NearPlayer => Receiver.signalCounts[2];
        public int Calls(string counter) => World.FindRoot(counter)!.GetComponent<CallCounterForTest>()!.calls;
        public string State => Hero.Transform.Find("AI")!.SceneObject.GetComponent<StateMachine>()!.GetCurrentStateName();

        /// <summary>Puts the agent's root at (x, 0, z) and runs one frame of <paramref name="dt"/> (one physics step at the default).</summary>
        public void MoveTo(float x, float z = 0f, float dt = 0.02f)
        {
            // The position is set directly, and the body is kinematic and without gravity, so the
            // agent stays where it is put. Enters and leaves are worked out in the step that
            // follows, so the counts are current when this method returns.
            Hero.Transform.Position = new Vec3(x, 0, z);
            World.Step(dt);
        }

        public void Dispose() => _content.Dispose();
    }

    [Fact]
    public void Two_colliders_of_one_agent_count_twice_and_the_signal_stays_on_until_the_last_leaves()
    {
        using var f = new Fixture();
        f.MoveTo(-20);
        Assert.Equal(0, f.NearEnemy);

        // Far from Overlap: Front (z = 1) and Back (z = -1) inside Near; Tail (z = -1.5) is ignored by Near.
        f.MoveTo(-1, 0);
        // Front and Back are each about 1.41 from Near's centre, inside its radius of 2. Tail is
        // about 1.8 away and would make it 3 if it were not ignored.
        Assert.Equal(2, f.NearEnemy);

        f.MoveTo(-1, 2.6f); // Front out (z = 3.6), Back in (z = 1.6)
        // Back is now about 1.89 from the centre and Front about 3.74. One collider leaving takes
        // back one count, so the signal must survive it.
        Assert.Equal(1, f.NearEnemy);
        Assert.True(f.Receiver.IsSignalOn(SignalType.NEAR_ENEMY));

        f.MoveTo(-1, 8f);
        Assert.Equal(0, f.NearEnemy);
        Assert.False(f.Receiver.IsSignalOn(SignalType.NEAR_ENEMY));
    }

    [Fact]
    public void Overlapping_volumes_add_up_and_the_ignored_location_is_counted_only_by_the_other_volume()
    {
        using var f = new Fixture();
        // At x = 1.5 every collider but the far Hand is inside both volumes: Near counts Front and
        // Back (it ignores Tail), Overlap counts all three.
        f.MoveTo(1.5f, 0);
        // Near adds 2 and Overlap 3. Tail's centre is about 2.12 from Overlap's, so it is in only
        // because its own radius of 0.2 stretches the reach to 2.2; moving or shrinking it would
        // change this total.
        Assert.Equal(5, f.NearEnemy);

        f.MoveTo(4f, 0); // out of Near (distance 4 minus radius 0.3 > 2), in Overlap
        Assert.Equal(3, f.NearEnemy);
        Assert.True(f.Receiver.IsSignalOn(SignalType.NEAR_ENEMY));

        f.MoveTo(20f, 0);
        Assert.Equal(0, f.NearEnemy);
    }

    /// <summary>
    /// The transmitter comes before its volume in the component list, so it may be shut down first.
    /// Whatever the order, the counts it added have to be taken back.
    /// </summary>
    [Theory]
    [InlineData("the transmitter's object switched off")]
    [InlineData("its parent switched off")]
    [InlineData("the transmitter's object destroyed")]
    public void A_transmitter_listed_before_its_volume_takes_its_signal_back_when_it_goes(string how)
    {
        using var f = new Fixture();
        f.MoveTo(80);
        // Front, Back and Tail each count once; Rack's volume ignores no location.
        Assert.Equal(3, f.NearEnemy);

        var rack = f.World.FindRoot("Rack")!;
        var early = rack.Transform.Find("Early")!.SceneObject;
        switch (how)
        {
            case "its parent switched off": rack.SetActive(false); break;
            case "the transmitter's object switched off": early.SetActive(false); break;
            default: f.World.Destroy(early); break;
        }
        // Moves to the same place, so the agent causes no leave of its own: the drop to zero can
        // come only from the transmitter going away.
        f.MoveTo(80);

        Assert.Equal(0, f.NearEnemy);
        Assert.False(f.Receiver.IsSignalOn(SignalType.NEAR_ENEMY));
    }

    [Fact]
    public void A_collider_whose_own_object_has_no_location_is_not_counted_even_if_its_parent_has_one()
    {
        using var f = new Fixture();
        f.MoveTo(0, -50); // only Hand (z = 0) is inside Near
        Assert.Equal(0, f.NearEnemy);
        // Arm's location did find its receiver, so the zero above is not due to missing wiring:
        // the location is looked for on the collider's own object and not on its parents.
        Assert.NotNull(f.Hero.Transform.Find("Arm")!.SceneObject.GetComponent<SignalReceiverLocation>()!.signalReceiver);
    }

    [Fact]
    public void A_volume_of_two_types_adds_to_both_counts()
    {
        using var f = new Fixture();
        f.MoveTo(40, 0);
        // Each of the three colliders adds one to both types, and leaving has to take back both as
        // well.
        Assert.Equal(3, f.NearEnemy);
        Assert.Equal(3, f.NearPlayer);
        f.MoveTo(-20, 0);
        Assert.Equal(0, f.NearEnemy);
        Assert.Equal(0, f.NearPlayer);
    }

    [Fact]
    public void The_reactor_fires_on_detect_when_the_signal_comes_on_and_continuous_while_it_stays()
    {
        using var f = new Fixture();
        f.MoveTo(-20);
        Assert.Equal((0, 0), (f.Calls("Counter"), f.Calls("Continuous")));
        f.MoveTo(0);
        // The frame in which the signal comes on fires onDetect alone; continuous starts with the
        // next frame.
        Assert.Equal((1, 0), (f.Calls("Counter"), f.Calls("Continuous")));
        for (int i = 0; i < 4; i++) f.MoveTo(0);
        // Four more frames with the signal on give four continuous calls and no second detection.
        Assert.Equal((1, 4), (f.Calls("Counter"), f.Calls("Continuous")));
        f.MoveTo(-20);
        Assert.Equal((1, 4), (f.Calls("Counter"), f.Calls("Continuous")));
        f.MoveTo(0);
        // The signal went off in between, so coming back is a new detection; again continuous does
        // not fire in that same frame.
        Assert.Equal((2, 4), (f.Calls("Counter"), f.Calls("Continuous")));
    }

    /// <summary>
    /// The signal is on for 0.75 s altogether, more than the delay of 0.5 s, but the gap in the
    /// second frame restarts the count, so only the last two frames add up. Steps of 0.25 are exact
    /// in binary, so the remainder reaches 0 without rounding error.
    /// </summary>
    [Fact]
    public void The_signal_condition_counts_down_one_frame_step_per_evaluation_and_an_off_evaluation_starts_again()
    {
        using var f = new Fixture();
        f.MoveTo(0, 0, 0.25f); // on: 0.25 left
        Assert.Equal("Idle", f.State);
        f.MoveTo(-20, 0, 0.25f); // off: back to 0.5
        Assert.Equal("Idle", f.State);
        f.MoveTo(0, 0, 0.25f); // on: 0.25 left
        Assert.Equal("Idle", f.State);
        f.MoveTo(0, 0, 0.25f); // on: 0 left
        Assert.Equal("Alert", f.State);
    }

    /// <summary>
    /// With expectedValue false the absence of a signal is what is waited for, so a receiver with
    /// untouched counts must satisfy it from the first frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]    // the first evaluation holds
    [InlineData(0.5f, 2)]  // 0.25 s per evaluation: 0.25 left, then 0
    public void Waiting_for_no_signal_holds_for_a_receiver_that_never_got_one(float delay, int framesToHold)
    {
        using var s = new AgentScene();
        s.Root.AddComponent<SignalReceiver>();
        var idle = s.AddState<AgentState>("Idle");
        var done = s.AddState<AgentState>("Done");
        var t = AgentScene.AddTransition<StateTransitionOnSignal>(idle, done);
        t.signalType = SignalType.NEAR_ENEMY;
        t.expectedValue = false;
        t.timeDelay = delay;
        s.Start();
        int frames = 0;
        // The limit of ten frames turns a transition that never comes into a failed assertion
        // instead of an endless loop.
        while (s.CurrentName == "Idle" && frames < 10)
        {
            s.World.Step(0.25f);
            frames++;
        }
        Assert.Equal(framesToHold, frames);
    }

    /// <summary>
    /// A question with several bits is not an "any of" test. With NEAR_PLAYER added and both types
    /// asked, only NEAR_ENEMY, the lower bit, is looked at, and its count is 0, so the answer is
    /// false. NONE has no bit to look at and is off. The value 16 is bit 4 and gets no count, and
    /// adding 32 alongside LAST_SIGNAL does not disturb the counted bit.
    /// </summary>
    [Theory]
    [InlineData(SignalType.NEAR_ENEMY, SignalType.NEAR_ENEMY, true)]
    [InlineData(SignalType.NEAR_ENEMY | SignalType.NEAR_PLAYER, SignalType.NEAR_PLAYER, true)]
    [InlineData(SignalType.NEAR_PLAYER, SignalType.NEAR_ENEMY | SignalType.NEAR_PLAYER, false)] // the lowest bit decides
    [InlineData(SignalType.NEAR_ENEMY, SignalType.NEAR_ENEMY | SignalType.NEAR_PLAYER, true)]
    [InlineData(SignalType.NEAR_ENEMY, SignalType.NONE, false)]
    [InlineData((SignalType)16, (SignalType)16, false)]                                      // above bit 3: not counted
    [InlineData(SignalType.LAST_SIGNAL | (SignalType)32, SignalType.LAST_SIGNAL, true)]
    public void Only_bits_0_to_3_are_counted_and_the_lowest_set_bit_of_the_question_decides(SignalType added, SignalType asked, bool on)
    {
        using var world = new World();
        var r = world.CreateObject("Agent").AddComponent<SignalReceiver>();
        r.AddSignals(added);
        Assert.Equal(on, r.IsSignalOn(asked));
    }

    [Fact]
    public void A_leave_without_its_enter_keeps_the_count_at_zero()
    {
        using var world = new World();
        var r = world.CreateObject("Agent").AddComponent<SignalReceiver>();
        // If this took the count to -1, the add below would only bring it back to 0 and the signal
        // would stay off; the count has to stop at zero.
        r.RemoveSignals(SignalType.NEAR_ENEMY);
        r.AddSignals(SignalType.NEAR_ENEMY);
        Assert.True(r.IsSignalOn(SignalType.NEAR_ENEMY));
        r.RemoveSignals(SignalType.NEAR_ENEMY);
        Assert.False(r.IsSignalOn(SignalType.NEAR_ENEMY));
        Assert.All(r.signalCounts, c => Assert.Equal(0, c));
    }
}

/// <summary>
/// Builds its objects in code so that the transmitter can be stopped while the overlap lasts, with
/// neither side moving away.
/// </summary>
public class SignalEndTests
{
    [Theory]
    [InlineData(true)]   // Disable: the transmitter's body stops detecting collisions
    [InlineData(false)]  // its object is switched off
    public void A_transmitter_that_stops_ends_its_signal(bool disable)
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var agent = world.CreateObject("Agent");
        agent.AddComponent<SphereVolume>().radius = 0.3f;
        var body = agent.AddComponent<PhysicsBody>();
        // This body is not kinematic, so gravity is turned off to keep the agent at the origin,
        // where the distances below are measured.
        body.useGravity = false;
        var receiver = agent.AddComponent<SignalReceiver>();
        agent.AddComponent<SignalReceiverLocation>();

        var enemy = world.CreateObject("Enemy");
        enemy.Transform.Position = new Vec3(1, 0, 0);
        enemy.AddComponent<PhysicsBody>().isKinematic = true;
        // The volume is on a child of the enemy, so moving the enemy carries the transmitter
        // along.
        var presence = world.CreateObject("Presence", enemy.Transform);
        var sphere = presence.AddComponent<SphereVolume>();
        sphere.isTrigger = true;
        sphere.radius = 2f;
        var transmitter = presence.AddComponent<SignalTransmitter>();
        transmitter.types = SignalType.NEAR_ENEMY;
        // Disable works through the transmitter's own body, so that case gives the object one; the
        // other case switches the object off and needs none.
        if (disable) presence.AddComponent<PhysicsBody>().isKinematic = true;

        for (int i = 0; i < 3; i++) world.Step(0.02f);
        // Enemy at x = 1 with radius 2 covers the agent at the origin; at x = 10 the gap is far
        // beyond 2 + 0.3. Going out and back in first shows that the signal is live before it is
        // stopped.
        Assert.True(receiver.IsSignalOn(SignalType.NEAR_ENEMY));
        // The transmitter follows its moving owner.
        enemy.Transform.Position = new Vec3(10, 0, 0);
        for (int i = 0; i < 3; i++) world.Step(0.02f);
        Assert.False(receiver.IsSignalOn(SignalType.NEAR_ENEMY));
        enemy.Transform.Position = new Vec3(1, 0, 0);
        for (int i = 0; i < 3; i++) world.Step(0.02f);
        Assert.True(receiver.IsSignalOn(SignalType.NEAR_ENEMY));

        if (disable) transmitter.Disable();
        else presence.SetActive(false);
        for (int i = 0; i < 3; i++) world.Step(0.02f);
        // The enemy is still at x = 1, so distance cannot explain the loss of the signal. The
        // count of 0 below shows that it was really taken back.
        Assert.False(receiver.IsSignalOn(SignalType.NEAR_ENEMY));
        Assert.Equal(0, receiver.signalCounts[1]);
    }
}

public class SignalMisconfigurationTests
{
    [Fact]
    public void A_location_or_reactor_without_a_receiver_drops_signals_and_says_so_once()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var lone = world.CreateObject("Lone");
        // Volume, body and location are all in place and the transmitter's volume lies over them
        // at the origin, so the missing SignalReceiver is what keeps the signal from arriving.
        lone.AddComponent<SphereVolume>().radius = 0.3f;
        lone.AddComponent<PhysicsBody>().useGravity = false;
        var location = lone.AddComponent<SignalReceiverLocation>();
        var reactor = lone.AddComponent<SignalReactor>();
        reactor.signalToDetect = SignalType.NEAR_ENEMY;
        var counter = lone.AddComponent<CallCounterForTest>();
        // The listener shows whether the reactor fires: its count has to stay at 0 although a
        // matching signal is being sent.
        reactor.onDetect.AddListener(counter.Count);

        var presence = world.CreateObject("Presence");
        var sphere = presence.AddComponent<SphereVolume>();
        sphere.isTrigger = true;
        sphere.radius = 2f;
        presence.AddComponent<SignalTransmitter>().types = SignalType.NEAR_ENEMY;

        for (int i = 0; i < 5; i++) world.Step(0.02f);
        // Asking a location that has no receiver answers false and does not throw.
        Assert.False(location.IsSignalOn(SignalType.NEAR_ENEMY));
        Assert.Equal(0, counter.calls);
        // Five steps have run with the volumes overlapping, so a count of one shows that each
        // component reports its missing receiver once and not per frame.
        Assert.Equal(1, world.Log.Count("SignalReceiverLocation on 'Lone' has no SignalReceiver on itself or above: it receives nothing"));
        Assert.Equal(1, world.Log.Count("SignalReactor on 'Lone' has no SignalReceiver: it never fires"));
    }
}
