/*
 * Plays short clips on a small skeleton, disturbs the arm and steps the world to see whether its
 * keyed local pose comes back. Clip builds the arm's animation, OneState wraps it in a controller
 * asset, and Rig owns the world and the objects that play it. The tests first let the pose settle,
 * because only a bone that already stands still can show whether a later change goes unnoticed.
 * The disturbances come from transform setters, another state, an edited clip and physics.
 */
namespace Ostrel.Engine.Tests.Animation;

/// <summary>
/// A bone whose pose stands (a track keyed once, a clip held at its end, a frozen controller) is
/// not written again while nothing else changes it: these check that anything that does change it
/// is undone by the next frame of the animation, as if every bone were written every frame.
/// </summary>
public class HeldPoseTests
{
    private const float FRAME = 1f / 60f;
    private static readonly Vec3 Pose = new(0.5f, 1.25f, -2f);
    /// <summary>
    /// The same 10, 20 and 30 degrees that Clip keys as a Vec3. The two must be changed together,
    /// since AssertPosed compares the rotation without giving a tolerance.
    /// </summary>
    private static readonly Quat Turn = Quat.Euler(10f, 20f, 30f).Normalized;
    private static readonly Vec3 Size = new(1f, 2f, 1f);

    /// <summary>
    /// KeyedOnce gives the arm a single key. The other two move it until 0.1 s: FinishedClip does
    /// not loop, and Frozen loops until the test sets the controller's speed to 0. The hand's last
    /// key is at 1 s, so the clip runs on long after the arm has stopped.
    /// </summary>
    public enum Hold { KeyedOnce, FinishedClip, Frozen }

    // The arm is keyed at one pose; a second track slides the hand, so that the clip's time moves on.
    private static AnimationClip Clip(Hold hold) => new()
    {
        loop = hold != Hold.FinishedClip,
        tracks =
        {
            hold == Hold.KeyedOnce
                ? new AnimationTrack
                {
                    path = "Shoulder/Arm",
                    position = { new Vec3Keyframe(0f, Pose) },
                    rotation = { new Vec3Keyframe(0f, new Vec3(10f, 20f, 30f)) },
                    scale = { new Vec3Keyframe(0f, Size) },
                }
                : new AnimationTrack
                {
                    path = "Shoulder/Arm",
                    position = { new Vec3Keyframe(0f, Vec3.Zero), new Vec3Keyframe(0.1f, Pose) },
                    rotation = { new Vec3Keyframe(0f, Vec3.Zero), new Vec3Keyframe(0.1f, new Vec3(10f, 20f, 30f)) },
                    scale = { new Vec3Keyframe(0f, Vec3.One), new Vec3Keyframe(0.1f, Size) },
                },
            new AnimationTrack
            {
                path = "Shoulder/Arm/Hand",
                position = { new Vec3Keyframe(0f, Vec3.Zero), new Vec3Keyframe(1f, new Vec3(0f, -1f, 0f)) },
            },
        },
    };

    /// <summary>
    /// The object names must spell the track paths of Clip: "Shoulder/Arm" is read from Body, which
    /// carries the controller. Disposing the rig disposes its world, so each test holds it in a
    /// using.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly SceneObject Body;
        public readonly Transform Shoulder, Arm;
        public readonly AnimationController Anim;

        public Rig(AnimationControllerAsset asset)
        {
            World.Log.ToConsole = false;
            Body = World.CreateObject("Body");
            Shoulder = World.CreateObject("Shoulder", Body.Transform).Transform;
            Arm = World.CreateObject("Arm", Shoulder).Transform;
            World.CreateObject("Hand", Arm);
            Anim = Body.AddComponent<AnimationController>();
            Anim.controller = asset;
        }

        /// <summary>
        /// Advances n frames of 1/60 s, so Step(20) plays about 0.33 s.
        /// </summary>
        public void Step(int n = 1) { for (int i = 0; i < n; i++) World.Step(FRAME); }
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The state's name matters once a test adds transitions, because they choose their target by
    /// the name "Pose".
    /// </summary>
    private static AnimationControllerAsset OneState(AnimationClip clip)
    {
        var asset = new AnimationControllerAsset();
        asset.states.Add(new AnimationStateDefinition { name = "Pose", clip = clip });
        return asset;
    }

    /// <summary>
    /// Reads local values only, so a parent that has been turned or moved does not disturb the
    /// check.
    /// </summary>
    private static void AssertPosed(Transform arm)
    {
        Assert.Equal(Pose, arm.LocalPosition);
        Assert.Equal(Turn, arm.LocalRotation);
        Assert.Equal(Size, arm.LocalScale);
    }

