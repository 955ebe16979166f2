/*
 * Checks where a squad's director sends its guards. Each test builds a SquadScene, may change the
 * director's settings before it starts, steps the world, then compares each guard's
 * Agent.Destination with slots worked out by hand around the rally point, which is the origin's
 * position plus the rally offset. Active guards take slots in child order, so taking one down,
 * adding one or putting another object among them shows how the slots shift. The last test warms
 * the scene up and then expects frames that allocate nothing.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Squad;

public class GuardFormationTests
{
    /// <summary>
    /// The limit is on the length of the difference, which absorbs float rounding in the slot sums;
    /// points 0.0002 apart already fail.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual, string what = "")
    {
        Assert.True((expected - actual).Length < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Rows hold up to four guards, 0.5 apart both ways, and are centred on the rally point. Ten
    /// guards need three rows, split 4, 3, 3 with the extra guard in front, at z 0.5, 0 and -0.5. A
    /// row of three stands at x -0.5, 0 and 0.5, which staggers it against the row of four.
    /// </summary>
    [Theory]
    // guards, then (x, z) offsets from the rally point for each guard in child order
    [InlineData(5, new[] { -0.75f, 0.25f, -0.25f, 0.25f, 0.25f, 0.25f, 0.75f, 0.25f, 0f, -0.25f })]
    [InlineData(10, new[] { -0.75f, 0.5f, -0.25f, 0.5f, 0.25f, 0.5f, 0.75f, 0.5f,
                            -0.5f, 0f, 0f, 0f, 0.5f, 0f,
                            -0.5f, -0.5f, 0f, -0.5f, 0.5f, -0.5f })]
    [InlineData(1, new[] { 0f, 0f })]
    [InlineData(4, new[] { -0.75f, 0f, -0.25f, 0f, 0.25f, 0f, 0.75f, 0f })]
    public void Guards_get_staggered_row_slots_around_the_rally_point(int count, float[] offsets)
    {
        using var s = new SquadScene(count);
        s.Origin.Position = new Vec3(10f, 0f, 5f);
        s.Step(); // rally offset (0, 0, 3): forward is +z, side is +x
        Vec3 rally = new(10f, 0f, 8f);
        AssertNear(rally, s.Marker.Position, "marker");
        Assert.Equal(count, s.Director.numGuards);
        // The offsets are flat pairs: with five guards, guard 4 reads entries 8 and 9, (0, -0.25),
        // the middle of the back row.
        for (int i = 0; i < count; i++)
            AssertNear(rally + new Vec3(offsets[2 * i], 0f, offsets[2 * i + 1]), s.Guards[i].Agent.Destination, $"guard {i}");
        // The director keeps no guard between frames.
        Assert.All(s.Director.guards, g => Assert.Null(g));
    }

    [Fact]
    public void The_formation_faces_away_from_the_origin()
    {
        using var s = new SquadScene(5, d => d.startRallyPos = new Vec3(2f, 0f, 0f));
        s.Step(); // forward +x, side = (forward.z, 0, -forward.x) = (0, 0, -1)
        Vec3 rally = new(2f, 0f, 0f);
        // Column 0 lies at -0.75 along the side (0, 0, -1), hence z +0.75, and the front row at
        // +0.25 along the forward +x.
        AssertNear(rally + new Vec3(0.25f, 0f, 0.75f), s.Guards[0].Agent.Destination, "front row, column 0");
        AssertNear(rally + new Vec3(0.25f, 0f, -0.75f), s.Guards[3].Agent.Destination, "front row, column 3");
        AssertNear(rally + new Vec3(-0.25f, 0f, 0f), s.Guards[4].Agent.Destination, "back row");
    }

    [Fact]
    public void Single_file_when_rows_hold_one_guard_two_row_spacings_apart()
    {
        // At the usual 0.5 spacing three rows would stand at 0.5, 0 and -0.5; the expected 1, 0
        // and -1 pin the doubled gap.
        using var s = new SquadScene(3, d => d.maxRowSize = 1);
        s.Step();
        Vec3 rally = new(0f, 0f, 3f);
        AssertNear(rally + new Vec3(0f, 0f, 1f), s.Guards[0].Agent.Destination);
        AssertNear(rally, s.Guards[1].Agent.Destination);
        AssertNear(rally + new Vec3(0f, 0f, -1f), s.Guards[2].Agent.Destination);
    }

    [Fact]
    public void A_row_size_below_one_is_taken_as_single_file_instead_of_never_ending()
    {
        using var s = new SquadScene(2, d => d.maxRowSize = 0);
        s.Step();
        AssertNear(new Vec3(0f, 0f, 3.5f), s.Guards[0].Agent.Destination);
        AssertNear(new Vec3(0f, 0f, 2.5f), s.Guards[1].Agent.Destination);
    }

    [Fact]
    public void Guards_behind_an_inactive_one_move_up_a_slot_the_next_frame()
    {
        using var s = new SquadScene(5);
        s.Step();
        Vec3 rally = new(0f, 0f, 3f);
        Vec3 downBefore = s.Guards[1].Agent.Destination;

        // With four guards left there is no back row, so the remaining one moves from 0.25 ahead
        // of the rally point onto it, and guard 2 takes slot 1 at x -0.25.
        s.Guards[1].SetDown(true);
        s.Step();
        Assert.Equal(4, s.Director.numGuards);
        // Four guards fill one row; the guard that went down keeps its last destination.
        AssertNear(rally + new Vec3(-0.75f, 0f, 0f), s.Guards[0].Agent.Destination);
        AssertNear(rally + new Vec3(-0.25f, 0f, 0f), s.Guards[2].Agent.Destination);
        AssertNear(rally + new Vec3(0.25f, 0f, 0f), s.Guards[3].Agent.Destination);
        AssertNear(rally + new Vec3(0.75f, 0f, 0f), s.Guards[4].Agent.Destination);
        Assert.Equal(downBefore, s.Guards[1].Agent.Destination);

        // Back to five: guard 1 regains slot 1 in the front row and guard 4 is alone in the back
        // row again.
        s.Guards[1].SetDown(false);
        s.Step();
        AssertNear(rally + new Vec3(-0.25f, 0f, 0.25f), s.Guards[1].Agent.Destination);
        AssertNear(rally + new Vec3(0f, 0f, -0.25f), s.Guards[4].Agent.Destination);
    }

    [Fact]
    public void Children_without_an_agent_are_not_guards()
    {
        using var s = new SquadScene(2);
        var prop = s.World.CreateObject("Banner", s.GuardsParent);
        // The banner goes first because there it would do harm if counted: a row of three would
        // put guard 0 at x 0 instead of -0.25.
        prop.Transform.SetSiblingIndexForTest(0);
        s.Step();
        Assert.Equal(2, s.Director.numGuards);
        AssertNear(new Vec3(-0.25f, 0f, 3f), s.Guards[0].Agent.Destination);
    }

    [Fact]
    public void A_guard_added_later_joins_at_its_place_among_the_children()
    {
        using var s = new SquadScene(2);
        s.Step();
        // Built without a parent, unlike SquadScene.AddGuard, so that the director's own AddGuard
        // does the parenting and the kept world position can be checked.
        var extra = SquadScene.BuildGuard("Recruit");
        extra.Object.Transform.Position = new Vec3(7f, 0f, 7f);
        s.World.Adopt(extra.Object);
        s.Director.AddGuard(extra.Object);
        Assert.Equal(new Vec3(7f, 0f, 7f), extra.Object.Transform.Position); // world pose kept
        Assert.Same(s.GuardsParent, extra.Object.Transform.Parent);

        s.Step();
        Assert.Equal(3, s.Director.numGuards);
        AssertNear(new Vec3(0.5f, 0f, 3f), extra.Agent.Destination); // third of a row of three
    }

    [Fact]
    public void No_active_guards_still_moves_the_marker_with_the_origin()
    {
        using var s = new SquadScene(1);
        // Taken down before the first frame, so this guard has never been given a slot and its
        // destination must stay as built.
        s.Guards[0].SetDown(true);
        Vec3 before = s.Guards[0].Agent.Destination;
        s.Step();
        s.Origin.Position = new Vec3(-4f, 1f, 2f);
        s.Step();
        Assert.Equal(0, s.Director.numGuards);
        AssertNear(new Vec3(-4f, 1f, 5f), s.Marker.Position);
        Assert.Equal(before, s.Guards[0].Agent.Destination);
    }

    [Fact]
    public void A_zero_rally_offset_puts_every_slot_on_the_rally_point()
    {
        // The formation takes its forward from the rally offset; a zero offset has no direction,
        // so rows and columns collapse onto one point.
        using var s = new SquadScene(5, d => d.startRallyPos = Vec3.Zero);
        s.Origin.Position = new Vec3(1f, 0f, 1f);
        s.Step();
        foreach (var g in s.Guards) AssertNear(new Vec3(1f, 0f, 1f), g.Agent.Destination);
    }

    [Fact]
    public void More_active_guards_than_the_list_holds_leaves_the_rest_out_with_one_error()
    {
        using var s = new SquadScene(4, d => d.maxGuards = 3);
        Vec3 before = s.Guards[3].Agent.Destination;
        // Three frames, because the overflow recurs in each one and the error must still be logged
        // only once.
        s.Step(3);
        Assert.Equal(3, s.Director.numGuards);
        Assert.Equal(before, s.Guards[3].Agent.Destination);
        Assert.Single(s.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("more than 3 active guards"));
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var s = new SquadScene(10);
        s.CameraTransform.Rotation = Quat.Euler(50f, 20f, 0f);
        // Ten frames of dragging and stepping come first, so that one-time allocations are over
        // before measuring starts.
        for (int i = 0; i < 10; i++) { s.Receiver.OnDrag(new Vec2(3f, -2f)); s.Step(); }
        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The drag runs through -3 to 3 across and -2 to 2 down, so the offset keeps
                // changing; at i = 17 it is zero both ways.
                s.Receiver.OnDrag(new Vec2(i % 7 - 3, i % 5 - 2));
                s.Step();
            }
        });
        Assert.Equal(0, allocated);
    }
}

internal static class TransformTestExtensions
{
    /// <summary>Moves the transform to the front of its parent's children (by re-parenting the others after it).</summary>
    public static void SetSiblingIndexForTest(this Transform t, int index)
    {
        var parent = t.Parent!;
        var others = new List<Transform>();
        // The siblings are copied to a list first, since re-parenting changes the child list being
        // walked. They go back in their old order, behind t.
        for (int i = 0; i < parent.ChildCount; i++) if (parent.GetChild(i) != t) others.Add(parent.GetChild(i));
        foreach (var o in others) { o.SetParent(null, false); o.SetParent(parent, false); }
    }
}
