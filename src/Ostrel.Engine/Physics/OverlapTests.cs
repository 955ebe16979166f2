using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>
/// Exact overlap tests for the shapes trigger volumes meet most, cheaper than the general
/// support-map test that handles the rest. Boxes and spheres sitting at their bodies' centres are
/// decided outright. The other kinds that occur (capsules, and boxes, spheres and capsules set off
/// their bodies' centres) are decided by distance only where it is clear of touching by
/// <see cref="SURE_BAND"/>, and left to the general test in that band, so the verdicts are the
/// general test's own.
/// </summary>
internal static class OverlapTests
{
    public static bool Overlap(RigidBodyShape a, ref RigidBodyData da, RigidBodyShape b, ref RigidBodyData db)
    {
        switch (a)
        {
            case VolumeBoxShape ba when b is VolumeBoxShape bb:
                return BoxBox(ba.Size * 0.5f, in da.Orientation, in da.Position, bb.Size * 0.5f, in db.Orientation, in db.Position);
            case VolumeSphereShape sa when b is VolumeSphereShape sb:
            {
                float r = sa.Radius + sb.Radius;
                return (db.Position - da.Position).LengthSquared() <= r * r;
            }
            case VolumeBoxShape ba when b is VolumeSphereShape sb:
                return BoxSphere(ba.Size * 0.5f, in da.Orientation, in da.Position, sb.Radius, in db.Position);
            case VolumeSphereShape sa when b is VolumeBoxShape bb:
                return BoxSphere(bb.Size * 0.5f, in db.Orientation, in db.Position, sa.Radius, in da.Position);
        }
        if (Solid.Of(a, in da.Orientation, in da.Position, out var sa2) && Solid.Of(b, in db.Orientation, in db.Position, out var sb2)
            && Sure(in sa2, in sb2, out bool overlap))
            return overlap;
        return NarrowPhase.Overlap(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position);
    }

    /// <summary>
    /// A box, sphere or capsule where it stands in the world: its centre and turn, the box's half
    /// sizes, or the radius (in x) and, for a capsule, the half length of its axis (in y).
    /// </summary>
    internal readonly struct Solid(int kind, JVector size, JVector centre, JQuaternion orientation)
    {
        public const int BOX = 1, SPHERE = 2, CAPSULE = 3;

        public readonly int Kind = kind;
        public readonly JVector Size = size;
        public readonly JVector Centre = centre;
        public readonly JQuaternion Orientation = orientation;

        /// <summary>The solid a shape is on a body at that pose; false for the other kinds (and shapes turned on their bodies).</summary>
        public static bool Of(RigidBodyShape shape, in JQuaternion q, in JVector p, out Solid solid)
        {
            switch (shape)
            {
                case VolumeCapsuleShape c:
                    solid = new Solid(CAPSULE, new JVector(c.Radius, c.Length * 0.5f, 0f), p, q);
                    return true;
                case VolumeSphereShape s:
                    solid = new Solid(SPHERE, new JVector(s.Radius, 0f, 0f), p, q);
                    return true;
                case VolumeBoxShape b:
                    solid = new Solid(BOX, b.Size * 0.5f, p, q);
                    return true;
                case VolumeTransformedShape { Shifted: true } t:
                {
                    JVector centre = p + JVector.Transform(t.Translation, q);
                    if (t.InnerCapsule is { } ic) { solid = new Solid(CAPSULE, new JVector(ic.Radius, ic.Length * 0.5f, 0f), centre, q); return true; }
                    if (t.InnerSphere is { } isp) { solid = new Solid(SPHERE, new JVector(isp.Radius, 0f, 0f), centre, q); return true; }
                    if (t.InnerBox is { } ib) { solid = new Solid(BOX, ib.Size * 0.5f, centre, q); return true; }
                    break;
                }
            }
            solid = default;
            return false;
        }
    }

