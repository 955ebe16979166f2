/*
 * Checks how an animation controller picks its state and moves objects by that state's clip. Tests
 * build an asset with Controller, On and Slide, put it into a Rig, set parameters or triggers, and
 * step the world frame by frame. In a step the controller advances the clip and takes at most the
 * transitions whose conditions hold, and a state entered that way starts at time 0. An asset
 * changed after its first use needs Prepare(force: true) when its states or targets change. The
 * later tests cover wrong assets, missing objects and memory use.
 */
namespace Ostrel.Engine.Tests.Animation;

public class AnimationControllerTests
{
    /// <summary>
    /// Frame counts in the tests rest on this value: 25 steps are half a second and 50 are one.
    /// </summary>
    private const float FRAME = 1f / 50f;

    /// <summary>
    /// A clip that moves one object along x from 0 to toX at an even pace, so the object's x tells
    /// how far the clip has played. An empty path means the controller's own object.
    /// </summary>
    private static AnimationClip Slide(string path, float toX, bool loop, float duration = 1f) => new()
    {
        loop = loop,
        tracks =
        {
            new AnimationTrack
            {
                path = path,
                position = { new Vec3Keyframe(0f, Vec3.Zero), new Vec3Keyframe(duration, new Vec3(toX, 0, 0)) },
            },
        },
    };

    /// <summary>
    /// The states get no clip, and their order counts: with no default named, the first one is
    /// where play starts.
    /// </summary>
    private static AnimationControllerAsset Controller(params string[] stateNames)
    {
        var asset = new AnimationControllerAsset();
        foreach (var n in stateNames) asset.states.Add(new AnimationStateDefinition { name = n });
        return asset;
    }

    /// <summary>
    /// An empty "from" stands for any state. The value matters to the integer conditions and the
    /// parameter to those and to triggers, while Finished needs neither.
    /// </summary>
    private static AnimationTransitionDefinition On(string from, string to, AnimationConditionKind kind, string parameter = "", int value = 0) =>
        new() { from = from, to = to, condition = kind, parameter = parameter, value = value };

    /// <summary>
    /// A world with the chain Body, Shoulder, Arm and the controller on Body, so clip paths read
    /// "Shoulder" or "Shoulder/Arm". It owns its world and must be disposed.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly SceneObject Body;
        public readonly Transform Arm;
        public readonly AnimationController Anim;

        public Rig(AnimationControllerAsset asset)
        {
            World.Log.ToConsole = false;
            Body = World.CreateObject("Body");
            var shoulder = World.CreateObject("Shoulder", Body.Transform);
            Arm = World.CreateObject("Arm", shoulder.Transform).Transform;
            Anim = Body.AddComponent<AnimationController>();
            // Set after AddComponent, so the controller has to cope with getting its asset late.
            Anim.controller = asset;
        }

        public void Step(int n = 1) { for (int i = 0; i < n; i++) World.Step(FRAME); }
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_default_state_is_current_from_the_start()
    {
        var asset = Controller("Idle", "Walk");
        asset.defaultState = "Walk";
        using var r = new Rig(asset);
        // No step has run yet, so the default state must be known as soon as it is asked for.
        Assert.True(r.Anim.IsCurrentState("Walk"));
        Assert.Equal("Walk", r.Anim.CurrentStateName);
        asset.defaultState = "";
        // The asset was already used by the first rig, so the changed default has to be worked out
        // again.
        asset.Prepare(force: true);
        using var r2 = new Rig(asset);
        Assert.Equal("Idle", r2.Anim.CurrentStateName);
    }

    /// <summary>
    /// The parameter's value stands on the left: Greater with threshold 2 holds for 3. Both Greater
    /// and Less are strict, so a value equal to the threshold moves nothing.
    /// </summary>
    [Theory]
    [InlineData(AnimationConditionKind.Equal, 2, 2, true)]
    [InlineData(AnimationConditionKind.Equal, 2, 3, false)]
    [InlineData(AnimationConditionKind.Greater, 2, 3, true)]
    [InlineData(AnimationConditionKind.Greater, 2, 2, false)]
    [InlineData(AnimationConditionKind.Less, 2, 1, true)]
    [InlineData(AnimationConditionKind.Less, 2, 2, false)]
    public void Integer_parameters_drive_transitions(AnimationConditionKind kind, int threshold, int value, bool moves)
    {
        var asset = Controller("Idle", "Walk");
        asset.transitions.Add(On("Idle", "Walk", kind, "state", threshold));
        using var r = new Rig(asset);
        r.Anim.SetInteger("state", value);
        r.Step();
        Assert.Equal(moves ? "Walk" : "Idle", r.Anim.CurrentStateName);
    }

