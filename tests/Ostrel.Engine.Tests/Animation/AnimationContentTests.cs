/*
 * Loads animation clips, a controller and a scene from YAML text and checks that they play, and
 * that mistakes in them are reported with their file. The constants below refer to one another by
 * asset path, so the names given to Write must match: the scene names Anim/Hero, which names
 * Anim/Walk and Anim/Wave. The two error tests load a single bad asset directly, without a scene.
 */
using Ostrel.Engine.Tests.Content;

namespace Ostrel.Engine.Tests.Animation;

public class AnimationContentTests
{
    /// <summary>
    /// A one-second loop whose last keys equal its first, so it wraps without a jump. The empty
    /// path moves the object that holds the controller.
    /// </summary>
    private const string WALK = """
        asset: AnimationClip
        loop: true
        tracks:
          - path: Legs/Left
            rotation:
              - {time: 0, value: [-30, 0, 0]}
              - {time: 0.5, value: [30, 0, 0]}
              - {time: 1, value: [-30, 0, 0]}
          - path: ""
            position:
              - {time: 0, value: [0, 0, 0]}
              - {time: 0.5, value: [0, 0.1, 0]}
              - {time: 1, value: [0, 0, 0]}
        """;

    /// <summary>
    /// The second key is a turn of 90 degrees about z, since 0.7071068 is both the sine and the
    /// cosine of 45, half that angle.
    /// </summary>
    private const string WAVE = """
        asset: AnimationClip
        loop: false
        tracks:
          - path: Arm
            quaternion:
              - {time: 0, x: 0, y: 0, z: 0, w: 1}
              - {time: 0.4, x: 0, y: 0, z: 0.7071068, w: 0.7071068}
        """;

    /// <summary>
    /// The first transition has no "from", so it applies in any state. Idle has no clip and changes
    /// no pose.
    /// </summary>
    private const string CONTROLLER = """
        asset: AnimationControllerAsset
        defaultState: Idle
        states:
          - name: Idle
          - {name: Walk, clip: {asset: Anim/Walk}}
          - {name: Wave, clip: {asset: Anim/Wave}, speed: 2}
        transitions:
          - {to: Walk, condition: Equal, parameter: state, value: 1}
          - {from: Walk, to: Idle, condition: Equal, parameter: state, value: 0}
          - {from: Idle, to: Wave, condition: Trigger, parameter: wave}
          - {from: Wave, to: Idle, condition: Finished}
        """;

    /// <summary>
    /// The child names must spell the clip paths, Legs/Left and Arm, as seen from Hero.
    /// </summary>
    private const string HERO = """
        objects:
          - name: Hero
            components:
              - component: AnimationController
                controller: {asset: Anim/Hero}
            children:
              - name: Legs
                children:
                  - name: Left
              - name: Arm
        """;

    [Fact]
    public void A_controller_from_content_plays_its_clips()
    {
        using var c = new TestContent();
        c.Write("Anim/Walk", WALK).Write("Anim/Wave", WAVE).Write("Anim/Hero", CONTROLLER).Write("Main", HERO);
        c.Library.LoadSceneInto(c.World, "Main");
        var hero = c.World.FindRoot("Hero")!;
        var anim = hero.GetComponent<AnimationController>()!;
        var leg = hero.Transform.Find("Legs/Left")!;
        var arm = hero.Transform.Find("Arm")!;
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.SetTrigger("wave");
        // This frame takes the transition and enters Wave at time 0, so the frames counted below
        // start from the clip's beginning.
        c.World.Step(0.02f);
        Assert.True(anim.IsCurrentState("Wave"));
        for (int i = 0; i < 5; i++) c.World.Step(0.02f); // 0.1 s at speed 2: half the wave
        Assert.True(anim.IsCurrentState("Wave"));
        // 5 frames of 0.02 s at speed 2 make 0.2 s of the 0.4 s clip, so the arm is at 45 of its
        // 90 degrees.
        Assert.Equal(0f, Quat.Angle(arm.LocalRotation, Quat.Euler(0, 0, 45)), 0.5f);
        // 6 more frames bring the clip to 0.44 s, past its end, and the Finished transition leads
        // back to Idle.
        for (int i = 0; i < 6; i++) c.World.Step(0.02f);
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.SetInteger("state", 1);
        c.World.Step(0.02f);
        // 25 frames after the entering one make 0.5 s, exactly on the middle keys: the leg at 30
        // degrees and the body 0.1 up.
        for (int i = 0; i < 25; i++) c.World.Step(0.02f); // half a stride
        Assert.Equal("Walk", anim.CurrentStateName);
        Assert.Equal(0f, Quat.Angle(leg.LocalRotation, Quat.Euler(30, 0, 0)), 0.5f);
        Assert.Equal(0.1f, hero.Transform.LocalPosition.y, 3);
    }

    [Fact]
    public void A_controller_naming_an_unknown_state_is_a_content_error_of_its_file()
    {
        using var c = new TestContent();
        c.Write("Anim/Bad", """
            asset: AnimationControllerAsset
            states:
              - name: Idle
            transitions:
              - {from: Idle, to: Jump, condition: Trigger, parameter: jump}
            """);
        // The state names are checked while the asset loads, before any controller uses it.
        var e = Assert.Throws<ContentException>(() => c.Library.LoadAsset<AnimationControllerAsset>("Anim/Bad"));
        var error = Assert.Single(e.Errors);
        Assert.Equal("Anim/Bad.yaml", error.File);
        Assert.True(error.Line > 0);
        Assert.Contains("'Jump', which is not a state", error.Message);
    }

    [Fact]
    public void Clip_keys_out_of_order_are_a_content_error()
    {
        using var c = new TestContent();
        c.Write("Anim/Bad", """
            asset: AnimationClip
            tracks:
              - path: Arm
                scale:
                  - {time: 1, value: [1, 1, 1]}
                  - {time: 0, value: [2, 2, 2]}
            """);
        var e = Assert.Throws<ContentException>(() => c.Library.LoadAsset<AnimationClip>("Anim/Bad"));
        // Keys count from 0, so key 1 is the second one, whose time 0 comes after a time of 1.
        Assert.Contains("scale key 1 at time 0 is out of order", e.Message);
        Assert.Contains("Anim/Bad.yaml", e.Message);
    }
}
