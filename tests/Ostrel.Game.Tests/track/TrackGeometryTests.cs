/*
 * Checks the two-way mapping between a distance along the track and a point in the world, and the
 * trigger that records the player reaching the end. The geometry tests build tracks from straight
 * pieces at chosen places, so each answer follows from adding up piece lengths. The cases centre
 * on the boundaries: joints between pieces, distances beyond either end, and points equally far
 * from two pieces.
 */
using Ostrel.AI;
using Ostrel.Engine;
using Ostrel.TrackCreation;

namespace Ostrel.Game.Tests.Track;

public class TrackGeometryTests
{
    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Pieces of 10 and 5 along +z, the second starting where the first ends.
    private static TrackCreation.Track TenAndFive(World world) => TrackFixture.Track(world,
        TrackFixture.Piece(world, "A", 10, Vec3.Zero),
        TrackFixture.Piece(world, "B", 5, new Vec3(0, 0, 10)));

    [Theory]
    [InlineData(12f, 12f)]   // second piece, t = 0.4
    [InlineData(10f, 10f)]   // exactly the first piece's length: its end
    [InlineData(20f, 15f)]   // beyond the track: the last piece's end
    [InlineData(-3f, 0f)]    // before the start: the first piece's start
    [InlineData(0f, 0f)]
    [InlineData(15f, 15f)]
    public void The_piece_found_for_a_distance_holds_at_boundaries_and_beyond_both_ends(float distance, float z)
    {
        using var world = new World();
        var track = TenAndFive(world);
        // For 12 the first piece uses up 10 and the remaining 2 of 5 lie on the second. Distances
        // outside 0 to 15 are held at the nearest end, where direction and normal must still be
        // valid.
        AssertClose(new Vec3(0, 0, z), track.GetPositionAndOrientation(distance, out var dir, out var normal));
        AssertClose(Vec3.Forward, dir);
        AssertClose(Vec3.Right, normal);
        Assert.Equal(15f, track.CalcLength(), 3);
    }

    [Fact]
    public void A_distance_equal_to_a_pieces_length_is_that_pieces_end_not_the_next_ones_start()
    {
        using var world = new World();
        // The second piece starts off to the side, so the two answers differ.
        var track = TrackFixture.Track(world,
            TrackFixture.Piece(world, "A", 10, Vec3.Zero),
            TrackFixture.Piece(world, "B", 5, new Vec3(3, 0, 10), yaw: 90));
        AssertClose(new Vec3(0, 0, 10), track.GetPositionAndOrientation(10f, out var dir, out _));
        AssertClose(Vec3.Forward, dir);
        // The sideways gap of 3 between the pieces counts for nothing: 12 is 2 into the second
        // piece, so x = 3 + 2 = 5.
        AssertClose(new Vec3(5, 0, 10), track.GetPositionAndOrientation(12f, out dir, out _));
        AssertClose(Vec3.Right, dir);
    }

    [Fact]
    public void The_distance_along_a_turned_track_is_measured_along_its_pieces()
    {
        using var world = new World();
        // 10 along +z, then 5 along +x, then 4 along -z.
        var track = TrackFixture.Track(world,
            TrackFixture.Piece(world, "A", 10, Vec3.Zero),
            TrackFixture.Piece(world, "B", 5, new Vec3(0, 0, 10), yaw: 90),
            TrackFixture.Piece(world, "C", 4, new Vec3(5, 0, 10), yaw: 180));
        // The nearest road point is (2, 0, 10), 2 into the second piece, so the answer is 10 + 2.
        // Height and sideways offset do not count.
        Assert.Equal(12f, track.GetApproxDistanceAlongTrack(new Vec3(2, 0.5f, 10.4f)), 3);
        // Here the third piece is nearest, 2 down from its start at z = 10: 10 + 5 + 2 = 17.
        Assert.Equal(17f, track.GetApproxDistanceAlongTrack(new Vec3(5.3f, 0, 8)), 3);
        Assert.Equal(4f, track.GetApproxDistanceAlongTrack(new Vec3(-1, 0, 4)), 3);
        // The point at a distance maps back to that distance, all along.
        for (float d = 0; d <= 19; d += 0.5f)
            Assert.Equal(d, track.GetApproxDistanceAlongTrack(track.GetPositionAndOrientation(d, out _, out _)), 2);
    }

    /// <summary>
    /// The pieces run side by side at x = -1 and x = 1, and the point midway is exactly 1 from
    /// both. A later piece must therefore be strictly closer to win; accepting an equal distance
    /// would return index 1.
    /// </summary>
    [Fact]
    public void A_point_as_far_from_two_pieces_goes_to_the_earlier_one()
    {
        using var world = new World();
        var track = TrackFixture.Track(world,
            TrackFixture.Piece(world, "A", 4, new Vec3(-1, 0, 0)),
            TrackFixture.Piece(world, "B", 4, new Vec3(1, 0, 0)));
        Vec3 c = track.GetClosestPointTo(new Vec3(0, 0, 2), out int index);
        Assert.Equal(0, index);
        AssertClose(new Vec3(-1, 0, 2), c);

        var holder = world.CreateObject("Agent").AddComponent<TrackHolder>();
        holder.track = track;
        AssertClose(c, holder.GetClosestPointTo(new Vec3(0, 0, 2)));
        // The holder must give the track's own figure, so the two are compared without a
        // tolerance.
        Assert.Equal(track.CalcLength(), holder.CalcTrackLength());
    }

    [Fact]
    public void The_end_zone_latches_for_the_player_tag_only()
    {
        using var world = new World();
        var zoneObj = world.CreateObject("Zone");
        var box = zoneObj.AddComponent<BoxVolume>();
        box.isTrigger = true;
        var zone = zoneObj.AddComponent<EndZone>();

        // The bodies are kinematic, so they stay where the test puts them. The tag doubles as the
        // object's name.
        SceneObject Mover(string tag, Vec3 at)
        {
            var m = world.CreateObject(tag);
            m.Tag = tag;
            m.Transform.Position = at;
            m.AddComponent<SphereVolume>().radius = 0.2f;
            m.AddComponent<PhysicsBody>().isKinematic = true;
            return m;
        }
        var other = Mover("Enemy", new Vec3(0, 0, 5));
        var player = Mover("Player", new Vec3(0, 0, 8));
        // Lets the physics run with both movers outside, so that each later move into the box is a
        // fresh entry. Moving a transform does nothing to the zone until the world is stepped.
        for (int i = 0; i < 3; i++) world.Step(1 / 60f);
        other.Transform.Position = Vec3.Zero;
        for (int i = 0; i < 3; i++) world.Step(1 / 60f);
        Assert.False(zone.playerEntered);

        player.Transform.Position = Vec3.Zero;
        for (int i = 0; i < 3; i++) world.Step(1 / 60f);
        Assert.True(zone.playerEntered);
        // Leaving must not clear the flag: once the player has been inside, it stays set.
        player.Transform.Position = new Vec3(0, 0, 8);
        for (int i = 0; i < 3; i++) world.Step(1 / 60f);
        Assert.True(zone.playerEntered);
    }
}
