/*
 * Compares PhysicsMath.InverseOf with Quat.Inverse over hand-picked edge cases and seeded random
 * turns, by raw float bits.
 */
namespace Ostrel.Engine.Tests.Physics;

public class PhysicsMathTests
{
    /// <summary>The short cut for turns of length exactly 1 must give the plain inverse to the bit, whatever the turn.</summary>
    [Fact]
    public void The_quick_inverse_equals_the_plain_one_to_the_bit()
    {
        var rnd = new Random(3);
        // These cover the zero quaternion, negative zeros, NaN and a length of 2, where a short
        // cut could differ from the full formula.
        var cases = new List<Quat> { Quat.Identity, new(0f, 0f, 0f, 0f), new(-0f, 0f, -0f, 1f), new(float.NaN, 0f, 0f, 1f), new(0f, 0f, 0f, 2f), Quat.Euler(0f, 90f, 0f) };
        for (int i = 0; i < 2000; i++)
        {
            var q = new Quat((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f);
            cases.Add(q);
            cases.Add(q.Normalized);
            cases.Add(Quat.Euler(rnd.Next(-4, 5) * 45f, rnd.Next(-4, 5) * 45f, 0f));
        }
        int lengthOne = 0;
        foreach (var q in cases)
        {
            if (q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w == 1f) lengthOne++;
            var plain = q.Inverse;
            var quick = PhysicsMath.InverseOf(q);
            // Comparing bits tells -0 from 0, which float equality would treat as the same.
            Assert.Equal(Bits(plain), Bits(quick));
        }
        // Without enough turns of length exactly 1 the short cut would hardly be tried, and the
        // test would pass while proving little.
        Assert.True(lengthOne > 100, $"only {lengthOne} turns of length exactly 1");
    }

    private static (int, int, int, int) Bits(Quat q) => (BitConverter.SingleToInt32Bits(q.x), BitConverter.SingleToInt32Bits(q.y), BitConverter.SingleToInt32Bits(q.z), BitConverter.SingleToInt32Bits(q.w));
}