    [Fact]
    public void A_transition_from_a_state_applies_only_in_that_state()
    {
        var asset = Controller("Idle", "Walk", "Run");
        asset.transitions.Add(On("Walk", "Run", AnimationConditionKind.Equal, "state", 1));
        using var r = new Rig(asset);
        r.Anim.SetInteger("state", 1);
        r.Step(3);
        // The condition holds, but its transition starts from Walk, and the controller is in Idle.
        Assert.Equal("Idle", r.Anim.CurrentStateName);
    }

    [Fact]
    public void Transitions_from_any_state_do_not_restart_their_own_state()
    {
        var asset = Controller("Idle", "Walk");
        // Ten seconds long, so the clip cannot wrap within the test and make the time look like a
        // restart.
        asset.states[1].clip = Slide("", 1f, loop: true, duration: 10f);
        asset.transitions.Add(On("", "Walk", AnimationConditionKind.Equal, "state", 1));
        using var r = new Rig(asset);
        r.Anim.SetInteger("state", 1);
        r.Step(10);
        Assert.Equal("Walk", r.Anim.CurrentStateName);
        // The first of the 10 steps enters Walk at time 0 and the other 9 advance it, which gives
        // 0.18 s.
        Assert.Equal(9 * FRAME, r.Anim.CurrentStateTime, 4); // entered in the first frame, never restarted

        asset.transitions[0].canRestartSelf = true;
        r.Step();
        // The condition still holds, so once a restart is allowed the next step enters Walk again
        // and its time is back to 0.
        Assert.Equal(0f, r.Anim.CurrentStateTime);
    }

