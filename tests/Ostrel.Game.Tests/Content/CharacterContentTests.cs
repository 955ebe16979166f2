/*
 * Instantiates content templates in a seeded world, steps it at 60 frames per second and measures
 * transforms and drawn vertices. xUnit creates a new instance of the class for each test case, so
 * cases do not share a world, and Dispose releases it afterwards. The constructor sets the content
 * root and registers the agent assembly before any template is loaded. A typical test calls Make,
 * SetState and Run, looks up parts by path with Part, and ends with AssertNoErrors, which turns
 * logged errors into failures.
 */
using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Content;

/// <summary>
/// The character, hazard and prop templates of the repository's content folder: they load, stand
/// where and as big as they should, and their animation states (driven by the integer "state")
/// really move the parts they claim to move, without leaving a part in another state's pose.
/// </summary>
public class CharacterContentTests : IDisposable
{
    private const float DT = 1f / 60f;
    /// <summary>
    /// These values must match the ones the character templates' animation controllers test for in
    /// "state". The hazards read the same integer differently: 0 holds still and 1 rolls, so their
    /// test passes plain numbers.
    /// </summary>
    private const int IDLE = 0, WALK = 1, FALL = 2, CELEBRATE = 3, PUSH = 4;

    private readonly World _world = new(seed: 3);

    public CharacterContentTests()
    {
        _world.Log.ToConsole = false;
        _world.Content.RootDirectory = RepositoryContent();
        _world.Content.RegisterAssembly(typeof(Agent).Assembly);
    }

    public void Dispose() => _world.Dispose();

    private static string RepositoryContent()
    {
        // Climbs from the test's output folder until a folder holds Ostrel.slnx, so the depth of
        // the build output does not matter. Past the drive's root, Parent is null, the loop ends
        // and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content");
    }

    private SceneObject Make(string template, Vec3 position = default)
    {
        var obj = _world.Content.InstantiateTemplate(template);
        // The position is set after instantiation and replaces whatever the template gave its
        // root; without an argument the object stands at the origin. The template's rotation is
        // kept.
        obj.Transform.Position = position;
        return obj;
    }

    private void Run(float seconds)
    {
        // Time becomes a whole number of frames: 0.25 s is 15 and 1.2 s is 72. Rounding matters
        // because a float quotient can land just under the whole number, and a plain cast would
        // then lose a frame.
        int frames = (int)MathF.Round(seconds / DT);
        for (int i = 0; i < frames; i++) _world.Step(DT);
    }

    /// <summary>
    /// This only sets the parameter. Callers step the world afterwards, before they look at the
    /// pose or the state name.
    /// </summary>
    private static void SetState(SceneObject obj, int state) => obj.GetComponent<AnimationController>()!.SetInteger("state", state);

    private static Transform Part(SceneObject obj, string path)
    {
        // The path is relative to the object's root, as in "Visual/Body/ArmL/Hand". A renamed part
        // fails here with its path in the message instead of as a null reference later.
        var t = obj.Transform.Find(path);
        Assert.True(t != null, $"{obj.Name} has no '{path}'");
        return t!;
    }

    private void AssertNoErrors()
    {
        // The log is read from its start, so an error logged while a template was loading fails
        // the test too.
        foreach (var (level, text) in _world.Log.Lines) Assert.False(level == LogLevel.Error, text);
    }

