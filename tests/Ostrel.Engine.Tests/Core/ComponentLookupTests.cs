/*
 * Checks that component lookups on one SceneObject stay correct while its component list changes.
 * A single test walks through adding, deferred destruction and immediate destruction, repeating
 * the same lookups after the changes. It runs once with those lookups alone and once with nine
 * other types asked in between, so answers must not depend on what was asked before.
 */
namespace Ostrel.Engine.Tests.Core;

/// <summary>GetComponent answers as the object's components stand now, however often it was asked before.</summary>
public class ComponentLookupTests
{
    private interface IMarked { }
    private class Holder : Component { }
    /// <summary>
    /// Matches both Holder and IMarked, so adding or removing one instance has to change the answer
    /// for its base class and its interface as well as its own type.
    /// </summary>
    private sealed class SpecialHolder : Holder, IMarked { }
    private sealed class K1 : Component { }
    private sealed class K2 : Component { }
    private sealed class K3 : Component { }
    private sealed class K4 : Component { }
    private sealed class K5 : Component { }
    private sealed class K6 : Component { }
    private sealed class K7 : Component { }
    private sealed class K8 : Component { }
    private sealed class K9 : Component { }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // many other kinds asked in between
    public void The_answer_follows_components_added_destroyed_and_removed(bool crowded)
    {
        using var world = new World();
        var o = world.CreateObject("o");
        o.AddComponent<K1>();
        // Only K1 is on the object, so the other eight lookups are misses. The results are
        // ignored; the calls matter only for coming between the checked ones.
        void AskOthers()
        {
            if (!crowded) return;
            o.GetComponent<K1>(); o.GetComponent<K2>(); o.GetComponent<K3>(); o.GetComponent<K4>(); o.GetComponent<K5>();
            o.GetComponent<K6>(); o.GetComponent<K7>(); o.GetComponent<K8>(); o.GetComponent<K9>();
        }

        // Asking while nothing matches comes first on purpose: a miss must not outlive the
        // AddComponent that follows.
        Assert.Null(o.GetComponent<Holder>());
        Assert.Null(o.GetComponent<IMarked>());
        AskOthers();
        var first = o.AddComponent<Holder>();
        Assert.Same(first, o.GetComponent<Holder>());
        Assert.Null(o.GetComponent<IMarked>());
        var second = o.AddComponent<SpecialHolder>();
        AskOthers();
        Assert.Same(first, o.GetComponent<Holder>()); // the first in the list still
        Assert.Same(second, o.GetComponent<IMarked>());

        world.Destroy(first); // goes at the end of the frame
        Assert.Same(first, o.GetComponent<Holder>());
        AskOthers();
        world.Step(0.02f);
        // With the first holder gone after the step, the lookup by base class falls through to the
        // SpecialHolder added after it.
        Assert.Same(second, o.GetComponent<Holder>());

        // Unlike Destroy above, this takes effect with no step in between, so both lookups must
        // miss at once.
        world.DestroyImmediate(second);
        Assert.Null(o.GetComponent<Holder>());
        Assert.Null(o.GetComponent<IMarked>());
        AskOthers();
        var third = o.AddComponent<SpecialHolder>();
        Assert.Same(third, o.GetComponent<IMarked>());
        Assert.Same(third, o.GetComponent<Holder>());
        Assert.NotNull(o.GetComponent<K1>());
    }
}