    /// <summary>Decides two solids clear of touching; false where they are within the band of it (or of kinds not handled here).</summary>
    internal static bool Sure(in Solid a, in Solid b, out bool overlap)
    {
        // Spheres and capsules are their axes (a sphere's of no length) grown by their radii.
        if (a.Kind != Solid.BOX && b.Kind != Solid.BOX)
        {
            if (a.Kind == Solid.SPHERE)
                return SphereCapsule(a.Size.X, in a.Centre, b.Size.X, b.Size.Y, in b.Orientation, in b.Centre, out overlap);
            if (b.Kind == Solid.SPHERE)
                return SphereCapsule(b.Size.X, in b.Centre, a.Size.X, a.Size.Y, in a.Orientation, in a.Centre, out overlap);
            overlap = false;
            return false; // two capsules: the general test
        }
        if (a.Kind == Solid.BOX && b.Kind == Solid.BOX)
            return BoxBoxSure(a.Size, in a.Orientation, in a.Centre, b.Size, in b.Orientation, in b.Centre, out overlap);
        return a.Kind == Solid.BOX
            ? BoxCapsule(a.Size, in a.Orientation, in a.Centre, b.Size.X, b.Size.Y, in b.Orientation, in b.Centre, out overlap)
            : BoxCapsule(b.Size, in b.Orientation, in b.Centre, a.Size.X, a.Size.Y, in a.Orientation, in a.Centre, out overlap);
    }

    /// <summary>How far, relative to the sizes, a sphere must stand clear of touching a capsule for its verdict to be taken without the general test.</summary>
    internal const float SURE_BAND = 1e-3f;

    /// <summary>
    /// A sphere (a presence reaching out) against a capsule (a figure) by the distance from the
    /// sphere's centre to the capsule's axis: decided (true) only where that distance is clear of
    /// the touching distance by <see cref="SURE_BAND"/>, far beyond the rounding of the general
    /// support-map test; a pair closer to touching than that is left to the general test, so both
    /// ways give the same verdicts.
    /// </summary>
    internal static bool SphereCapsule(float sphereRadius, in JVector sphereCentre, float capsuleRadius, float halfLength, in JQuaternion capsuleOrientation, in JVector capsuleCentre, out bool overlap)
    {
        JVector axis = JVector.Transform(JVector.UnitY, capsuleOrientation);
        JVector d = sphereCentre - capsuleCentre;
        float t = Math.Clamp(JVector.Dot(d, axis), -halfLength, halfLength);
        float distance2 = (d - axis * t).LengthSquared();
        float reach = sphereRadius + capsuleRadius;
        float band = SURE_BAND * (1f + reach);
        float outer = reach + band, inner = reach - band;
        overlap = inner > 0f && distance2 <= inner * inner;
        return overlap || distance2 >= outer * outer;
    }

    /// <summary>
    /// A box against a capsule (a sphere when <paramref name="halfLength"/> is 0) by the distance
    /// from the capsule's axis to the box, found exactly in the box's frame; decided only where that
    /// distance is clear of the radius by <see cref="SURE_BAND"/>, relative to the sizes.
    /// </summary>
    internal static bool BoxCapsule(JVector half, in JQuaternion boxOrientation, in JVector boxCentre, float radius, float halfLength, in JQuaternion capsuleOrientation, in JVector capsuleCentre, out bool overlap)
    {
        JVector axis = JVector.Transform(JVector.UnitY, capsuleOrientation) * halfLength;
        JVector from = JVector.ConjugatedTransform(capsuleCentre - axis - boxCentre, boxOrientation);
        JVector to = JVector.ConjugatedTransform(capsuleCentre + axis - boxCentre, boxOrientation);
        float distance2 = SegmentBoxDistanceSquared(from, to - from, half);
        float size = MathF.Max(half.X, MathF.Max(half.Y, half.Z));
        float band = SURE_BAND * (1f + radius + halfLength + size);
        float outer = radius + band, inner = radius - band;
        overlap = inner > 0f && distance2 <= inner * inner;
        return overlap || distance2 >= outer * outer;
    }

