using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>
/// Exact overlap tests for the shapes trigger volumes meet most (boxes and spheres sitting at
/// their bodies' centres), cheaper than the general support-map test that handles the rest.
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
            case VolumeSphereShape sa when b is VolumeCapsuleShape cb:
                if (SphereCapsule(sa.Radius, in da.Position, cb.Radius, cb.Length * 0.5f, in db.Orientation, in db.Position, out bool sc)) return sc;
                break;
            case VolumeCapsuleShape ca when b is VolumeSphereShape sb:
                if (SphereCapsule(sb.Radius, in db.Position, ca.Radius, ca.Length * 0.5f, in da.Orientation, in da.Position, out bool cs)) return cs;
                break;
        }
        return NarrowPhase.Overlap(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position);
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
