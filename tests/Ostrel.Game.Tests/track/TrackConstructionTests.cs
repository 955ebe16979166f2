/*
 * Checks how a track is built from a code string and how the meshes and paths of its pieces are
 * made. The authoring tests write a stage as text, run ContentAuthoring on it and then look at the
 * reported errors and at what the stored file gives when loaded again. The others work on live
 * objects in a World: they set a component's fields, call its create or update method, and compare
 * vertices or path points with values worked out by hand.
 */
using Ostrel.Engine;
using Ostrel.TrackCreation;

namespace Ostrel.Game.Tests.Track;

public class TrackConstructionTests
{
    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Fits only codes that yield at least one piece, since it asserts an error-free run and a
    /// written file. Characters without an entry still pass here, because they land in the result's
    /// notes and logged errors and not in Errors.
    /// </summary>
    private static TrackCreation.Track Build(AI.AgentContent c, string code, out AuthoringResult result)
    {
        c.Write("Stages/000", TrackFixture.CreatorStage(code));
        result = ContentAuthoring.Run(c.World.Content, "Stages/000");
        Assert.Empty(result.Errors);
        Assert.True(result.Written);
        // Play uses what the file now stores.
        c.World.Content.LoadSceneInto(c.World, "Stages/000");
        return c.World.FindRoot("Course")!.GetComponentInChildren<TrackCreation.Track>()!;
    }

    /// <summary>
    /// An entry's angleChange takes effect after its own piece: the first A lies at yaw 0 and turns
    /// what follows to 90, b adds nothing, and the last A lies at 90 and leaves 180 for the end
    /// marker.
    /// </summary>
    [Fact]
    public void Turns_accumulate_over_the_code_and_a_lower_case_code_finds_its_upper_case_entry()
    {
        using var c = TrackFixture.Content();
        var track = Build(c, "AbA", out _);
        Assert.Equal(3, track.pieces.Count);
        float[] yaws = { 0, 90, 90 };
        for (int i = 0; i < 3; i++)
            AssertClose(Quat.Euler(0, yaws[i], 0) * Vec3.Forward, track.pieces[i].Transform.Forward);
        // Each piece starts where the one before ends: 3 along z, then 3 along x, then 3 more.
        AssertClose(Vec3.Zero, track.pieces[0].GetPoint(0));
        AssertClose(new Vec3(0, 0, 3), track.pieces[1].GetPoint(0));
        AssertClose(new Vec3(3, 0, 3), track.pieces[2].GetPoint(0));
        AssertClose(new Vec3(6, 0, 3), track.pieces[2].EndPoint);
        // Only the middle piece (the b) carries an obstacle set, at its offset.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == 1, track.pieces[i].GetComponentInChildren<Obstacles>() != null);
        // The offset (0, 0.5, 1.5) is in the piece's own frame. At yaw 90 its z of 1.5 becomes
        // world x, so from the piece's start at (0, 0, 3) the set lands at (1.5, 0.5, 3).
        AssertClose(new Vec3(1.5f, 0.5f, 3), track.pieces[1].GetComponentInChildren<Obstacles>()!.Transform.Position);
        // The end marker sits at the end, turned 180 + 180: facing the way the track started.
        var end = track.Transform.Find("EndMarker")!;
        AssertClose(new Vec3(6, 0, 3), end.Position);
        AssertClose(Vec3.Forward, end.Forward);
        var start = track.Transform.Find("StartMarker")!;
        AssertClose(Vec3.Zero, start.Position);
    }

    [Fact]
    public void An_unknown_code_character_is_logged_and_ends_the_code_there()
    {
        using var c = TrackFixture.Content();
        var track = Build(c, "AAxA", out var result);
        // Only the two pieces before the x exist; the A after it is not built, so the character
        // stops the code and is not just skipped.
        Assert.Equal(2, track.pieces.Count);
        Assert.Single(result.Notes, n => n.StartsWith("ERROR: No data for code: "));
        Assert.Equal(new[] { "ERROR: No data for code: x" }, result.LoggedErrors); // at error level
    }

