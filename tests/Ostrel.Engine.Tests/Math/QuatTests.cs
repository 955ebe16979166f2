namespace Ostrel.Engine.Tests.Math;

public class QuatTests
{
    private static void Close(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_angles_apply_about_z_then_x_then_y()
    {
        var q = Quat.Euler(90, 90, 0);
        // forward pitched down by x = 90 becomes -y; turning about y keeps it there
        Close(Vec3.Down, q * Vec3.Forward);
        // right turned by y = 90 becomes -z (x first leaves right alone)
        Close(Vec3.Back, q * Vec3.Right);

        var zFirst = Quat.Euler(0, 90, 90);
        // z = 90 turns right into up; then y = 90 leaves up alone
        Close(Vec3.Up, zFirst * Vec3.Right);
        // same as composing by hand
        var byHand = Quat.AngleAxis(90, Vec3.Up) * Quat.AngleAxis(0, Vec3.Right) * Quat.AngleAxis(90, Vec3.Forward);
        Assert.Equal(0f, Quat.Angle(byHand, zFirst), 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(6f, 0f, -3f)]
    [InlineData(-40f, 0f, 6f)]
    [InlineData(-12.5f, -170f, -0.01f)]
    [InlineData(359f, 720f, -1080f)]
    [InlineData(-90f, 180f, -180f)]
    public void Euler_angles_give_the_axis_turns_composed_bit_for_bit(float x, float y, float z)
    {
        // Animation and replays rely on the exact bits, signs of zero included.
        var composed = Quat.AngleAxis(y, Vec3.Up) * Quat.AngleAxis(x, Vec3.Right) * Quat.AngleAxis(z, Vec3.Forward);
        var euler = Quat.Euler(x, y, z);
        Assert.Equal(BitConverter.SingleToInt32Bits(composed.x), BitConverter.SingleToInt32Bits(euler.x));
        Assert.Equal(BitConverter.SingleToInt32Bits(composed.y), BitConverter.SingleToInt32Bits(euler.y));
        Assert.Equal(BitConverter.SingleToInt32Bits(composed.z), BitConverter.SingleToInt32Bits(euler.z));
        Assert.Equal(BitConverter.SingleToInt32Bits(composed.w), BitConverter.SingleToInt32Bits(euler.w));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, -60, -120)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(q.EulerAngles);
        Assert.Equal(0f, Quat.Angle(q, back), 2);
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction_and_keeps_up()
    {
        var dir = new Vec3(1, 0, 1);
        var q = Quat.LookRotation(dir, Vec3.Up);
        Close(dir.Normalized, q * Vec3.Forward);
        Close(Vec3.Up, q * Vec3.Up);

        var down = Quat.LookRotation(Vec3.Down, Vec3.Up); // parallel to up: still a valid rotation
        Close(Vec3.Down, down * Vec3.Forward);
        Assert.Equal(Quat.Identity, Quat.LookRotation(Vec3.Zero, Vec3.Up));
    }

    [Fact]
    public void Angle_between_rotations_and_normalised_interpolation()
    {
        var a = Quat.Euler(0, 0, 0);
        var b = Quat.Euler(0, 90, 0);
        Assert.Equal(90f, Quat.Angle(a, b), 2);
        var mid = Quat.Lerp(a, b, 0.5f);
        Assert.Equal(45f, Quat.Angle(a, mid), 1);
        Assert.Equal(1f, MathF.Sqrt(Quat.Dot(mid, mid)), 5);
        // the shorter arc is taken even when the signs differ
        var negB = new Quat(-b.x, -b.y, -b.z, -b.w);
        Assert.Equal(45f, Quat.Angle(a, Quat.Lerp(a, negB, 0.5f)), 1);
        Assert.Equal(0f, Quat.Angle(b, Quat.Lerp(a, b, 2f)), 2); // t clamps
    }

    [Fact]
    public void Inverse_undoes_a_rotation()
    {
        var q = Quat.Euler(30, 60, 90);
        Close(new Vec3(1, 2, 3), q.Inverse * (q * new Vec3(1, 2, 3)));
    }
}
