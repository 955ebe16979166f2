using System.Reflection;

namespace Ostrel.Engine.Tests.Core;

/// <summary>
/// Objects and components keep their life in one value each, and only the world moves it: any
/// other class that wrote one could skip a moment or run one twice.
/// </summary>
public class LifeOwnershipTests
{
    private static readonly Type[] LIVES = { typeof(ComponentLife), typeof(ObjectLife) };

    /// <summary>Each step taken on a life outside the life itself, as "Caller.Method: Life.Step".</summary>
    private static List<string> StepsTaken(Assembly assembly)
    {
        var taken = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            foreach (var method in CompiledCode.DeclaredMethods(type))
            {
                foreach (var instruction in CompiledCode.Instructions(method))
                {
                    if (CompiledCode.Called(method, instruction) is not MethodInfo step || !LIVES.Contains(step.DeclaringType)) continue;
                    if (step.IsSpecialName && step.Name.StartsWith("get_", StringComparison.Ordinal)) continue;
                    taken.Add($"{Outermost(type).Name}.{method.Name}: {step.DeclaringType!.Name}.{step.Name}");
                }
            }
        }
        return taken;
    }

    // A lambda or a local function is compiled into a class nested in its own.
    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    [Fact]
    public void Only_the_world_moves_an_object_or_a_component_through_its_life()
    {
        var taken = StepsTaken(typeof(World).Assembly);
        var elsewhere = taken.Where(s => !s.StartsWith(nameof(World) + ".", StringComparison.Ordinal)).ToList();
        Assert.True(elsewhere.Count == 0, "life steps taken outside the world: " + string.Join("; ", elsewhere));
        // The reading sees the world's own steps, so it would see anyone else's.
        foreach (var step in new[] { "ComponentLife.Create", "ComponentLife.Enable", "ComponentLife.Disable", "ComponentLife.Start", "ComponentLife.Destroy", "ObjectLife.Activate", "ObjectLife.Destroy" })
            Assert.Contains(taken, s => s.EndsWith(": " + step, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(typeof(ComponentLife))]
    [InlineData(typeof(ObjectLife))]
    public void A_life_can_be_changed_only_through_its_steps(Type life)
    {
        var open = life.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Where(f => !f.IsPrivate).Select(f => f.Name).ToList();
        Assert.True(open.Count == 0, $"{life.Name} fields others can write: {string.Join(", ", open)}");
    }

    [Theory]
    [InlineData(typeof(Component), typeof(ComponentLife))]
    [InlineData(typeof(SceneObject), typeof(ObjectLife))]
    public void The_life_is_one_value_and_the_only_state_the_world_keeps_on_it(Type owner, Type life)
    {
        var fields = owner.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Where(f => f.IsAssembly && f.FieldType.IsValueType).Select(f => f.Name).ToList();
        Assert.Equal(new[] { "_life" }, fields);
        Assert.Equal(life, owner.GetField("_life", BindingFlags.Instance | BindingFlags.NonPublic)!.FieldType);
    }
}