    /// <summary>The world box around every drawn shape under <paramref name="obj"/>, from the shapes' own vertices, posed as drawing poses them.</summary>
    private static (Vec3 Min, Vec3 Max) DrawnBounds(SceneObject obj)
    {
        // The box starts inside out, so the first vertex replaces both corners. With nothing drawn
        // it stays that way, and the callers' range checks on min.y fail.
        var min = new Vec3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vec3(float.MinValue, float.MinValue, float.MinValue);
        foreach (var r in obj.GetComponentsInChildren<ShapeRenderer>())
        {
            // Only the Mesh shape brings its own mesh; for the other shapes the primitive's mesh
            // is created here to get at its vertices.
            var mesh = r.shape == ShapeRenderer.Shape.Mesh ? r.mesh : PrimitiveMeshes.Create(r.shape);
            Assert.True(mesh != null && mesh.VertexCount > 0, $"{r.SceneObject.HierarchyPath} draws no geometry");
            var t = r.Transform;
            Vec3 scale = t.LossyScale;
            foreach (var v in mesh!.vertices)
            {
                // Scale comes first, then rotation, then position. With scale (1, 2, 1) and a
                // quarter turn about x, the vertex (0, 0.5, 0) becomes (0, 1, 0), then (0, 0, 1),
                // and the part's position is added to that.
                Vec3 p = t.Position + t.Rotation * Vec3.Scale(scale, v);
                min = new Vec3(MathF.Min(min.x, p.x), MathF.Min(min.y, p.y), MathF.Min(min.z, p.z));
                max = new Vec3(MathF.Max(max.x, p.x), MathF.Max(max.y, p.y), MathF.Max(max.z, p.z));
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Lists the root first, then each child followed by its own subtree, in child order. Two
    /// instances of one template therefore give lists that can be compared index by index.
    /// </summary>
    private static List<Transform> Descendants(Transform root)
    {
        var all = new List<Transform>();
        void Walk(Transform t)
        {
            all.Add(t);
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root);
        return all;
    }

    /// <summary>
    /// The cosine of the tilt from vertical: 1 is upright, 0 lies flat and -1 is upside down. A
    /// limit of 0.999 allows about 2.6 degrees of lean, and 0.99 about 8.
    /// </summary>
    private static float UprightCosine(Transform t) => Vec3.Dot(t.Up, Vec3.Up);

    // ---- Shape and size ----

    [Theory]
    // template; lowest and highest point of the drawn shapes above the root, each as a range; widest footprint
    [InlineData("Characters/King", -0.02f, 0.02f, 1.55f, 1.75f, 1.3f)]
    [InlineData("Characters/Guard", -0.02f, 0.02f, 1.75f, 1.95f, 1.4f)]
    [InlineData("Characters/Boulder", -0.73f, -0.62f, 0.62f, 0.75f, 1.5f)]
    [InlineData("Characters/SpikedLog", -0.58f, -0.5f, 0.5f, 0.58f, 2.6f)]
    [InlineData("Props/Goal", -0.02f, 0.05f, 2.6f, 3.1f, 2.8f)]
    [InlineData("Props/RallyMarker", -0.02f, 0.05f, 0.01f, 0.1f, 2.0f)]
    public void Each_template_stands_where_and_as_big_as_it_says(string template, float bottomMin, float bottomMax, float topMin, float topMax, float widthMax)
    {
        var obj = Make(template);
        Run(0.1f);

        // The limits are heights above the root, which works because Make left the root at y 0.
        // The boulder and the log reach about as far below it as above, so their root is at the
        // centre, while the other templates stand on theirs.
        var (min, max) = DrawnBounds(obj);
        Assert.InRange(min.y, bottomMin, bottomMax);
        Assert.InRange(max.y, topMin, topMax);
        // The lower limit of 0.1 rejects a template that has collapsed to a sheet or a line; the
        // same holds for z.
        Assert.InRange(max.x - min.x, 0.1f, widthMax);
        Assert.InRange(max.z - min.z, 0.1f, widthMax);
        AssertNoErrors();
    }

    [Theory]
    [InlineData("Characters/King")]
    [InlineData("Characters/Guard")]
    [InlineData("Characters/Boulder")]
    [InlineData("Characters/SpikedLog")]
    [InlineData("Props/Goal")]
    [InlineData("Props/RallyMarker")]
    [InlineData("Props/CliffEdge")]
    public void Everything_drawn_hangs_under_Visual_so_the_root_stays_free(string template)
    {
        var obj = Make(template);
        var visual = Part(obj, "Visual");

        var shapes = obj.GetComponentsInChildren<ShapeRenderer>();
        // Needed because the loop below would pass without checking anything if no shapes were
        // found.
        Assert.NotEmpty(shapes);
        foreach (var r in shapes) Assert.True(r.Transform.IsChildOf(visual), $"{r.SceneObject.HierarchyPath} is not under Visual");
        Assert.Null(obj.GetComponent<ShapeRenderer>());
    }

    [Fact]
    public void The_king_and_the_guard_look_apart_at_a_glance()
    {
        // Gold against blue: the colour of the biggest part of each.
        Color kingRobe = Part(Make("Characters/King"), "Visual/Body/Robe").SceneObject.GetComponent<ShapeRenderer>()!.DrawColor;
        Color guardTorso = Part(Make("Characters/Guard"), "Visual/Body/Torso").SceneObject.GetComponent<ShapeRenderer>()!.DrawColor;

        Assert.True(kingRobe.r > 0.8f && kingRobe.g > 0.55f && kingRobe.b < 0.35f, $"the robe is not gold: {kingRobe}");
        Assert.True(guardTorso.b > 0.75f && guardTorso.r < 0.35f, $"the torso is not blue: {guardTorso}");
    }

    // ---- Animation states ----

    [Theory]
    [InlineData("Characters/King", "Visual/Body/ArmL/Hand")]
    [InlineData("Characters/Guard", "Visual/Body/ArmR/Hand")]
    public void Idle_breathes_but_stays_upright_on_its_feet(string template, string hand)
    {
        var obj = Make(template);
        var body = Part(obj, "Visual/Body");
        var visual = Part(obj, "Visual");
        float lowest = float.MaxValue, highest = float.MinValue;
        // Taken before the first step, so handTravel is the greatest distance from the template's
        // own pose, not the length of the path.
        Vec3 handStart = Part(obj, hand).Position;
        float handTravel = 0f;

        // 150 frames are 2.5 seconds.
        for (int i = 0; i < 150; i++)
        {
            _world.Step(DT);
            lowest = MathF.Min(lowest, body.Position.y);
            highest = MathF.Max(highest, body.Position.y);
            handTravel = MathF.Max(handTravel, Vec3.Distance(handStart, Part(obj, hand).Position));
            Assert.True(UprightCosine(visual) > 0.999f && UprightCosine(body) > 0.999f, $"idle leans at frame {i}");
            // Compared exactly, so the idle state may not move Visual up or down at all. The
            // breathing has to come from Body, whose height is tracked above.
            Assert.True(visual.Position.y == 0f, $"idle leaves the ground at frame {i}");
        }

        Assert.Equal("Idle", obj.GetComponent<AnimationController>()!.CurrentStateName);
        Assert.InRange(highest - lowest, 0.015f, 0.08f); // a bob, not a jump
        Assert.InRange(handTravel, 0.005f, 0.15f);
        AssertNoErrors();
    }

    [Theory]
    [InlineData("Characters/King")]
    [InlineData("Characters/Guard")]
    public void Walking_bobs_the_body_swings_the_arms_and_steps_the_feet(string template)
    {
        var obj = Make(template);
        SetState(obj, WALK);
        var body = Part(obj, "Visual/Body");
        var armL = Part(obj, "Visual/Body/ArmL");
        var armR = Part(obj, "Visual/Body/ArmR");
        var footL = Part(obj, "Visual/FootL");
        var footR = Part(obj, "Visual/FootR");

        float bodyLow = float.MaxValue, bodyHigh = float.MinValue;
        // The back and front limits start at the extremes so the first frame sets both. The lift
        // starts at 0, so a foot that never rises reports 0.
        float footLBack = float.MaxValue, footLFront = float.MinValue, footRLift = 0f;
        float armSwing = 0f;
        bool feetCrossed = false;
        for (int i = 0; i < 90; i++)
        {
            _world.Step(DT);
            bodyLow = MathF.Min(bodyLow, body.LocalPosition.y);
            bodyHigh = MathF.Max(bodyHigh, body.LocalPosition.y);
            footLBack = MathF.Min(footLBack, footL.LocalPosition.z);
            footLFront = MathF.Max(footLFront, footL.LocalPosition.z);
            // Lift is counted from a local height of 0.07, so a foot at 0.12 has lifted 0.05. If
            // the templates' feet come to rest at another height, this number has to follow.
            footRLift = MathF.Max(footRLift, footR.LocalPosition.y - 0.07f);
            // The right arm gets an extra turn of -20 degrees about its own z axis before the
            // comparison, so this is not the plain angle between the arms. It depends on how the
            // templates pose them.
            armSwing = MathF.Max(armSwing, Quat.Angle(armL.LocalRotation, armR.LocalRotation * Quat.Euler(0f, 0f, -20f)));
            // The feet take turns: one in front while the other is behind.
            if (footL.LocalPosition.z - footR.LocalPosition.z > 0.2f) feetCrossed = true;
        }

        Assert.Equal("Walk", obj.GetComponent<AnimationController>()!.CurrentStateName);
        Assert.True(bodyHigh - bodyLow > 0.04f, $"the body bobs only {bodyHigh - bodyLow}");
        Assert.True(footLFront - footLBack > 0.25f, $"the left foot travels only {footLFront - footLBack}");
        Assert.True(footRLift > 0.05f, $"the right foot lifts only {footRLift}");
        Assert.True(armSwing > 30f, $"the arms swing apart only {armSwing} degrees");
        Assert.True(feetCrossed, "the feet never take turns");
        AssertNoErrors();
    }

    [Theory]
    [InlineData("Characters/King")]
    [InlineData("Characters/Guard")]
    public void A_fall_tips_over_onto_the_ground_and_stays_down(string template)
    {
        var obj = Make(template, new Vec3(3f, 0f, -2f));
        // Placed away from the origin and turned by 90 degrees, so a fall that only works in the
        // default place and direction would show.
        obj.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        // Eighteen idle frames come first, so the fall starts from a running idle rather than from
        // the template's pose.
        Run(0.3f);
        SetState(obj, FALL);
        var visual = Part(obj, "Visual");
        Run(1.2f);

        Assert.Equal("Fall", obj.GetComponent<AnimationController>()!.CurrentStateName);
        // A cosine within 0.1 of zero puts the body's axis within about 6 degrees of level, tipped
        // to either side.
        Assert.True(MathF.Abs(UprightCosine(visual)) < 0.1f, $"not lying down: up·up = {UprightCosine(visual)}");
        // Lying on the ground: neither sunk into it nor floating over it.
        var (min, max) = DrawnBounds(obj);
        Assert.InRange(min.y, -0.06f, 0.06f);
        Assert.True(max.y < 1.2f, $"still {max.y} tall");

        // The clip does not loop: the pose holds.
        Vec3 before = Part(obj, "Visual/Body/Head").Position;
        Run(1.3f);
        Assert.True(Vec3.Distance(before, Part(obj, "Visual/Body/Head").Position) < 1e-4f, "the fallen pose moves on");
        AssertNoErrors();
    }

    [Theory]
    [InlineData("Characters/King", "Visual/Body/ArmR/Hand")]
    [InlineData("Characters/Guard", "Visual/Body/ArmL/Hand")]
    [InlineData("Characters/Guard", "Visual/Body/ArmR/Hand")]
    public void Celebrating_jumps_with_the_hands_over_the_head(string template, string hand)
    {
        var obj = Make(template);
        SetState(obj, CELEBRATE);
        var visual = Part(obj, "Visual");
        var head = Part(obj, "Visual/Body/Head");
        var handPart = Part(obj, hand);
        float highestJump = 0f, lowestJump = float.MaxValue;
        float handAboveHead = float.MinValue;
        var handPositions = new List<Vec3>();

        // One second of frames, starting right after the state is set, so the change into the
        // celebration is measured as well.
        for (int i = 0; i < 60; i++)
        {
            _world.Step(DT);
            highestJump = MathF.Max(highestJump, visual.LocalPosition.y);
            lowestJump = MathF.Min(lowestJump, visual.LocalPosition.y);
            // Compares the origins of the two parts, not their drawn outlines, and keeps the best
            // frame. The hand need not stay up throughout.
            handAboveHead = MathF.Max(handAboveHead, handPart.Position.y - head.Position.y);
            handPositions.Add(handPart.Position - visual.Position);
            Assert.True(UprightCosine(visual) > 0.99f, "celebrating tips over");
        }

        Assert.True(highestJump > 0.25f, $"the jump reaches only {highestJump}");
        Assert.True(lowestJump < 0.01f, "never lands");
        Assert.True(handAboveHead > 0.1f, $"the hand stays {handAboveHead} from the head's height");
        AssertNoErrors();
    }

    [Fact]
    public void The_king_waves_while_he_celebrates()
    {
        var king = Make("Characters/King");
        SetState(king, CELEBRATE);
        var arm = Part(king, "Visual/Body/ArmR");
        // The first sample comes one frame after the state is set and counts towards the least
        // angle. The arm must therefore be past 120 degrees from that frame on; a slow blend up
        // from the side would fail.
        float least = float.MaxValue, most = float.MinValue;
        for (int i = 0; i < 40; i++)
        {
            _world.Step(DT);
            float angle = Quat.Angle(Quat.Identity, arm.LocalRotation);
            least = MathF.Min(least, angle);
            most = MathF.Max(most, angle);
        }
        Assert.True(least > 120f, $"the waving arm drops to {least} degrees");
        Assert.True(most - least > 20f, $"the arm waves through only {most - least} degrees");
    }

    [Fact]
    public void A_pushing_guard_leans_in_behind_a_raised_shield()
    {
        var guard = Make("Characters/Guard");
        Run(0.2f);
        var shield = Part(guard, "Visual/Body/Shield");
        var head = Part(guard, "Visual/Body/Head");
        // The idle pose of the same guard is the baseline, so the limits below measure the change
        // that pushing makes, not absolute places.
        Vec3 shieldIdle = shield.Position, headIdle = head.Position;

        SetState(guard, PUSH);
        Run(0.7f);

        Assert.Equal("Push", guard.GetComponent<AnimationController>()!.CurrentStateName);
        Assert.True(head.Position.z - headIdle.z > 0.25f, $"the head leans forward only {head.Position.z - headIdle.z}");
        Assert.True(shield.Position.y - shieldIdle.y > 0.1f, $"the shield rises only {shield.Position.y - shieldIdle.y}");
        // The guard is not rotated, so a larger z means further forward.
        Assert.True(shield.Position.z > head.Position.z, "the shield is not in front of the head");
        var (min, _) = DrawnBounds(guard);
        Assert.InRange(min.y, -0.05f, 0.05f); // the planted feet stay on the ground under the lean
        AssertNoErrors();
    }

    [Theory]
    [InlineData("Characters/King", WALK)]
    [InlineData("Characters/King", FALL)]
    [InlineData("Characters/King", CELEBRATE)]
    [InlineData("Characters/Guard", WALK)]
    [InlineData("Characters/Guard", FALL)]
    [InlineData("Characters/Guard", CELEBRATE)]
    [InlineData("Characters/Guard", PUSH)]
    public void Back_to_idle_every_part_is_where_a_fresh_idle_one_has_it(string template, int state)
    {
        var used = Make(template);
        SetState(used, state);
        Run(0.9f);
        // The fresh instance is made just as the used one is sent back to idle. Both then idle for
        // the same 30 frames, which keeps their breathing nearly in step. Made any earlier, it
        // would be at another point of the clip, and the small tolerances could fail for that
        // reason alone.
        var fresh = Make(template);
        SetState(used, IDLE);
        Run(0.5f);

        var usedParts = Descendants(used.Transform);
        var freshParts = Descendants(fresh.Transform);
        // The pairing by index below is only valid if both trees have the same parts in the same
        // order; the count and the names check that.
        Assert.Equal(freshParts.Count, usedParts.Count);
        for (int i = 0; i < usedParts.Count; i++)
        {
            var a = usedParts[i];
            var b = freshParts[i];
            Assert.Equal(b.SceneObject.Name, a.SceneObject.Name);
            Assert.True(Vec3.Distance(a.LocalPosition, b.LocalPosition) < 0.01f, $"{a.SceneObject.HierarchyPath} stays at {a.LocalPosition}, not {b.LocalPosition}");
            Assert.True(Quat.Angle(a.LocalRotation, b.LocalRotation) < 2f, $"{a.SceneObject.HierarchyPath} stays turned {a.LocalEulerAngles}, not {b.LocalEulerAngles}");
            Assert.True(Vec3.Distance(a.LocalScale, b.LocalScale) < 0.01f, $"{a.SceneObject.HierarchyPath} stays scaled {a.LocalScale}");
        }
        AssertNoErrors();
    }

    [Theory]
    [InlineData("Characters/Boulder")]
    [InlineData("Characters/SpikedLog")]
    public void A_hazard_rolls_forward_in_state_1_and_holds_still_in_state_0(string template)
    {
        var hazard = Make(template);
        var visual = Part(hazard, "Visual");
        Run(0.5f);
        Assert.True(Quat.Angle(Quat.Identity, visual.LocalRotation) < 0.01f, "turns while still");

        SetState(hazard, 1);
        // Fifteen frames for a quarter turn mean one full turn per second, or 6 degrees a frame.
        Run(0.25f);
        // A quarter turn about x with the top going forward: the top of the shape now faces +z.
        Vec3 top = visual.Rotation * Vec3.Up;
        // 0.95 is reached at about 72 degrees, so the roll may lag by some three frames and still
        // pass.
        Assert.True(top.z > 0.95f, $"after a quarter second the top points {top}");

        SetState(hazard, 0);
        // One step lets the controller take up state 0 before the reference rotation is read, so a
        // last bit of rolling is not mistaken for motion while stopped.
        _world.Step(DT);
        Quat stopped = visual.LocalRotation;
        Run(0.3f);
        Assert.True(Quat.Angle(stopped, visual.LocalRotation) < 0.01f, "keeps rolling in state 0");
        AssertNoErrors();
    }

    [Theory]
    [InlineData("Props/Goal", "Visual/Flag")]
    [InlineData("Props/RallyMarker", "Visual/Ring")]
    public void A_prop_keeps_moving_by_itself(string template, string part)
    {
        var prop = Make(template);
        var t = Part(prop, part);
        // The reference pose is taken after one step, so the jump from the template's pose into
        // the animation does not count as movement.
        _world.Step(DT);
        Vec3 scale = t.LocalScale;
        Quat rotation = t.LocalRotation;
        Run(0.4f);
        // Either a change of scale or a turn is enough. Only two moments 0.4 s apart are compared,
        // so a loop of exactly that period would look still.
        Assert.True(Vec3.Distance(scale, t.LocalScale) > 0.02f || Quat.Angle(rotation, t.LocalRotation) > 5f, $"{part} does not move");
        AssertNoErrors();
    }

    // ---- The look-check scene ----

    [Fact]
    public void The_character_scene_shows_each_state_it_labels()
    {
        _world.Content.LoadSceneInto(_world, "Examples/Characters");
        // Ninety frames let the controllers settle into the states the scene gives them before the
        // names are read.
        Run(1.5f);

        (string Path, string State)[] expected =
        {
            ("Kings/KingIdle", "Idle"), ("Kings/KingWalk", "Walk"), ("Kings/KingCelebrate", "Celebrate"), ("Kings/KingFall", "Fall"),
            ("Guards/GuardIdle", "Idle"), ("Guards/GuardWalk", "Walk"), ("Guards/GuardPush", "Push"),
            ("Guards/GuardCelebrate", "Celebrate"), ("Guards/GuardFall", "Fall"),
            ("Hazards/Boulder", "Roll"), ("Hazards/SpikedLog", "Roll"),
        };
        foreach (var (path, state) in expected)
        {
            // The first half names a root object and the second a child of it, so the lookup takes
            // two steps and a failure shows which one is missing.
            string[] names = path.Split('/');
            var group = _world.FindRoot(names[0]);
            Assert.NotNull(group);
            var obj = group!.Transform.Find(names[1]);
            Assert.True(obj != null, $"the scene has no {path}");
            Assert.Equal(state, obj!.SceneObject.GetComponent<AnimationController>()!.CurrentStateName);
        }
        Assert.NotNull(CameraView.Main(_world));
        AssertNoErrors();
    }
}