    /// <summary>
    /// The parameters stay at state 2 and mode 1, and one edit to the asset must be enough to
    /// change the state. A controller that remembers that nothing held would fail here.
    /// </summary>
    [Theory]
    [InlineData("value")]
    [InlineData("condition")]
    [InlineData("parameter")]
    [InlineData("added")]
    [InlineData("replaced")]
    [InlineData("target prepared again")]
    public void A_transition_edited_while_none_holds_is_taken_in_the_next_frame(string edit)
    {
        var asset = Controller("Idle", "Walk", "Dance");
        asset.transitions.Add(On("", "Walk", AnimationConditionKind.Equal, "state", 1));
        asset.transitions.Add(On("", "Idle", AnimationConditionKind.Equal, "state", 2)); // holds, but does not restart Idle
        using var r = new Rig(asset);
        r.Anim.SetInteger("state", 2);
        r.Anim.SetInteger("mode", 1);
        r.Step(5); // nothing holds, frame after frame
        Assert.Equal("Idle", r.Anim.CurrentStateName);

        var t = asset.transitions[0];
        // Four of the edits lead to Walk, the target of the first transition.
        string expected = "Walk";
        switch (edit)
        {
            // Each of these three makes the first transition hold: 2 equals 2, 2 is greater than
            // 1, or mode equals 1.
            case "value": t.value = 2; break;
            case "condition": t.condition = AnimationConditionKind.Greater; break;
            case "parameter": t.parameter = "mode"; break;
            // The new transition stands behind the one to Idle, which holds as well. That one is
            // passed over because it would restart its own state, so the search must go on to
            // reach Dance.
            case "added": asset.transitions.Add(On("", "Dance", AnimationConditionKind.Equal, "state", 2)); asset.Prepare(force: true); expected = "Dance"; break;
            // The new condition is read at once; the states it names are found when the asset is prepared again.
            case "replaced": asset.transitions[0] = On("", "Dance", AnimationConditionKind.Equal, "mode", 1); break;
            // The condition that held all along now leads to another state, so it no longer counts
            // as a restart of Idle.
            case "target prepared again": asset.transitions[1].to = "Dance"; asset.Prepare(force: true); expected = "Dance"; break;
        }
        r.Step();
        Assert.Equal(expected, r.Anim.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_consumed_when_its_transition_is_taken_and_kept_otherwise()
    {
        var asset = Controller("Idle", "Attack", "Dance");
        asset.transitions.Add(On("Idle", "Attack", AnimationConditionKind.Trigger, "attack"));
        asset.transitions.Add(On("Attack", "Idle", AnimationConditionKind.Finished));
        asset.transitions.Add(On("Attack", "Dance", AnimationConditionKind.Trigger, "dance"));
        // 0.1 s is five frames, long enough for Attack to be still playing when the dance trigger
        // is read.
        asset.states[1].clip = Slide("Shoulder/Arm", 1f, loop: false, duration: 0.1f);
        using var r = new Rig(asset);

        r.Anim.SetTrigger("dance"); // no transition from Idle reads it
        r.Step(2);
        // A trigger stays raised over any number of frames until a transition that reads it is
        // taken.
        Assert.True(r.Anim.GetTrigger("dance"));
        Assert.Equal("Idle", r.Anim.CurrentStateName);

        r.Anim.SetTrigger("attack");
        r.Step();
        Assert.Equal("Attack", r.Anim.CurrentStateName);
        Assert.False(r.Anim.GetTrigger("attack"));
        // "Finished" comes first in the list; until the clip ends the waiting dance trigger wins.
        r.Step();
        // Attack is 0.02 s into its 0.1 s clip, so Finished does not hold and the next transition
        // in the list is tried.
        Assert.Equal("Dance", r.Anim.CurrentStateName);
        Assert.False(r.Anim.GetTrigger("dance"));
    }

    [Fact]
    public void A_finished_clip_leads_on()
    {
        var asset = Controller("Idle", "Attack");
        asset.defaultState = "Attack";
        asset.transitions.Add(On("Attack", "Idle", AnimationConditionKind.Finished));
        // 4 steps reach 0.08 s, short of the end. The fifth reaches 0.10 s, and the transition is
        // taken in that same step.
        asset.states[1].clip = Slide("Shoulder/Arm", 1f, loop: false, duration: 0.09f);
        using var r = new Rig(asset);
        r.Step(4);
        Assert.Equal("Attack", r.Anim.CurrentStateName);
        r.Step();
        Assert.Equal("Idle", r.Anim.CurrentStateName);
    }

    [Fact]
    public void Reset_trigger_lowers_it()
    {
        var asset = Controller("Idle", "Jump");
        asset.transitions.Add(On("", "Jump", AnimationConditionKind.Trigger, "jump"));
        using var r = new Rig(asset);
        r.Anim.SetTrigger("jump");
        r.Anim.ResetTrigger("jump");
        r.Step();
        // The trigger was lowered before any step could read it, so the jump is lost, not put off.
        Assert.Equal("Idle", r.Anim.CurrentStateName);
    }

    [Fact]
    public void Play_enters_a_state_at_once_and_shows_its_first_pose()
    {
        var asset = Controller("Run", "Slip");
        // The first key is away from the arm's resting place, so the test can see that the pose
        // was applied.
        asset.states[1].clip = new AnimationClip
        {
            tracks = { new AnimationTrack { path = "Shoulder/Arm", position = { new Vec3Keyframe(0, new Vec3(0, 5, 0)), new Vec3Keyframe(1, Vec3.Zero) } } },
        };
        using var r = new Rig(asset);
        r.Step(3);
        r.Anim.Play("Slip");
        Assert.True(r.Anim.IsCurrentState("Slip"));
        // No step has run since Play: the call itself enters the state and writes the pose at time
        // 0.
        Assert.Equal(new Vec3(0, 5, 0), r.Arm.LocalPosition);
        Assert.Equal(0f, r.Anim.CurrentStateTime);

        r.Anim.Play("Nope");
        // An unknown name is logged and leaves the playing state as it was, without an exception.
        Assert.Equal("Slip", r.Anim.CurrentStateName);
        Assert.True(r.World.Log.Contains("has no state 'Nope'"));
    }

    /// <summary>
    /// At 2.3 s a loop is 0.3 s into its third round, so x is 0.6, while a clip that does not loop
    /// stays at its end, 2.
    /// </summary>
    [Theory]
    // loop, seconds played, expected x (the clip slides 0 -> 2 in one second)
    [InlineData(true, 0.5f, 1f)]
    [InlineData(false, 0.5f, 1f)]
    [InlineData(true, 1.5f, 1f)]
    [InlineData(false, 1.5f, 2f)]
    [InlineData(true, 2.3f, 0.6f)]
    [InlineData(false, 2.3f, 2f)]
    public void Looping_clips_wrap_and_others_hold_their_last_pose(bool loop, float seconds, float x)
    {
        var asset = Controller("Move");
        asset.states[0].clip = Slide("Shoulder/Arm", 2f, loop);
        using var r = new Rig(asset);
        // Rounded before the cast, because the division can land just under a whole number and the
        // cast would then drop a frame.
        r.Step((int)MathF.Round(seconds / FRAME));
        Assert.Equal(x, r.Arm.LocalPosition.x, 3);
    }

    [Fact]
    public void Playback_follows_the_game_clock_and_both_speeds()
    {
        var asset = Controller("Move");
        // The clip moves one unit a second, so x can be read as the clip time.
        asset.states[0].clip = Slide("", 10f, loop: false, duration: 10f);
        asset.states[0].speed = 2f;
        using var r = new Rig(asset);
        r.Anim.speed = 1.5f;
        r.World.Clock.TimeScale = 2f;
        r.World.Clock.FixedDeltaTime = 0f;
        r.Step(10); // 0.2 s real, 0.4 s game, 1.2 s of clip
        // The state's speed of 2 and the controller's 1.5 multiply: 0.4 s of game time times 3 is
        // 1.2.
        Assert.Equal(1.2f, r.Body.Transform.LocalPosition.x, 3);
        r.Anim.speed = 0f;
        r.Step(10);
        // A speed of 0 holds the pose where it is and does not reset it.
        Assert.Equal(1.2f, r.Body.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void Rotations_interpolate_as_angles_or_along_the_shorter_arc()
    {
        var spin = new AnimationClip
        {
            tracks = { new AnimationTrack { path = "Shoulder", rotation = { new Vec3Keyframe(0, Vec3.Zero), new Vec3Keyframe(1, new Vec3(0, 360, 0)) } } },
        };
        var turn = new AnimationClip
        {
            tracks = { new AnimationTrack { path = "Shoulder", quaternion = { new QuatKeyframe(0, Quat.Identity), new QuatKeyframe(1, Quat.Euler(0, 90, 0)) } } },
        };
        var asset = Controller("Spin", "Turn");
        asset.states[0].clip = spin;
        asset.states[1].clip = turn;
        using var r = new Rig(asset);
        var shoulder = r.Arm.Parent!;
        r.Step(25);
        Assert.True(Quat.Angle(shoulder.LocalRotation, Quat.Euler(0, 180, 0)) < 0.1f); // half way round a full turn
        // Play starts Turn at time 0, so 25 steps again give half of the clip, 45 of 90 degrees.
        r.Anim.Play("Turn");
        r.Step(25);
        Assert.True(Quat.Angle(shoulder.LocalRotation, Quat.Euler(0, 45, 0)) < 0.1f);
    }

    [Fact]
    public void Channels_without_keys_and_objects_without_tracks_are_left_alone()
    {
        var asset = Controller("Move");
        asset.states[0].clip = Slide("Shoulder/Arm", 2f, loop: true);
        using var r = new Rig(asset);
        // The clip has position keys for the arm alone, so the arm's scale and the shoulder's
        // position must survive the steps.
        r.Arm.LocalScale = new Vec3(3, 3, 3);
        r.Arm.Parent!.LocalPosition = new Vec3(0, 7, 0);
        r.Step(5);
        Assert.Equal(new Vec3(3, 3, 3), r.Arm.LocalScale);
        Assert.Equal(new Vec3(0, 7, 0), r.Arm.Parent.LocalPosition);
    }

    [Fact]
    public void Mistakes_in_an_asset_are_named()
    {
        // One asset carries five mistakes, so the test also shows that the check goes on after the
        // first one found.
        var asset = Controller("Idle", "Idle");
        asset.defaultState = "Walk";
        asset.transitions.Add(On("Idle", "Atack", AnimationConditionKind.Trigger, "attack"));
        asset.transitions.Add(On("Idle", "Idle", AnimationConditionKind.Equal));
        asset.states[0].clip = new AnimationClip
        {
            tracks = { new AnimationTrack { path = "Arm", position = { new Vec3Keyframe(1, Vec3.Zero), new Vec3Keyframe(0.5f, Vec3.One) } } },
        };
        var problems = string.Join("\n", asset.Problems);
        Assert.Contains("two states are named 'Idle'", problems);
        Assert.Contains("default state 'Walk'", problems);
        Assert.Contains("'Atack', which is not a state", problems);
        Assert.Contains("names no parameter", problems);
        Assert.Contains("position key 1 at time 0.5 is out of order", problems);
    }

    [Fact]
    public void A_missing_animated_object_is_reported_and_skipped()
    {
        var asset = Controller("Move");
        asset.states[0].clip = Slide("Shoulder/Hand", 2f, loop: true);
        using var r = new Rig(asset);
        r.Step(3);
        // The log names the path as the clip spells it, and the steps run on without an exception.
        Assert.True(r.World.Log.Contains("animates 'Shoulder/Hand', which is not under this object"));
    }

    [Fact]
    public void Steady_playback_allocates_nothing()
    {
        var asset = Controller("Idle", "Walk");
        asset.states[0].clip = Slide("Shoulder/Arm", 1f, loop: true);
        asset.states[1].clip = new AnimationClip
        {
            tracks = { new AnimationTrack { path = "Shoulder", rotation = { new Vec3Keyframe(0, Vec3.Zero), new Vec3Keyframe(1, new Vec3(0, 90, 0)) } } },
        };
        asset.transitions.Add(On("", "Walk", AnimationConditionKind.Equal, "state", 1));
        asset.transitions.Add(On("", "Idle", AnimationConditionKind.Equal, "state", 0));
        using var r = new Rig(asset);
        // Warms up before measuring: the state changes every 7 frames, so both clips and both
        // transitions have been used by the time the same loop is measured.
        for (int i = 0; i < 200; i++) { r.Anim.SetInteger("state", (i / 7) % 2); r.Step(); }
        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 200; i++) { r.Anim.SetInteger("state", (i / 7) % 2); r.Step(); }
        });
        Assert.Equal(0, allocated);
    }
    [Fact]
    public void A_state_first_played_in_the_middle_of_play_allocates_nothing()
    {
        // Each attempt has a controller that has played only its first state: the strike, its
        // clip and its trigger are new to it when the work begins.
        var asset = Controller("Idle", "Strike");
        asset.states[1].clip = Slide("Shoulder/Arm", 2f, loop: false);
        // A trigger, so Strike is entered only when the measured work asks for it.
        asset.transitions.Add(On("Idle", "Strike", AnimationConditionKind.Trigger, "strike"));
        asset.transitions.Add(On("Strike", "Idle", AnimationConditionKind.Equal, "calm", 1));
        // Declared outside the lambdas because the first one replaces it for each attempt, which a
        // using variable does not allow. The finally block disposes the last one.
        Rig? r = null;
        try
        {
            long allocated = Allocations.SteadyBytes(
                () => { r?.Dispose(); r = new Rig(asset); r.Step(10); },
                () => { r!.Anim.SetTrigger("strike"); r.Step(25); });
            Assert.Equal(0, allocated);
            Assert.Equal("Strike", r!.Anim.CurrentStateName);
            // One step enters Strike and 24 advance it by 0.48 s, so x is about 0.96. This shows
            // that the measured work really played the clip.
            Assert.True(r.Arm.LocalPosition.x > 0.5f);
        }
        finally { r?.Dispose(); }
    }

    [Fact]
    public void A_clip_finds_objects_added_after_the_start_when_it_first_plays()
    {
        var asset = Controller("Idle", "Wave");
        asset.states[1].clip = Slide("Shoulder/Flag", 2f, loop: true);
        asset.transitions.Add(On("Idle", "Wave", AnimationConditionKind.Trigger, "wave"));
        using var r = new Rig(asset);
        r.Step(3);
        // Added under Shoulder after the controller has already run, so the clip's path must be
        // looked up when Wave first plays, not at the start.
        var flag = r.World.CreateObject("Flag", r.Arm.Parent).Transform;
        r.Anim.SetTrigger("wave");
        r.Step(10);
        Assert.True(flag.LocalPosition.x > 0f);
        Assert.False(r.World.Log.Contains("not under this object"));
    }
}