    /// <summary>
    /// Three holds times six changes make 18 cases. Each string must match a case of the switch in
    /// the test below; one without a match would change nothing and the test would pass without
    /// testing anything.
    /// </summary>
    public static TheoryData<Hold, string> Changes()
    {
        var data = new TheoryData<Hold, string>();
        foreach (var hold in Enum.GetValues<Hold>())
            foreach (var change in new[] { "local position", "world position", "local rotation", "local scale", "position and rotation", "parent and back" })
                data.Add(hold, change);
        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_held_pose_changed_from_outside_is_put_back_by_the_next_frame(Hold hold, string change)
    {
        using var r = new Rig(OneState(Clip(hold)));
        r.Step(20); // past the slide's end, and held for a while
        // Freezing comes after the 20 frames, at about 0.33 s, when the arm is past its last key
        // at 0.1 s. Frozen from the start, it would not have reached Pose.
        if (hold == Hold.Frozen) r.Anim.speed = 0f;
        r.Step(3);
        AssertPosed(r.Arm);

        switch (change)
        {
            case "local position": r.Arm.LocalPosition = new Vec3(9f, 9f, 9f); break;
            case "world position": r.Arm.Position += new Vec3(0f, 1f, 0f); break;
            case "local rotation": r.Arm.LocalRotation = Quat.Euler(0f, 90f, 0f); break;
            case "local scale": r.Arm.LocalScale = new Vec3(3f, 3f, 3f); break;
            case "position and rotation": r.Arm.SetPositionAndRotation(Vec3.Zero, Quat.Identity); break;
            case "parent and back":
                // Keeping its world pose under another parent, and again on coming back, leaves a local pose off by rounding.
                r.Shoulder.LocalRotation = Quat.Euler(0f, 37f, 0f);
                // The shoulder has no track, so its 37 degree turn stays. It makes the trip to
                // world space and back a real calculation instead of a copy.
                r.Arm.SetParent(null);
                r.Arm.SetParent(r.Shoulder);
                break;
        }
        // A single frame, because a pose that returns only later would already have been seen
        // wrong.
        r.Step();
        AssertPosed(r.Arm);
    }

    [Fact]
    public void A_state_left_and_entered_again_puts_its_pose_back_on_bones_the_other_moved()
    {
        var asset = OneState(Clip(Hold.KeyedOnce));
        asset.states.Add(new AnimationStateDefinition
        {
            name = "Other",
            clip = new AnimationClip { tracks = { new AnimationTrack { path = "Shoulder/Arm", position = { new Vec3Keyframe(0f, new Vec3(7f, 0f, 0f)) } } } },
        });
        // The transitions name no state to come from; the integer "state" alone picks the target,
        // 0 for Pose and 1 for Other.
        asset.transitions.Add(new AnimationTransitionDefinition { to = "Pose", condition = AnimationConditionKind.Equal, parameter = "state", value = 0 });
        asset.transitions.Add(new AnimationTransitionDefinition { to = "Other", condition = AnimationConditionKind.Equal, parameter = "state", value = 1 });
        using var r = new Rig(asset);
        r.Step(3);
        AssertPosed(r.Arm);
        r.Anim.SetInteger("state", 1);
        r.Step(3);
        Assert.Equal(new Vec3(7f, 0f, 0f), r.Arm.LocalPosition);
        r.Anim.SetInteger("state", 0);
        // This one step has to both take the transition and write the arm, although Pose still has
        // the same single key as when it was left.
        r.Step();
        AssertPosed(r.Arm);
    }

    [Fact]
    public void A_clip_prepared_again_after_an_edit_shows_the_edit_on_a_held_bone()
    {
        var clip = Clip(Hold.KeyedOnce);
        var asset = OneState(clip);
        using var r = new Rig(asset);
        r.Step(3);
        AssertPosed(r.Arm);
        clip.tracks[0].position[0] = new Vec3Keyframe(0f, new Vec3(4f, 0f, 0f));
        // Keys are read into arrays when a clip is prepared, so replacing one in the list does not
        // reach play by itself. The rig has already played this asset, hence the force.
        asset.Prepare(force: true);
        r.Step();
        Assert.Equal(new Vec3(4f, 0f, 0f), r.Arm.LocalPosition);
    }

    [Fact]
    public void A_body_on_a_held_bone_follows_it_back_after_the_bone_was_moved_from_outside()
    {
        using var r = new Rig(OneState(Clip(Hold.KeyedOnce)));
        var body = r.Arm.SceneObject.AddComponent<PhysicsBody>();
        body.isKinematic = true;
        r.Arm.SceneObject.AddComponent<SphereVolume>();
        r.Step(10);
        Vec3 posed = r.Arm.Position;
        // The sphere sits on the arm, so the centre of mass should be the arm's position. Physics
        // gets a tolerance of 1e-4, while the arm itself is compared without one below.
        Assert.True(Vec3.Distance(posed, body.WorldCenterOfMass) < 1e-4f);
        r.Arm.LocalPosition = new Vec3(5f, 0f, 0f);
        r.Step(10);
        Assert.Equal(posed, r.Arm.Position);
        Assert.True(Vec3.Distance(posed, body.WorldCenterOfMass) < 1e-4f, $"the body stayed at {body.WorldCenterOfMass}, the arm is at {posed}");
    }

    [Fact]
    public void A_held_bone_under_a_falling_body_is_posed_again_after_each_physics_step_writes_it()
    {
        using var r = new Rig(OneState(Clip(Hold.KeyedOnce)));
        r.Arm.SceneObject.AddComponent<PhysicsBody>(); // not kinematic: each step writes the arm where gravity took it
        r.Arm.SceneObject.AddComponent<SphereVolume>();
        for (int i = 0; i < 30; i++)
        {
            // The check follows a whole world step, so the keyed pose must be what remains at the
            // end of the frame. Thirty frames are half a second of falling, with gravity pulling
            // harder on the arm each time.
            r.Step();
            AssertPosed(r.Arm);
        }
    }
}
