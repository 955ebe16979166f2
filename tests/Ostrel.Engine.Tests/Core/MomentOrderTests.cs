/*
 * Five builds a world whose five steppers have already started, and most tests begin from it. A
 * test switches steppers between frames, or from inside a step through onFrame or onPhysics, then
 * steps the world and compares the journal. Each entry is a letter for the moment (P physics, F
 * frame, A after) followed by the object's name, so "Fc" is the frame step of c. Steppers share
 * one journal per world, which must be assigned before they take their first step.
 */
namespace Ostrel.Engine.Tests.Core;

/// <summary>
/// The per-frame moments call components in the order they were registered, and a component
/// switched on, off, destroyed or added while a moment is under way is called in that walk
/// exactly when its place is still ahead of the one being called.
/// </summary>
public class MomentOrderTests
{
    private const float FRAME = 1f / 50f; // one physics step per frame at the default 0.02 s

    private sealed class Stepper : Component
    {
        public List<string> journal = null!;
        public Action? onFrame;
        public Action? onPhysics;
        /// <summary>
        /// Gives the tests a way to set Resting, which stops the per-frame steps separately from
        /// Enabled.
        /// </summary>
        public void Rest(bool resting) => Resting = resting;
        protected internal override void EachFrame() { journal.Add("F" + Name); onFrame?.Invoke(); }
        protected internal override void AfterFrame() => journal.Add("A" + Name);
        protected internal override void EachPhysicsStep() { journal.Add("P" + Name); onPhysics?.Invoke(); }
    }

    /// <summary>Five steppers a to e, one per object, registered in that order and run once.</summary>
    private static (World World, Stepper[] S, List<string> Journal) Five()
    {
        var world = new World();
        var journal = new List<string>();
        var s = new Stepper[5];
        for (int i = 0; i < 5; i++)
        {
            s[i] = world.CreateObject(((char)('a' + i)).ToString()).AddComponent<Stepper>();
            s[i].journal = journal;
        }
        world.Step(FRAME);
        // Removes the entries of the starting frame, so callers see only the frames they run
        // themselves. The caller also takes over disposing the world.
        journal.Clear();
        return (world, s, journal);
    }

