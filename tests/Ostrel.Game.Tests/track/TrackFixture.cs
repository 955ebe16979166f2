/*
 * Supplies the track tests with two kinds of material: live pieces and tracks made directly in a
 * World, and text templates in a content folder for the authoring tests. Both kinds use straight
 * paths with evenly spaced handles, so expected positions can be worked out by simple addition.
 * The stage text refers to the templates by name, so the names written to the folder and those in
 * the stage must stay in step.
 */
using Ostrel.Engine;
using Ostrel.Game.Tests.AI;
using Ostrel.TrackCreation;

namespace Ostrel.Game.Tests.Track;

/// <summary>Pieces, tracks and a content folder of track templates for the track tests.</summary>
internal static class TrackFixture
{
    /// <summary>
    /// Handles at one and two thirds of the length make the curve run evenly: the point at t lies
    /// at t * length, for example z = 4 for length 10 and t = 0.4. There is one normal angle for
    /// each of the two anchors.
    /// </summary>
    public static BezierPath StraightPath(float length) => new()
    {
        points = new() { Vec3.Zero, new Vec3(0, 0, length / 3), new Vec3(0, 0, 2 * length / 3), new Vec3(0, 0, length) },
        normalAngles = new() { 0, 0 },
    };

    /// <summary>A live straight piece of <paramref name="length"/> along its own +z.</summary>
    public static TrackPiece Piece(World world, string name, float length, Vec3 at, float yaw = 0f, Transform? parent = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.Position = at;
        obj.Transform.Rotation = Quat.Euler(0, yaw, 0);
        obj.AddComponent<PathHolder>().path = StraightPath(length);
        obj.AddComponent<RoadMeshGenerator>();
        // Needed even where a test only asks for positions: the slab test fetches this component
        // from the returned piece.
        obj.AddComponent<CollisionMeshCreator>();
        return obj.AddComponent<TrackPiece>();
    }

    /// <summary>
    /// The order of the arguments is the order along the track. Positions are not adjusted, so the
    /// caller must place each piece where the one before ends, or leave a gap on purpose.
    /// </summary>
    public static TrackCreation.Track Track(World world, params TrackPiece[] pieces)
    {
        var track = world.CreateObject("Track").AddComponent<TrackCreation.Track>();
        track.SetPieces(new List<TrackPiece>(pieces));
        return track;
    }

    /// <summary>Templates: a 3-long straight "Track/Straight", one with an end zone "Track/Finish", the empty track, the end marker and an obstacle set.</summary>
    public static AgentContent Content()
    {
        // The caller owns the returned content and has to dispose of it.
        var c = new AgentContent();
        c.Write("Track/Straight", Piece("Straight", 3, ""));
        c.Write("Track/Finish", Piece("Finish", 3, """
              children:
                - name: Zone
                  components:
                    - component: BoxVolume
                      isTrigger: true
                    - component: EndZone
            """));
        c.Write("Track/Empty", """
            object:
              name: Track
              components:
                - component: Track
            """);
        c.Write("Track/Marker", """
            object:
              name: Marker
            """);
        c.Write("Track/Obstacles", """
            object:
              name: Obstacles
              components:
                - component: Obstacles
            """);
        return c;
    }

    /// <summary>
    /// The extra text is added below the component list, so it must be indented by two spaces to
    /// become a key of the same object, as the finish's children are. Both callers pass length 3,
    /// which gives points at 0, 1, 2 and 3.
    /// </summary>
    private static string Piece(string name, float length, string more) => $$"""
        object:
          name: {{name}}
          components:
            - component: PathHolder
              path:
                points: [[0, 0, 0], [0, 0, {{length / 3}}], [0, 0, {{2 * length / 3}}], [0, 0, {{length}}]]
                normalAngles: [0, 0]
            - component: RoadMeshGenerator
              roadWidth: 1
              thickness: 0.25
            - component: CollisionMeshCreator
            - component: MeshVolume
            - component: TrackPiece
        """ + (more.Length > 0 ? "\n" + more : "") + "\n";

    /// <summary>A stage holding a creator with entries A (turns 90), B (obstacles) and F (the finish) for <paramref name="code"/>.</summary>
    public static string CreatorStage(string code) => """
        objects:
          - name: Course
            components:
              - component: TrackCreator
                trackCode: "CODE"
                emptyTrackTemplate: {template: Track/Empty}
                trackEndTemplate: {template: Track/Marker}
                obstaclesTemplate: {template: Track/Obstacles}
                pieceDatas:
                  - {code: A, template: {template: Track/Straight}, angleChange: 90}
                  - {code: B, template: {template: Track/Straight}, placeObstacles: true, obstaclesOffset: [0, 0.5, 1.5]}
                  - {code: F, template: {template: Track/Finish}}
        """.Replace("CODE", code);
}