    /// <summary>
    /// The fallback goes one way. With the entry renamed to b, the code "Ab" still finds both its
    /// pieces, while the B in "AB" is reported as having no data.
    /// </summary>
    [Fact]
    public void An_upper_case_code_does_not_find_a_lower_case_entry()
    {
        using var c = TrackFixture.Content();
        c.Write("Stages/000", TrackFixture.CreatorStage("Ab").Replace("code: B", "code: b"));
        var result = ContentAuthoring.Run(c.World.Content, "Stages/000");
        Assert.Empty(result.Errors);
        c.World.Content.LoadSceneInto(c.World, "Stages/000");
        Assert.Equal(2, c.World.FindRoot("Course")!.GetComponentInChildren<TrackCreation.Track>()!.pieces.Count);

        c.Write("Stages/000", TrackFixture.CreatorStage("AB").Replace("code: B", "code: b"));
        result = ContentAuthoring.Run(c.World.Content, "Stages/000");
        Assert.Contains("ERROR: No data for code: B", result.Notes);
    }

    /// <summary>
    /// The first and last pieces both carry a zone here, so taking the first one found would fail
    /// the test.
    /// </summary>
    [Fact]
    public void The_last_piece_with_an_end_zone_gives_the_tracks_end_zone()
    {
        using var c = TrackFixture.Content();
        var track = Build(c, "FAF", out _);
        Assert.NotNull(track.endZone);
        Assert.Same(track.pieces[2].GetComponentInChildren<EndZone>(), track.endZone);
    }

    [Fact]
    public void A_code_that_yields_no_piece_fails_and_leaves_the_file_alone()
    {
        using var c = TrackFixture.Content();
        var text = TrackFixture.CreatorStage("x");
        c.Write("Stages/000", text);
        var result = ContentAuthoring.Run(c.World.Content, "Stages/000");
        Assert.False(result.Written);
        Assert.Contains(result.Errors, e => e.Message.Contains("yields no piece"));
        // The text must be exactly what was written before the run: a failed build may not even
        // reformat the file.
        Assert.Equal(text, c.Read("Stages/000"));
    }

    [Fact]
    public void A_code_left_blank_fails_as_yielding_no_piece_not_as_a_crash()
    {
        using var c = TrackFixture.Content();
        var text = TrackFixture.CreatorStage("x").Replace("trackCode: \"x\"", "trackCode:");
        // Guards the test's own setup: if the fixture's quoting changed, the Replace above would
        // match nothing and the test would run with code x instead of a blank one. Carriage
        // returns are dropped so that the check also holds when the source has Windows line ends.
        Assert.Contains("trackCode:\n", text.Replace("\r", ""));
        c.Write("Stages/000", text);
        var result = ContentAuthoring.Run(c.World.Content, "Stages/000");
        Assert.False(result.Written);
        // There must be exactly one error, so a blank code may not add a second, less helpful
        // message to the expected one.
        var error = Assert.Single(result.Errors);
        Assert.Contains("yields no piece", error.Message);
        Assert.DoesNotContain("Exception", error.Message);
    }

    [Fact]
    public void Building_again_replaces_the_earlier_track()
    {
        using var c = TrackFixture.Content();
        Build(c, "AA", out _);
        // The stored file may have the code bare or in quotes, so both spellings are tried. At
        // most one matches: after the first replacement no quoted AA is there to be found.
        c.Write("Stages/000", c.Read("Stages/000").Replace("trackCode: AA", "trackCode: AAA").Replace("trackCode: \"AA\"", "trackCode: AAA"));
        var result = ContentAuthoring.Run(c.World.Content, "Stages/000");
        Assert.Empty(result.Errors);
        // The content's own world already holds the Course that Build loaded, so the rebuilt file
        // is read into a fresh world, where a leftover track could only have come from the file.
        // The new world needs the same root folder and the track components' assembly registered
        // before it can load the stage.
        using var again = new World();
        again.Content.RootDirectory = c.Root;
        again.Content.RegisterAssembly(typeof(TrackCreator).Assembly);
        again.Content.LoadSceneInto(again, "Stages/000");
        var tracks = again.FindRoot("Course")!.GetComponentsInChildren<TrackCreation.Track>();
        Assert.Single(tracks);
        Assert.Equal(3, tracks[0].pieces.Count);
    }