    /// <summary>
    /// The least squared distance from the segment <paramref name="start"/> + t <paramref name="delta"/>
    /// (t in 0..1) to the box of half sizes <paramref name="half"/> about the origin. The distance
    /// grows as a sum of squares, one for each axis where the point is outside the box, so between
    /// the points where the segment crosses a face's plane it is one quadratic, least at a point
    /// found directly.
    /// </summary>
    internal static float SegmentBoxDistanceSquared(JVector start, JVector delta, JVector half)
    {
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        AddCuts(cuts, ref n, start.X, delta.X, half.X);
        AddCuts(cuts, ref n, start.Y, delta.Y, half.Y);
        AddCuts(cuts, ref n, start.Z, delta.Z, half.Z);
        cuts[n++] = 1f;
        for (int i = 1; i < n; i++)
        {
            float c = cuts[i];
            int j = i - 1;
            while (j >= 0 && cuts[j] > c) { cuts[j + 1] = cuts[j]; j--; }
            cuts[j + 1] = c;
        }
        float best = float.MaxValue;
        for (int i = 0; i + 1 < n; i++)
        {
            float lo = cuts[i], hi = cuts[i + 1];
            float mid = 0.5f * (lo + hi);
            // Which side of the box each axis is on over this stretch: the quadratic's terms.
            float num = 0f, den = 0f;
            Term(start.X, delta.X, half.X, mid, ref num, ref den);
            Term(start.Y, delta.Y, half.Y, mid, ref num, ref den);
            Term(start.Z, delta.Z, half.Z, mid, ref num, ref den);
            float t = den > 0f ? Math.Clamp(num / den, lo, hi) : lo;
            float d = PointBoxDistanceSquared(start + delta * t, half);
            if (d < best) best = d;
        }
        return MathF.Min(best, MathF.Min(PointBoxDistanceSquared(start, half), PointBoxDistanceSquared(start + delta, half)));
    }

    private static void AddCuts(Span<float> cuts, ref int n, float s, float d, float h)
    {
        if (d == 0f) return;
        float t1 = (-h - s) / d, t2 = (h - s) / d;
        if (t1 > 0f && t1 < 1f) cuts[n++] = t1;
        if (t2 > 0f && t2 < 1f) cuts[n++] = t2;
    }

    private static void Term(float s, float d, float h, float t, ref float num, ref float den)
    {
        float x = s + d * t;
        float face = x > h ? h : x < -h ? -h : float.NaN;
        if (float.IsNaN(face)) return;
        num += d * (face - s);
        den += d * d;
    }

    private static float PointBoxDistanceSquared(JVector p, JVector half)
    {
        float x = Math.Clamp(p.X, -half.X, half.X) - p.X;
        float y = Math.Clamp(p.Y, -half.Y, half.Y) - p.Y;
        float z = Math.Clamp(p.Z, -half.Z, half.Z) - p.Z;
        return x * x + y * y + z * z;
    }

    /// <summary>
    /// Two boxes, decided only where that is clear: apart when an axis of the separating-axis test
    /// parts them by more than the band; overlapping when a corner or the centre of one lies inside
    /// the other by more than the band. The rest is left to the general test.
    /// </summary>
    internal static bool BoxBoxSure(JVector ha, in JQuaternion qa, in JVector pa, JVector hb, in JQuaternion qb, in JVector pb, out bool overlap)
    {
        float band = SURE_BAND * (1f + MathF.Max(ha.X, MathF.Max(ha.Y, ha.Z)) + MathF.Max(hb.X, MathF.Max(hb.Y, hb.Z)));
        overlap = false;
        // Grown by the band, boxes the test still parts are apart by more than it (a cross axis is
        // no longer than 1, so its measure is at most the true distance along it).
        JVector grow = new(band, band, band);
        if (!BoxBox(ha + grow, in qa, in pa, hb, in qb, in pb)) return true;
        overlap = CornerInside(hb, in qb, in pb, ha - grow, in qa, in pa) || CornerInside(ha, in qa, in pa, hb - grow, in qb, in pb);
        return overlap;
    }

    /// <summary>Whether the centre or a corner of box <paramref name="h"/> lies inside box <paramref name="inside"/> (of positive sizes).</summary>
    private static bool CornerInside(JVector h, in JQuaternion q, in JVector p, JVector inside, in JQuaternion qi, in JVector pi)
    {
        if (inside.X <= 0f || inside.Y <= 0f || inside.Z <= 0f) return false;
        JVector centre = JVector.ConjugatedTransform(p - pi, qi);
        if (Within(centre, inside)) return true;
        JQuaternion rel = JQuaternion.Conjugate(qi) * q;
        for (int k = 0; k < 8; k++)
        {
            var corner = new JVector((k & 1) != 0 ? h.X : -h.X, (k & 2) != 0 ? h.Y : -h.Y, (k & 4) != 0 ? h.Z : -h.Z);
            if (Within(centre + JVector.Transform(corner, rel), inside)) return true;
        }
        return false;
    }

