/*
 * Checks integer and float values held in shared assets, the counter component that changes them
 * within bounds, and how such assets are read from content files. The counter tests build
 * everything in code through the Counter helper, whose adoption of the object triggers the reset
 * to the initial value. The content tests write small files through AgentContent and load them by
 * path. A frozen asset refuses changes from every route tried here, which is why the helper sets
 * the starting value before freezing.
 */
using Ostrel.Engine;
using Ostrel.Game.Tests.AI;
using Ostrel.SharedObjects;

namespace Ostrel.Game.Tests.Events;

public class SharedValueTests
{
    private static (World World, SharedInt Value, SharedIntCounter Counter) Counter(int initial = 0, int min = 0, int max = 99, bool frozen = false, int start = 0)
    {
        var world = new World();
        // Set is ignored on a frozen value, so the asset must stay changeable until the starting
        // number is in; only then is the requested freeze applied.
        var value = new SharedInt { canChangeAtRunTime = true };
        value.Set(start);
        value.canChangeAtRunTime = !frozen;
        var obj = new SceneObject("Counter");
        var counter = obj.AddComponent<SharedIntCounter>();
        counter.sharedValue = value;
        counter.initial = initial;
        counter.min = min;
        counter.max = max;
        // Adoption makes the counter write its initial value, without any step, so callers get the
        // value already reset unless it is frozen.
        world.Adopt(obj);
        return (world, value, counter);
    }

    // ops: "+" increments, "-" decrements, a number is SetValue(number); "+100" is 100 increments.
    [Theory]
    [InlineData(0, 0, 99, "-", 0)]
    [InlineData(0, 0, 99, "+100", 99)]
    [InlineData(0, 0, 99, "+ + -", 1)]
    [InlineData(0, 0, 99, "150", 99)]
    [InlineData(0, 0, 99, "-5", 0)]
    [InlineData(150, 0, 99, "", 150)]
    [InlineData(150, 0, 99, "+", 99)]
    [InlineData(-3, 0, 99, "-", 0)]
    [InlineData(0, 10, 5, "7", 10)]
    [InlineData(0, 10, 5, "12", 5)]
    [InlineData(int.MaxValue, 0, int.MaxValue, "+", int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue, 0, "-", int.MinValue)]
    public void The_counter_clamps_at_both_bounds(int initial, int min, int max, string ops, int expected)
    {
        // Bounds in the wrong order pin which check wins: with min 10 and max 5, 7 is below min
        // and gives 10, while 12 passes min, exceeds max and gives 5. The int.MaxValue and
        // int.MinValue rows demand that a step at the limit does not wrap round.
        var (world, value, counter) = Counter(initial, min, max);
        using var _ = world;
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The exact match on "-" comes first, so "-5" falls through to SetValue(-5) and is not
            // read as five decrements.
            if (op == "-") counter.DecrementValue();
            else if (op.StartsWith('+')) for (int i = 0, n = op.Length == 1 ? 1 : int.Parse(op[1..]); i < n; i++) counter.IncrementValue();
            else counter.SetValue(int.Parse(op));
        }
        Assert.Equal(expected, value.value);
    }

    [Fact]
    public void A_frozen_value_is_unchanged_by_every_operation()
    {
        // Start 7 differs from the initial 4 and from each number tried later, so any write that
        // got through would show.
        var (world, value, counter) = Counter(initial: 4, frozen: true, start: 7);
        using var _ = world;
        Assert.Equal(7, value.value);   // creation's reset ignored
        value.Set(1);
        counter.SetValue(2);
        counter.IncrementValue();
        counter.DecrementValue();
        Assert.Equal(7, value.value);
    }

    [Fact]
    public void Counters_on_one_asset_share_its_value_and_each_creation_resets_it()
    {
        var (world, value, first) = Counter(initial: 5);
        using var _ = world;
        first.IncrementValue();
        var other = new SceneObject("Other");
        var second = other.AddComponent<SharedIntCounter>();
        second.sharedValue = value;
        second.initial = 20;
        world.Adopt(other);
        Assert.Equal(20, value.value);
        // The first counter had reached 6 before the reset to 20. Getting 19 and not 5 shows that
        // it works from the asset and keeps no number of its own.
        first.DecrementValue();
        Assert.Equal(19, value.value);
    }

    [Theory]
    [InlineData("SharedInt", typeof(SharedInt))]
    [InlineData("Ostrel/SharedInt", typeof(SharedInt))]
    [InlineData("Ostrel/SharedFloat", typeof(SharedFloat))]
    [InlineData("Ostrel/SharedSceneObject", typeof(SharedSceneObject))]
    [InlineData("Ostrel/GameEvent", typeof(global::Ostrel.GameEvents.GameEvent))]
    [InlineData("Ostrel/GameEventVector3", typeof(global::Ostrel.GameEvents.GameEventVector3))]
    public void Shared_values_and_channels_are_named_by_class_or_by_creation_entry(string name, Type type)
    {
        using var c = new AgentContent();
        // The name after "asset:" alone picks the class, either bare or with the "Ostrel/" prefix.
        c.Write("Values/V", $"asset: {name}\n");
        Assert.IsType(type, c.World.Content.LoadAsset("Values/V", type));
    }

    [Fact]
    public void A_content_file_sets_the_starting_value_and_the_freeze()
    {
        using var c = new AgentContent();
        // Loading must be able to set the value although the same file freezes it. Afterwards
        // neither the counter's initial 9 nor the increment may take hold; unfrozen, the result
        // would be 10.
        c.Write("Values/Lives", "asset: Ostrel/SharedInt\n_value: 3\ncanChangeAtRunTime: false\n");
        c.Write("Values/Speed", "asset: Ostrel/SharedFloat\n_value: 2.5\n");
        c.Write("Scene", """
            objects:
              - name: Lives
                components:
                  - component: SharedIntCounter
                    sharedValue: {asset: Values/Lives}
                    initial: 9
            """);
        c.World.Content.LoadSceneInto(c.World, "Scene");
        var lives = c.World.Content.LoadAsset<SharedInt>("Values/Lives");
        c.World.FindFirst<SharedIntCounter>()!.IncrementValue();
        Assert.Equal(3, lives.value);
        Assert.Equal(2.5f, c.World.Content.LoadAsset<SharedFloat>("Values/Speed").value);
    }

    [Fact]
    public void An_unknown_creation_entry_is_a_content_error_with_its_line()
    {
        using var c = new AgentContent();
        c.Write("Values/Bad", "# a value\nasset: Ostrel/SharedBool\n");
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadAsset<Asset>("Values/Bad"));
        Assert.Contains(e.Errors, x => x.Line == 2 && x.Message.Contains("Ostrel/SharedBool"));
    }
}