    /// <summary>
    /// Four corners give 4 * 2 = 8 and 4 * 5 = 20 vertices. The index counts are 12 and 42
    /// triangles, so three more cross-sections add 30 triangles, ten for each.
    /// </summary>
    [Theory]
    [InlineData(2, 8, 36)]
    [InlineData(5, 20, 126)]
    public void The_collision_slab_has_four_corners_per_cross_section(int points, int vertices, int indices)
    {
        using var world = new World();
        var piece = TrackFixture.Piece(world, "P", 6, Vec3.Zero);
        var slab = piece.GetComponent<CollisionMeshCreator>()!;
        slab.numPathPoints = points;
        slab.CreateMeshAndCollider();
        Assert.Equal(vertices, slab.meshCollider!.Vertices.Count);
        Assert.Equal(indices, slab.meshCollider.Triangles.Count);
    }

    /// <summary>
    /// Uses a path that bends, climbs and rolls on a moved and turned object, so a slab built in
    /// the wrong space or with a fixed up direction would miss the expected corners. UpdateMesh on
    /// the piece is the only build call, so it must also create the slab.
    /// </summary>
    [Fact]
    public void The_collision_slab_follows_the_road_surface_and_lies_below_it()
    {
        using var world = new World();
        var obj = world.CreateObject("Curve");
        obj.Transform.Position = new Vec3(2, 1, 0);
        obj.Transform.Rotation = Quat.Euler(0, 30, 0);
        // A quarter circle of radius 4 that also climbs and rolls.
        obj.AddComponent<PathHolder>().path = new BezierPath
        {
            points = new() { Vec3.Zero, new Vec3(0, 0, 2.2f), new Vec3(1.8f, 1, 4), new Vec3(4, 2, 4) },
            normalAngles = new() { 0, 30 },
        };
        var road = obj.AddComponent<RoadMeshGenerator>();
        // This is the distance from the centre line to each edge, as the corner checks show: the
        // road is 3 across.
        road.roadWidth = 1.5f;
        road.thickness = 0.3f;
        var slab = obj.AddComponent<CollisionMeshCreator>();
        slab.numPathPoints = 9;
        var piece = obj.AddComponent<TrackPiece>();
        piece.UpdateMesh();

        var v = slab.meshCollider!;
        for (int i = 0; i < 9; i++)
        {
            float t = i / 8f;
            // Nine cross-sections are spaced evenly in t, from 0 to 8/8. Direction cross normal
            // gives the road's up: for +z and +x it is +y. The order matters, as swapping them
            // would point it down.
            Vec3 p = piece.GetPoint(t), m = piece.GetNormal(t), up = Vec3.Cross(piece.GetDirection(t), m);
            // Each cross-section takes four vertices in a fixed order: top at minus the normal,
            // top at plus the normal, then the two undersides in the same order.
            AssertClose(p - m * 1.5f, v.GetWorldVertex(4 * i), 0.01f);
            AssertClose(p + m * 1.5f, v.GetWorldVertex(4 * i + 1), 0.01f);
            // The underside is a thickness below the top, against the road's up.
            AssertClose(p - m * 1.5f - up * 0.3f, v.GetWorldVertex(4 * i + 2), 0.03f);
            AssertClose(p + m * 1.5f - up * 0.3f, v.GetWorldVertex(4 * i + 3), 0.03f);
        }
        // A ray straight down onto the middle of the road hits the slab's top.
        world.Step(1 / 60f);
        Vec3 mid = piece.GetPoint(0.5f);
        Assert.True(world.Physics.Raycast(mid + Vec3.Up * 3, Vec3.Down, 10f, out var hit));
        Assert.Equal(mid.y, hit.point.y, 1);
    }

