/*
 * Builds a track and a runner in one world, then takes three timings in turn. Whole frames come
 * first, after a warm-up, with the allocation count read around them; then position by distance
 * and the closest-point query are each timed in a loop without the world stepping. The query
 * results feed running sums that are used later, so the calls cannot be dropped as dead work.
 */
using System.Diagnostics;
using Ostrel.Engine;
using Ostrel.TrackCreation;

namespace Ostrel.Bench;

/// <summary>
/// A runner held fast along a 40-piece track (straights, quarter turns both ways and
/// corkscrews), each frame placing itself by distance and making the closest-point query a
/// track follower makes at its start. Reports the cost of a frame, of each query alone, and the
/// bytes a steady frame allocates (the aim is none).
/// </summary>
public sealed class TrackBenchmark : IBenchmark
{
    public string Name => "track";

    public void Run(TextWriter output)
    {
        using var world = new World(seed: 5);
        world.Log.ToConsole = false;
        var track = BuildTrack(world, 40);
        var runner = BuildRunner(world, track);
        int vertices = 0;
        foreach (var p in track.pieces) vertices += p.GetComponent<PathHolder>()!.Vertices.VertexCount;

        const float dt = 1f / 60f;
        float probe = 0f;
        void Step()
        {
            // The button is set again each frame, between BeginFrame and the world's step, so the
            // runner's update in that step sees it held down.
            world.Devices.BeginFrame();
            world.Devices.SetMouseButton(0, true);
            world.Step(dt);
            // What a follower starting on the track asks: where along it the runner is.
            probe += track.GetApproxDistanceAlongTrack(runner.Transform.Position);
        }
        for (int i = 0; i < 600; i++) Step(); // warm up past the JIT tiers

        const int frames = 2_400;
        // The byte counter is read outside the two clock reads, so its own cost is not timed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Step();
        long ticks = Stopwatch.GetTimestamp() - start;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double usFrame = ticks * 1e6 / Stopwatch.Frequency / frames;

        float length = track.CalcLength();
        const int queries = 20_000;
        Vec3 sink = Vec3.Zero;
        start = Stopwatch.GetTimestamp();
        // Distances are spread evenly from 0 to just short of the full length, so every piece of
        // the track contributes to the average.
        for (int i = 0; i < queries; i++) sink += track.GetPositionAndOrientation(i * length / queries, out _, out _);
        double nsPosition = (Stopwatch.GetTimestamp() - start) * 1e9 / Stopwatch.Frequency / queries;
        start = Stopwatch.GetTimestamp();
        // Adding the scaled sink ties this loop to the last one's results yet hardly moves the
        // point: a sum of 2,000,000 shifts it by 0.002. The closest-point query gets a tenth of
        // the count, and the division below must use the same tenth.
        for (int i = 0; i < queries / 10; i++) probe += track.GetApproxDistanceAlongTrack(sink * 1e-9f + new Vec3(i % 50, 0, i % 70));
        double nsClosest = (Stopwatch.GetTimestamp() - start) * 1e9 / Stopwatch.Frequency / (queries / 10);

        output.WriteLine(FormattableString.Invariant(
            $"pieces=40 length={length:0} vertices={vertices}: {usFrame,6:0.00} us/frame with the runner and one closest-point query, {(double)allocated / frames:0.##} bytes allocated/frame"));
        output.WriteLine(FormattableString.Invariant(
            $"  position by distance {nsPosition,7:0} ns, distance along (closest point over all pieces) {nsClosest,8:0} ns; runner at {runner.distMoved:0.#} of {length:0}, falling={runner.isFalling}"));
        GC.KeepAlive(probe);
    }

    /// <summary>
    /// Chains the pieces end to start: each is placed at the previous end point with the heading
    /// summed so far, and its own turn is added afterwards for the next one. Headings run 0, 0, 90,
    /// 90 and then repeat, since the left turn of every fourth piece undoes the right turn.
    /// </summary>
    private static Track BuildTrack(World world, int count)
    {
        var track = world.CreateObject("Track").AddComponent<Track>();
        var pieces = new List<TrackPiece>();
        float yaw = 0f;
        Vec3 at = Vec3.Zero;
        for (int i = 0; i < count; i++)
        {
            var obj = world.CreateObject("Piece" + i, track.Transform);
            var holder = obj.AddComponent<PathHolder>();
            float turn = 0f;
            switch (i % 4)
            {
                case 0:
                    holder.path.points = new() { Vec3.Zero, new Vec3(0, 0, 2), new Vec3(0, 0, 4), new Vec3(0, 0, 6) };
                    break;
                case 1:
                case 3:
                    float s = i % 4 == 1 ? 1f : -1f;
                    // Control points of a cubic curve close to a quarter circle of radius 5:
                    // 2.7614 is 5 x 0.5523, the usual handle length, and 2.2386 is 5 - 2.7614. The
                    // sign s mirrors the curve in x.
                    holder.path.points = new() { Vec3.Zero, new Vec3(0, 0, 2.7614f), new Vec3(s * 2.2386f, 0, 5), new Vec3(s * 5, 0, 5) };
                    turn = 90f * s;
                    break;
                default:
                    obj.Transform.LocalScale = Vec3.One * 2f;
                    obj.AddComponent<CorkscrewCreator>().Create();
                    break;
            }
            obj.Transform.Position = at;
            obj.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
            obj.AddComponent<RoadMeshGenerator>();
            obj.AddComponent<CollisionMeshCreator>().numPathPoints = 12;
            var piece = obj.AddComponent<TrackPiece>();
            // The path, scale, position and rotation must be set before this, and EndPoint is read
            // after it, because the next piece starts there.
            piece.UpdateMesh();
            pieces.Add(piece);
            at = piece.EndPoint;
            yaw += turn;
        }
        track.SetPieces(pieces);
        var zone = world.CreateObject("End zone");
        // Far below the pieces, which start at the origin, to keep the trigger away from the
        // runner.
        zone.Transform.Position = new Vec3(0, -500, 0);
        zone.AddComponent<BoxVolume>().isTrigger = true;
        track.SetEndZone(zone.AddComponent<EndZone>());
        return track;
    }

    private static TrackRunner BuildRunner(World world, Track track)
    {
        var obj = world.CreateObject("Runner");
        // Kept inactive while it is put together, so that the track, model and animator are in
        // place when the runner is switched on at the end.
        obj.SetActive(false);
        obj.Tag = "Player";
        obj.Transform.Position = new Vec3(0, 0.5f, 0);
        // Kinematic, so the runner's own placing by distance moves the body rather than forces and
        // gravity.
        obj.AddComponent<PhysicsBody>().isKinematic = true;
        obj.AddComponent<SphereVolume>().radius = 0.3f;
        var model = world.CreateObject("Model", obj.Transform);
        // Cancels the runner's height of 0.5, which puts the model's origin at y = 0, level with
        // the start of the track.
        model.Transform.LocalPosition = new Vec3(0, -0.5f, 0);
        var runner = obj.AddComponent<TrackRunner>();
        runner.track = track;
        runner.modelParent = model.Transform;
        runner.animator = model.AddComponent<AnimationController>();
        obj.SetActive(true);
        return runner;
    }
}
