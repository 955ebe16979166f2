/*
 * Holds three faster ways of playing a clip against plain references: TrackPlan against the key
 * lists, LoopRemainder against the % operator, and PoseTable against evaluating the track
 * directly. Inputs are random but seeded, so a failure can be repeated. The helpers draw from the
 * one Random they are given, so adding or reordering a draw changes every track that follows for
 * the same seed.
 */
namespace Ostrel.Engine.Tests.Animation;

/// <summary>
/// Play evaluates a clip from its keys as read into arrays when it is prepared. The pose must
/// come out bit for bit as from the key lists themselves (<see cref="AnimationTrack.Apply"/>),
/// whatever the keys: replays and saved fights depend on it.
/// </summary>
public class PreparedKeysTests
{
    /// <summary>
    /// Holds both 0 and -0, which compare equal but differ in bits, next to small, large and
    /// opposite angles.
    /// </summary>
    private static readonly float[] Angles = { 0f, -0f, 6f, -6f, 12f, 40f, -40f, 90f, 180f, 360f, 0.1f, -123.456f };

    private static float Pick(Random rng, float[] from) => from[rng.Next(from.Length)];

    // Times mostly in order, with repeats; now and then one out of order, as a careless file has.
    private static float[] Times(Random rng, int n)
    {
        var times = new float[n];
        // One list in three starts exactly at 0. The others start up to 0.2 s later, which leaves
        // times before the first key to be probed.
        float t = rng.Next(3) == 0 ? 0f : (float)rng.NextDouble() * 0.2f;
        for (int i = 0; i < n; i++)
        {
            times[i] = t;
            t += rng.Next(4) == 0 ? 0f : (float)rng.NextDouble() * 0.4f;
        }
        // Swapping the ends puts a list of three or more keys out of order, as 0, 0.3, 0.5 becomes
        // 0.5, 0.3, 0.
        if (n > 2 && rng.Next(8) == 0) (times[0], times[n - 1]) = (times[n - 1], times[0]);
        return times;
    }

    /// <summary>
    /// Each axis keeps its previous angle at least half of the time, so neighbouring keys often
    /// differ on one or two axes only, or on none.
    /// </summary>
    private static Vec3 Angle3(Random rng, Vec3 previous) => new(
        rng.Next(2) == 0 ? previous.x : Pick(rng, Angles),
        rng.Next(2) == 0 ? previous.y : Pick(rng, Angles),
        rng.Next(2) == 0 ? previous.z : Pick(rng, Angles));

    private static AnimationTrack RandomTrack(Random rng)
    {
        var track = new AnimationTrack();
        // Every channel is left out by its own draw. About one track in 27 has no keys at all,
        // some 15 of the 400 in a run, and rotation and quaternion keys can also occur together.
        if (rng.Next(3) > 0)
        {
            var times = Times(rng, 1 + rng.Next(11));
            var v = new Vec3((float)rng.NextDouble(), -0f, 1f);
            // A third of the keys repeat the value before them, which gives flat stretches. The
            // starting value has y at -0, so a first key can carry a negative zero.
            foreach (var t in times) track.position.Add(new Vec3Keyframe(t, v = rng.Next(3) == 0 ? v : new Vec3((float)rng.NextDouble(), (float)rng.NextDouble(), -(float)rng.NextDouble())));
        }
        if (rng.Next(3) > 0)
        {
            var times = Times(rng, 1 + rng.Next(11));
            var v = Vec3.Zero;
            foreach (var t in times) track.rotation.Add(new Vec3Keyframe(t, v = Angle3(rng, v)));
        }
        if (rng.Next(3) == 0)
        {
            var times = Times(rng, 1 + rng.Next(5));
            // Overwriting w with 0.5 to 1.5 generally leaves a quaternion that is not of unit
            // length, so both sides must treat such keys alike.
            foreach (var t in times) track.quaternion.Add(new QuatKeyframe(t, Quat.Euler(Pick(rng, Angles), Pick(rng, Angles), Pick(rng, Angles))) { w = 0.5f + (float)rng.NextDouble() });
        }
        if (rng.Next(3) == 0)
        {
            var times = Times(rng, 1 + rng.Next(5));
            foreach (var t in times) track.scale.Add(new Vec3Keyframe(t, Vec3.One * (0.5f + (float)rng.NextDouble())));
        }
        if (rng.Next(4) == 0)
        {
            var times = Times(rng, 1 + rng.Next(12));
            foreach (var t in times) track.active.Add(new BoolKeyframe(t, rng.Next(2) == 0));
        }
        return track;
    }