    /// <summary>
    /// Points are counted three to a segment, so 0, 3, 6 and 9 are anchors and the others handles.
    /// The quarter circle runs from point 3 to point 6 and rises by its chord, the square root of 2
    /// for radius 1, while z grows by 0.75.
    /// </summary>
    [Fact]
    public void A_corkscrew_of_one_quarter_turn_is_a_lead_in_a_quarter_circle_and_a_lead_out()
    {
        using var world = new World();
        var obj = world.CreateObject("Corkscrew");
        var holder = obj.AddComponent<PathHolder>();
        holder.path = TrackFixture.StraightPath(9);
        // Gives the path a second segment beforehand, so the later count of three shows that
        // Create replaces the old path and does not add to it.
        holder.path.AddSegmentAtEnd(new Vec3(0, 0, 12));
        var cork = obj.AddComponent<CorkscrewCreator>();
        cork.turns = 1;
        cork.radius = 1;
        cork.Create();
        var path = holder.path;
        Assert.Equal(3, path.SegmentCount);
        AssertClose(Vec3.Zero, path.GetPoint(0));
        AssertClose(new Vec3(0, 0, 0.5f), path.GetPoint(1));
        AssertClose(new Vec3(0, 0, 1.5f), path.GetPoint(3));
        AssertClose(new Vec3(0, 1.4142f, 2.25f), path.GetPoint(6));
        AssertClose(new Vec3(0, 0, 2.5f), path.GetPoint(8));
        AssertClose(new Vec3(0, 0, 3), path.GetPoint(9));
    }

    /// <summary>
    /// Six segments are a lead-in, four quarter circles and a lead-out. The quarters span z from
    /// 1.5 to 4.5, 0.75 each, and point 15 is back at x = 0 and y = 0, which closes the loop.
    /// </summary>
    [Fact]
    public void The_default_corkscrew_makes_one_full_loop_of_radius_one_and_comes_out_level()
    {
        using var world = new World();
        var obj = world.CreateObject("Corkscrew");
        var holder = obj.AddComponent<PathHolder>();
        obj.AddComponent<CorkscrewCreator>().Create();
        var path = holder.path;
        Assert.Equal(6, path.SegmentCount);
        AssertClose(new Vec3(0, 0, 1.5f), path.GetPoint(3));
        AssertClose(new Vec3(0, 0, 4.5f), path.GetPoint(15));
        AssertClose(new Vec3(0, 0, 6), path.GetPoint(18));
        Assert.Equal(155f, path.GetAnchorNormalAngle(5), 3);

        // Between the lead-in and the lead-out the path keeps radius 1 about the axis (-0.7071, 0.7071).
        var v = holder.Vertices;
        Vec2 axis = new(-0.70710677f, 0.70710677f);
        for (int i = 0; i < v.VertexCount; i++)
        {
            Vec3 p = v.GetVertex(i);
            // Vertices of the lead-in and lead-out are skipped, the joints included, because those
            // parts are not at a fixed distance from the axis.
            if (p.z <= 1.5f || p.z >= 4.5f) continue;
            Assert.Equal(1f, new Vec2(p.x - axis.x, p.y - axis.y).Length, 2);
        }
        // It comes out along +z.
        AssertClose(Vec3.Forward, holder.GetDirectionAtTime(1f));
    }

    // A template: the creator and the runner under one top object, as in a stage.
    private static string Level(string code) => """
        object:
          name: Level
          children:
            - name: Runner
              components:
                - component: PhysicsBody
                  isKinematic: true
                - component: TrackRunner
                - component: TrackHolder
        """ + "\n" + string.Join("\n", TrackFixture.CreatorStage(code).Split('\n')[1..].Select(l => "  " + l)) + "\n";

    /// <summary>
    /// The end zone is demanded here because the file holds a runner; the stages made by Build have
    /// none, and codes without F pass there. Both the TrackRunner and the TrackHolder must get the
    /// very Track object that sits in the instantiated level, not a second copy.
    /// </summary>
    [Fact]
    public void Building_gives_the_files_runners_the_track_and_refuses_a_track_without_an_end_zone()
    {
        using var c = TrackFixture.Content();
        c.Write("Stages/000", Level("AF"));
        var result = ContentAuthoring.Run(c.World.Content, "Stages/000");
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        var level = c.World.Content.InstantiateTemplate("Stages/000", null);
        var track = level.GetComponentInChildren<TrackCreation.Track>()!;
        var runnerObj = level.Transform.Find("Runner")!.SceneObject;
        Assert.Same(track, runnerObj.GetComponent<TrackRunner>()!.track);
        Assert.Same(track, runnerObj.GetComponent<Ostrel.AI.TrackHolder>()!.track);

        var text = Level("AA");
        c.Write("Stages/001", text);
        result = ContentAuthoring.Run(c.World.Content, "Stages/001");
        Assert.False(result.Written);
        Assert.Contains(result.Errors, e => e.Message.Contains("no end zone"));
        Assert.Equal(text, c.Read("Stages/001"));
    }
}
