/*
 * Checks the text that FieldText makes from live objects in a small World. Describe puts "name:
 * value" lines for one component into the caller's list, and Format turns a single value, such as
 * a vector, a reference, null or a list, into text.
 */
using Ostrel.Combat;
using Ostrel.Desktop.Development;
using Ostrel.Engine;

namespace Ostrel.Desktop.Tests.Development;

public class FieldTextTests
{
    [Fact]
    public void Hit_points_are_listed_once_by_their_property_and_follow_the_hits()
    {
        using var world = new World(1);
        var holder = world.CreateObject("Guard").AddComponent<HPHolder>();
        // The field is looked up by a string, so renaming _maxHp breaks this line at run time and
        // not at compile time.
        DesignerFields.Find(typeof(HPHolder), "_maxHp")!.SetValue(holder, 10);
        holder.SetHp(10);
        var lines = new List<string>();

        FieldText.Describe(holder, lines);
        Assert.Contains("hp: 10", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("_hp:", StringComparison.Ordinal));

        holder.TakeDamage(3);
        // Emptied so that "hp: 7", which is 10 - 3, must come from the second call.
        lines.Clear();
        FieldText.Describe(holder, lines);
        Assert.Contains("hp: 7", lines);
    }

    /// <summary>
    /// At two decimals -0.001 rounds to zero and must lose its sign, 2.346 becomes 2.35, and -1.5
    /// gets no trailing zero.
    /// </summary>
    [Theory]
    [InlineData(-0.001f, 0f, 2.346f, "(0, 0, 2.35)")]
    [InlineData(1f, -1.5f, 0f, "(1, -1.5, 0)")]
    public void Vectors_are_rounded_without_a_negative_zero(float x, float y, float z, string shown) =>
        Assert.Equal(shown, FieldText.Format(new Vec3(x, y, z)));

    [Fact]
    public void References_show_the_object_they_name()
    {
        using var world = new World(1);
        var camera = world.CreateObject("MainCamera").AddComponent<CameraView>();
        Assert.Equal("MainCamera (CameraView)", FieldText.Format(camera));
        Assert.Equal("none", FieldText.Format(null));
        Assert.Equal("[2] 1, 2", FieldText.Format(new List<int> { 1, 2 }));
    }
}