    /// <summary>
    /// Take "d" doing "disable b": b has already stepped, so it is missing only after the bar. With
    /// "a" doing "disable c", c is still ahead and is missing from both halves. Resting and Enabled
    /// are separate: enabling a resting d, or waking a disabled one, leaves it without steps in
    /// both frames.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // switched off (resting, in capitals) before the frame, who acts (in its frame step),
        // what it does, the frame steps of this frame and of the next.
        { "", "a", "disable c", "Fa Fb Fd Fe | Fa Fb Fd Fe" },
        { "", "d", "disable b", "Fa Fb Fc Fd Fe | Fa Fc Fd Fe" },
        { "", "b", "disable b", "Fa Fb Fc Fd Fe | Fa Fc Fd Fe" },
        { "c", "a", "enable c", "Fa Fb Fc Fd Fe | Fa Fb Fc Fd Fe" },
        { "b", "d", "enable b", "Fa Fc Fd Fe | Fa Fb Fc Fd Fe" },
        { "", "c", "disable c, enable c", "Fa Fb Fc Fd Fe | Fa Fb Fc Fd Fe" },
        { "", "a", "disable c, enable c", "Fa Fb Fc Fd Fe | Fa Fb Fc Fd Fe" },
        { "", "c", "disable a, disable b, disable d", "Fa Fb Fc Fe | Fc Fe" },
        { "", "a", "deactivate d", "Fa Fb Fc Fe | Fa Fb Fc Fe" },
        { "", "a", "destroy now d", "Fa Fb Fc Fe | Fa Fb Fc Fe" },
        { "", "c", "destroy now c", "Fa Fb Fc Fd Fe | Fa Fb Fd Fe" },
        { "", "a", "destroy d", "Fa Fb Fc Fd Fe | Fa Fb Fc Fe" },
        { "", "b", "add", "Fa Fb Fc Fd Fe | Fa Fb Fc Fd Fe Fnew" },
        { "", "a", "rest c", "Fa Fb Fd Fe | Fa Fb Fd Fe" },
        { "", "c", "rest c", "Fa Fb Fc Fd Fe | Fa Fb Fd Fe" },
        { "C", "a", "wake c", "Fa Fb Fc Fd Fe | Fa Fb Fc Fd Fe" },
        { "B", "d", "wake b", "Fa Fc Fd Fe | Fa Fb Fc Fd Fe" },
        { "", "c", "rest c, wake c", "Fa Fb Fc Fd Fe | Fa Fb Fc Fd Fe" },
        { "D", "a", "enable d", "Fa Fb Fc Fe | Fa Fb Fc Fe" },
        { "d", "a", "wake d", "Fa Fb Fc Fe | Fa Fb Fc Fe" },
        { "D", "b", "disable d, enable d, wake d", "Fa Fb Fc Fd Fe | Fa Fb Fc Fd Fe" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_during_the_frame_steps_is_seen_at_once_by_the_steps_still_to_come(string off, string who, string what, string expected)
    {
        var (world, s, journal) = Five();
        using var _ = world;
        // Names map to places by distance from 'a', so 'c' gives index 2.
        Stepper By(char name) => s[name - 'a'];
        foreach (char name in off)
        {
            // A capital means resting and a small letter means disabled, so "D" rests d and leaves
            // it enabled.
            if (char.IsUpper(name)) By(char.ToLowerInvariant(name)).Rest(true);
            else By(name).Enabled = false;
        }
        // The action must happen in the first frame only. The second frame shows the settled
        // state, and a repeated "add" would create another object.
        bool once = true;
        By(who[0]).onFrame = () =>
        {
            if (!once) return;
            once = false;
            // The parts run in the order written, all within one frame step, so "disable c, enable
            // c" ends with c on before the walk moves further.
            foreach (var part in what.Split(", "))
            {
                var words = part.Split(' ');
                switch (words[0])
                {
                    case "disable": By(words[1][0]).Enabled = false; break;
                    case "enable": By(words[1][0]).Enabled = true; break;
                    case "rest": By(words[1][0]).Rest(true); break;
                    case "wake": By(words[1][0]).Rest(false); break;
                    case "deactivate": By(words[1][0]).SceneObject.SetActive(false); break;
                    // With "now" the name is the third word and the component alone goes at once.
                    // The plain form takes the whole object and lets it finish the frame, so
                    // "destroy d" from a still shows Fd before the bar.
                    case "destroy" when words[1] == "now": world.DestroyImmediate(By(words[2][0])); break;
                    case "destroy": world.Destroy(By(words[1][0]).SceneObject); break;
                    case "add":
                        var added = world.CreateObject("new").AddComponent<Stepper>();
                        added.journal = journal;
                        break;
                }
            }
        };
        world.Step(FRAME);
        // Physics and after entries are left out, as the expected text lists frame steps only.
        string first = string.Join(" ", journal.Where(j => j[0] == 'F'));
        journal.Clear();
        world.Step(FRAME);
        string second = string.Join(" ", journal.Where(j => j[0] == 'F'));
        Assert.Equal(expected, first + " | " + second);
    }

    [Fact]
    public void A_component_switched_back_on_keeps_its_first_place_in_every_moment()
    {
        var (world, s, journal) = Five();
        using var _ = world;
        s[1].Enabled = false;
        s[3].SceneObject.SetActive(false);
        world.Step(FRAME);
        // The two come back in the opposite order to their places, d before b, and by different
        // switches, yet the next frame runs a to e in all three moments.
        s[3].SceneObject.SetActive(true);
        s[1].Enabled = true;
        journal.Clear();
        world.Step(FRAME);
        Assert.Equal("Pa Pb Pc Pd Pe Fa Fb Fc Fd Fe Aa Ab Ac Ad Ae", string.Join(" ", journal));
    }

    [Fact]
    public void A_resting_component_sits_out_every_per_frame_moment_and_keeps_its_other_moments()
    {
        var (world, s, journal) = Five();
        using var _ = world;
        s[2].Rest(true);
        world.Step(FRAME);
        Assert.Equal("Pa Pb Pd Pe Fa Fb Fd Fe Aa Ab Ad Ae", string.Join(" ", journal));
        // Switched off and on while resting: its enable moments still come, its steps do not.
        s[2].Enabled = false;
        s[2].Enabled = true;
        journal.Clear();
        world.Step(FRAME);
        // Entries end with the object's name, so this rules out the physics, frame and after steps
        // of c together.
        Assert.DoesNotContain(journal, j => j.EndsWith('c'));
        s[2].Rest(false);
        journal.Clear();
        world.Step(FRAME);
        Assert.Equal("Pa Pb Pc Pd Pe Fa Fb Fc Fd Fe Aa Ab Ac Ad Ae", string.Join(" ", journal));
    }

    [Fact]
    public void A_component_resting_before_it_starts_takes_no_steps_until_it_wakes()
    {
        using var world = new World();
        var journal = new List<string>();
        var obj = new SceneObject("r");
        // Added before the object joins a world, so that Rest can be set and the journal assigned
        // before the component could start.
        var st = obj.AddComponent<Stepper>();
        st.journal = journal;
        st.Rest(true);
        world.Adopt(obj);
        world.Step(FRAME);
        world.Step(FRAME);
        Assert.Empty(journal);
        st.Rest(false);
        world.Step(FRAME);
        Assert.Equal("Pr Fr Ar", string.Join(" ", journal));
    }

    [Fact]
    public void A_change_during_the_physics_steps_is_seen_by_the_steps_still_to_come()
    {
        var (world, s, journal) = Five();
        using var _ = world;
        s[4].Enabled = false;
        // b acts in its physics step. a has had its own, so Pa stays but Fa and Aa are gone; c is
        // still ahead and loses all three; e is still ahead too and joins this same walk with Pe.
        s[1].onPhysics = () => { s[0].Enabled = false; s[2].Enabled = false; s[4].Enabled = true; };
        world.Step(FRAME);
        Assert.Equal("Pa Pb Pd Pe Fb Fd Fe Ab Ad Ae", string.Join(" ", journal));
    }

    [Fact]
    public void Hundreds_of_components_switched_off_and_on_in_any_order_still_run_in_registration_order()
    {
        using var world = new World();
        var journal = new List<string>();
        var all = new List<Stepper>();
        for (int i = 0; i < 600; i++)
        {
            // Three digits, as in "007", give each of the 600 objects a name of its own, so the
            // comparison can tell them apart.
            var st = world.CreateObject(i.ToString("D3")).AddComponent<Stepper>();
            st.journal = journal;
            all.Add(st);
        }
        world.Step(FRAME);
        // A fixed seed keeps the pattern of switches the same from run to run.
        var rng = new System.Random(7);
        for (int round = 0; round < 5; round++)
        {
            // Flips about one in three each round, and the states carry over, so later rounds mix
            // components that were switched several times.
            foreach (var st in all) if (rng.Next(3) == 0) st.Enabled = !st.Enabled;
            journal.Clear();
            world.Step(FRAME);
            // Built from the list in registration order, so a component that came back in the
            // order of switching would fail the comparison.
            var expected = all.Where(st => st.Enabled).Select(st => "F" + st.Name).ToList();
            Assert.Equal(expected, journal.Where(j => j[0] == 'F').ToList());
        }
    }
}
