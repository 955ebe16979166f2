/*
 * Pins vector arithmetic at the places where it can go wrong: near-zero lengths, zero vectors and
 * axis handedness.
 */
namespace Ostrel.Engine.Tests.Math;

public class VectorTests
{
    [Theory]
    [InlineData(0.00001f, 0f)]
    [InlineData(0.000005f, 0f)]
    [InlineData(0.00002f, 1f)]
    [InlineData(3f, 1f)]
    public void Normalising_a_tiny_vector_gives_zero(float length, float expectedLength)
    {
        // The rows bracket the cutoff: length 0.00001 still gives zero, 0.00002 already gives a
        // unit vector.
        Assert.Equal(expectedLength, new Vec3(length, 0, 0).Normalized.Length, 5);
        Assert.Equal(expectedLength, new Vec2(0, length).Normalized.Length, 5);
    }

    [Fact]
    public void Projection_on_a_plane_removes_the_normal_part()
    {
        // The normal has length 2, so the projection must divide by its squared length: 8 / 4 *
        // (0, 2, 0) = (0, 4, 0), leaving (3, 0, 5).
        var v = Vec3.ProjectOnPlane(new Vec3(3, 4, 5), new Vec3(0, 2, 0));
        Assert.Equal(new Vec3(3, 0, 5), v);
        Assert.Equal(Vec3.Zero, Vec3.Project(new Vec3(1, 1, 1), Vec3.Zero));
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, -1, 0, 0, 180)]
    [InlineData(1, 1, 0, 1, 0, 0, 45)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void Angle_between_vectors_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, Vec3.Angle(new Vec3(ax, ay, az), new Vec3(bx, by, bz)), 3);
    }

    [Fact]
    public void Cross_follows_the_left_handed_y_up_axes()
    {
        // x right, y up, z forward: right x up = forward
        Assert.Equal(Vec3.Forward, Vec3.Cross(Vec3.Right, Vec3.Up));
    }
}