    private static bool Within(JVector p, JVector half) =>
        MathF.Abs(p.X) < half.X && MathF.Abs(p.Y) < half.Y && MathF.Abs(p.Z) < half.Z;

    private static bool BoxSphere(JVector half, in JQuaternion q, in JVector p, float radius, in JVector centre)
    {
        JVector d = centre - p;
        JVector local = JVector.ConjugatedTransform(d, q);
        float x = Math.Clamp(local.X, -half.X, half.X) - local.X;
        float y = Math.Clamp(local.Y, -half.Y, half.Y) - local.Y;
        float z = Math.Clamp(local.Z, -half.Z, half.Z) - local.Z;
        return x * x + y * y + z * z <= radius * radius;
    }

    /// <summary>Separating-axis test of two oriented boxes (face axes of both, then the nine edge cross axes).</summary>
    private static bool BoxBox(JVector ha, in JQuaternion qa, in JVector pa, JVector hb, in JQuaternion qb, in JVector pb)
    {
        JMatrix ma = JMatrix.CreateFromQuaternion(qa);
        JMatrix mb = JMatrix.CreateFromQuaternion(qb);
        // B's axes in A's frame: r[i, j] = dot(A axis i, B axis j).
        JMatrix r = JMatrix.TransposedMultiply(in ma, in mb);
        JVector t = JVector.TransposedTransform(pb - pa, ma);
        const float EPS = 1e-6f;
        float r00 = r.M11, r01 = r.M12, r02 = r.M13;
        float r10 = r.M21, r11 = r.M22, r12 = r.M23;
        float r20 = r.M31, r21 = r.M32, r22 = r.M33;
        float a00 = MathF.Abs(r00) + EPS, a01 = MathF.Abs(r01) + EPS, a02 = MathF.Abs(r02) + EPS;
        float a10 = MathF.Abs(r10) + EPS, a11 = MathF.Abs(r11) + EPS, a12 = MathF.Abs(r12) + EPS;
        float a20 = MathF.Abs(r20) + EPS, a21 = MathF.Abs(r21) + EPS, a22 = MathF.Abs(r22) + EPS;
        float ea0 = ha.X, ea1 = ha.Y, ea2 = ha.Z, eb0 = hb.X, eb1 = hb.Y, eb2 = hb.Z;
        float t0 = t.X, t1 = t.Y, t2 = t.Z;

        if (MathF.Abs(t0) > ea0 + eb0 * a00 + eb1 * a01 + eb2 * a02) return false;
        if (MathF.Abs(t1) > ea1 + eb0 * a10 + eb1 * a11 + eb2 * a12) return false;
        if (MathF.Abs(t2) > ea2 + eb0 * a20 + eb1 * a21 + eb2 * a22) return false;

        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ea0 * a00 + ea1 * a10 + ea2 * a20 + eb0) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ea0 * a01 + ea1 * a11 + ea2 * a21 + eb1) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ea0 * a02 + ea1 * a12 + ea2 * a22 + eb2) return false;

        if (MathF.Abs(t2 * r10 - t1 * r20) > ea1 * a20 + ea2 * a10 + eb1 * a02 + eb2 * a01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ea1 * a21 + ea2 * a11 + eb0 * a02 + eb2 * a00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ea1 * a22 + ea2 * a12 + eb0 * a01 + eb1 * a00) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > ea0 * a20 + ea2 * a00 + eb1 * a12 + eb2 * a11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ea0 * a21 + ea2 * a01 + eb0 * a12 + eb2 * a10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ea0 * a22 + ea2 * a02 + eb0 * a11 + eb1 * a10) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > ea0 * a10 + ea1 * a00 + eb1 * a22 + eb2 * a21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ea0 * a11 + ea1 * a01 + eb0 * a22 + eb2 * a20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ea0 * a12 + ea1 * a02 + eb0 * a21 + eb1 * a20) return false;
        return true;
    }
}