    /// <summary>
    /// Comparing bits is stricter than ==, which takes 0 and -0 as equal, and it also lets a NaN
    /// match the same NaN.
    /// </summary>
    private static void AssertSameBits(float expected, float actual, string what)
    {
        if (BitConverter.SingleToInt32Bits(expected) != BitConverter.SingleToInt32Bits(actual))
            Assert.Fail($"{what}: {expected:R} from the key lists, {actual:R} prepared");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Prepared_tracks_pose_bit_for_bit_as_the_key_lists_do(int seed)
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var root = world.CreateObject("Root");
        // Both objects live through all rounds without a reset. What earlier tracks left on them
        // is carried along, so a channel written by only one side shows up as a difference.
        var byLists = world.CreateObject("ByLists", root.Transform);
        var prepared = world.CreateObject("Prepared", root.Transform);
        var rng = new Random(seed);
        for (int round = 0; round < 400; round++)
        {
            var track = RandomTrack(rng);
            var plan = new TrackPlan(track);
            // Before the start, at zero, not a number, far past the end, and on the last key.
            var probes = new List<float> { -1f, 0f, float.NaN, 100f, track.LastKeyTime };
            foreach (var list in new[] { track.position, track.rotation, track.scale })
                for (int i = 0; i < list.Count; i++)
                {
                    probes.Add(list[i].time);
                    // The next float above the key, where the choice between two neighbouring keys
                    // changes.
                    probes.Add(MathF.BitIncrement(list[i].time));
                    // A point between two neighbours: keys at 0.2 and 0.6 with a draw of 0.25 give
                    // 0.3. It also falls between them when the times run backwards.
                    if (i + 1 < list.Count) probes.Add(list[i].time + (list[i + 1].time - list[i].time) * (float)rng.NextDouble());
                }
            foreach (var k in track.active) { probes.Add(k.time); probes.Add(MathF.BitDecrement(k.time)); }
            for (int i = 0; i < 20; i++) probes.Add((float)rng.NextDouble() * (track.LastKeyTime + 0.5f));

            // The probes are left unsorted, so the plan is asked to go back in time as well as
            // forward.
            foreach (float t in probes)
            {
                track.Apply(byLists.Transform, t);
                plan.Apply(prepared.Transform, t);
                Transform a = byLists.Transform, b = prepared.Transform;
                string at = $"seed {seed}, round {round}, t {t:R}";
                AssertSameBits(a.LocalPosition.x, b.LocalPosition.x, at); AssertSameBits(a.LocalPosition.y, b.LocalPosition.y, at); AssertSameBits(a.LocalPosition.z, b.LocalPosition.z, at);
                AssertSameBits(a.LocalRotation.x, b.LocalRotation.x, at); AssertSameBits(a.LocalRotation.y, b.LocalRotation.y, at);
                AssertSameBits(a.LocalRotation.z, b.LocalRotation.z, at); AssertSameBits(a.LocalRotation.w, b.LocalRotation.w, at);
                AssertSameBits(a.LocalScale.x, b.LocalScale.x, at); AssertSameBits(a.LocalScale.y, b.LocalScale.y, at); AssertSameBits(a.LocalScale.z, b.LocalScale.z, at);
                Assert.Equal(byLists.ActiveSelf, prepared.ActiveSelf);
            }
        }
    }

    [Theory]
    [InlineData(0.6f, 1f / 60f)]
    [InlineData(0.001f, 1f / 30f)]   // many loops a frame
    [InlineData(7.3f, 0.021f)]
    [InlineData(1e-7f, 0.5f)]        // far beyond the loops the count covers
    public void The_place_in_a_loop_is_the_remainder_bit_for_bit(float length, float step)
    {
        var rng = new Random(7);
        // The loop count is handed back in on each call, so one run tests a whole history of calls
        // and not separate divisions.
        double time = 0, loops = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Frames as a controller plays them, now and then a jump, a step back or a stop.
            time += rng.Next(50) switch
            {
                0 => rng.NextDouble() * 1000.0,
                1 => -step * 3f,
                2 => 0f,
                _ => step * (float)(0.5 + rng.NextDouble()),
            };
            // time is never wrapped. About 400 jumps averaging 500 s carry it to around 200,000 s,
            // which at a length of 1e-7 is some two trillion loops. A step back near the start can
            // make it negative, and then % gives a negative remainder.
            double expected = time % length;
            double actual = LoopRemainder.Of(time, length, ref loops);
            Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(actual));
        }
        // These reuse the count left by the run above. The last value is 3,221,225,472, more than
        // an int can hold.
        foreach (double odd in new[] { -0.0, -1.5, double.NaN, double.PositiveInfinity, 1e300, 3.0 * (1 << 30) })
            Assert.Equal(BitConverter.DoubleToInt64Bits(odd % length), BitConverter.DoubleToInt64Bits(LoopRemainder.Of(odd, length, ref loops)));
    }

    [Fact]
    public void A_pose_table_gives_every_time_its_own_pose_when_times_share_a_place()
    {
        var clip = new AnimationClip
        {
            tracks =
            {
                new AnimationTrack { position = { new Vec3Keyframe(0f, Vec3.Zero), new Vec3Keyframe(1f, new Vec3(4, 0, 0)) } },
                new AnimationTrack { rotation = { new Vec3Keyframe(0f, Vec3.Zero), new Vec3Keyframe(1f, new Vec3(0, 90, 30)) } },
            },
        };
        var table = new PoseTable(clip.Plan);
        // Times in the same place of the table: each must push the other out, not be taken for it.
        float first = 0.25f;
        int place = table.Find(first);
        var sharing = new List<float> { first };
        // Tries times 0.0001 apart until two more land in the same place as 0.25. After a miss,
        // first is looked up again before the next candidate.
        for (float t = 0.2501f; sharing.Count < 3 && t < 1f; t += 0.0001f)
            if (table.Find(t) == place) sharing.Add(t);
            else table.Find(first);
        // Without three times that share a place, the loop below would not test any pushing out.
        Assert.Equal(3, sharing.Count);
        // The order covers a time that returns after being pushed out, the same time twice
        // running, and a time from outside the group in between.
        foreach (float t in new[] { sharing[0], sharing[1], sharing[0], sharing[2], sharing[2], 0.9f, sharing[1] })
        {
            int at = table.Find(t);
            for (int k = 0; k < 2; k++)
            {
                // Each track keys only position or only rotation. The other field stays at its
                // default here, so the table must not show a leftover in it.
                var fresh = default(TrackPose);
                clip.Plan.Tracks[k]!.Evaluate(t, ref fresh);
                Assert.Equal(fresh.Position, table.Poses[at + k].Position);
                Assert.Equal(fresh.Rotation, table.Poses[at + k].Rotation);
            }
        }
    }
}
