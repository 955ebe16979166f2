using System.Text;
using CsCheck;
using Ostrel.Engine;

namespace Ostrel.Fuzz;

/// <summary>A content shape grown from <see cref="Size"/> repeats to eight times as many.</summary>
public sealed record ScaleCase(string Shape, int Size)
{
    public override string ToString() => $"{Shape}, {Size} and {Size * GROWTH} repeats";

    public const int GROWTH = 8;
}

/// <summary>
/// Content that grows: many top-level objects each referring to the first, many children of one
/// object each referring to a sibling, many components on one object. Each case checks the file
/// at one size and at eight times that size, and fails when the check's cost grows by more than
/// three times the growth of the content (a step that walks everything for every item grows by
/// the square: 64 times). Costs are the checking thread's processor time, so other work on the
/// machine does not count; each size is timed twice and the quicker counts, a floor keeps a few
/// milliseconds of noise from counting as growth, and a case over the limit is timed again,
/// both sizes, and fails only when every try is over it.
/// </summary>
public sealed class ScaleDoor : FuzzDoor<ScaleCase>
{
    public override string Name => "content scale";

    public override double TimeoutSeconds => 120;

    private static readonly string[] s_shapes = { "top-level objects", "children of one object", "components of one object" };

    public override Gen<ScaleCase> Cases => Gen.Select(Gen.Int[0, s_shapes.Length - 1], Gen.Int[400, 1500], (s, n) => new ScaleCase(s_shapes[s], n));

    public override string Show(ScaleCase c) => c.ToString();

    private static string Text(string shape, int n)
    {
        var text = new StringBuilder("objects:\n  - name: Lead\n");
        switch (shape)
        {
            case "top-level objects":
                for (int i = 0; i < n; i++) text.Append("  - {name: Dot").Append(i).Append(", children: [{name: Mark}]}\n  - name: Ref").Append(i)
                    .Append("\n    components: [{component: FuzzLinks, target: {ref: Dot").Append(i).Append("/Mark}}]\n");
                break;
            case "children of one object":
                text.Append("    children:\n");
                for (int i = 0; i < n; i++) text.Append("      - {name: C").Append(i).Append(", components: [{component: FuzzLinks, target: {ref: Lead/C").Append(n - 1 - i).Append("}}]}\n");
                break;
            default:
                text.Append("    components:\n");
                for (int i = 0; i < n; i++) text.Append("      - {component: FuzzLinks, target: {ref: Lead}}\n");
                break;
        }
        return text.ToString();
    }

    private static double Seconds(string scratch, string text)
    {
        var root = Path.Combine(scratch, "content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "Main.yaml"), text);
        double best = double.MaxValue;
        for (int round = 0; round < 2; round++)
        {
            var library = new ContentLibrary { RootDirectory = root };
            library.RegisterAssembly(typeof(ScaleDoor).Assembly);
            double start = ThreadCpuClock.Now();
            var errors = library.Validate("Main");
            best = Math.Min(best, ThreadCpuClock.Now() - start);
            if (errors.Count > 0) throw new FuzzFault("the grown file is refused: " + errors[0]);
        }
        return best;
    }

    public override FuzzOutcome Try(ScaleCase c, string scratch, FuzzTally tally)
    {
        Seconds(scratch, Text(c.Shape, 50)); // the code warm before anything is timed
        string smallText = Text(c.Shape, c.Size), largeText = Text(c.Shape, c.Size * ScaleCase.GROWTH);
        const double FLOOR = 0.02;
        const int TRIES = 3;
        double small = 0, large = 0;
        for (int attempt = 0; attempt < TRIES; attempt++)
        {
            small = Seconds(scratch, smallText);
            large = Seconds(scratch, largeText);
            if (large <= 3.0 * ScaleCase.GROWTH * Math.Max(small, FLOOR)) return FuzzOutcome.Accepted;
        }
        throw new FuzzFault($"{c}: the check took {small * 1000:0} ms, then {large * 1000:0} ms ({large / small:0.0} times) for {ScaleCase.GROWTH} times the content, in each of {TRIES} tries"
            + (ThreadCpuClock.IsThreadTime ? " (processor time of the checking thread)" : " (wall time)"));
    }
}

/// <summary>A component of the scale door's files: one reference to an object.</summary>
public sealed class FuzzLinks : Component
{
    public SceneObject? target;
}
