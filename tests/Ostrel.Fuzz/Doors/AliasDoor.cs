using System.Text;
using CsCheck;
using Ostrel.Engine;

namespace Ostrel.Fuzz;

/// <summary>A scene whose objects' children are built level on level from YAML aliases of the level before.</summary>
public sealed record AliasCase(int Levels, int Fanout, bool Flow)
{
    /// <summary>The objects the scene stands for once every alias is read as a copy of its anchor.</summary>
    public long Objects
    {
        get
        {
            long total = Levels, level = Fanout;
            for (int k = 0; k < Levels; k++)
            {
                total += level;
                level = Fanout * (1 + level);
            }
            return total;
        }
    }

    public string Text()
    {
        var text = new StringBuilder("objects:\n");
        for (int k = 0; k < Levels; k++)
        {
            text.Append($"  - name: L{k}\n");
            string item = k == 0 ? "{name: a}" : $"{{name: a, children: *c{k - 1}}}";
            if (Flow) text.Append($"    children: &c{k} [").AppendJoin(", ", Enumerable.Repeat(item, Fanout)).Append("]\n");
            else
            {
                text.Append($"    children: &c{k}\n");
                for (int i = 0; i < Fanout; i++) text.Append("      - ").Append(item).Append('\n');
            }
        }
        return text.ToString();
    }

    public override string ToString() => $"{Levels} levels of {Fanout} ({(Flow ? "flow" : "block")} lists), {Objects} objects when expanded";
}

/// <summary>
/// Nested aliases, from a few copies to files of a kilobyte or two that stand for millions of
/// objects. Each must either load whole, every alias built as a copy of its anchor, or be refused
/// with an error at a line of the file that names the aliases; never run out of time or memory.
/// </summary>
public sealed class AliasDoor : FuzzDoor<AliasCase>
{
    public override string Name => "alias expansion";

    public override Gen<AliasCase> Cases => Gen.Select(Gen.Int[1, 9], Gen.Int[1, 14], Gen.Bool, (l, f, flow) => new AliasCase(l, f, flow));

    public override string Show(AliasCase c) => c + ":\n" + c.Text();

    public override FuzzOutcome Try(AliasCase c, string scratch, FuzzTally tally)
    {
        var root = Path.Combine(scratch, "content");
        Directory.CreateDirectory(root);
        string text = c.Text();
        File.WriteAllText(Path.Combine(root, "Main.yaml"), text);
        using var world = new World();
        world.Log.ToConsole = false;
        world.Content.RootDirectory = root;
        var errors = world.Content.Validate("Main");
        if (errors.Count > 0)
        {
            int lines = text.Count(ch => ch == '\n');
            var e = errors[0];
            if (errors.Count != 1 || e.Line < 1 || e.Line > lines || !e.Message.Contains("aliases", StringComparison.Ordinal))
                throw new FuzzFault($"refused without one error at a line naming the aliases: {string.Join(" | ", errors)}");
            if (c.Objects < 10_000) throw new FuzzFault($"a file of {c.Objects} objects is refused: {e}");
            return FuzzOutcome.Refused;
        }
        if (c.Objects > 5_000_000) throw new FuzzFault($"a file standing for {c.Objects} objects was taken");
        world.Content.LoadSceneInto(world, "Main");
        long built = 0;
        foreach (var r in world.RootObjects) built += Count(r.Transform);
        if (built != c.Objects) throw new FuzzFault($"the file built {built} objects, not the {c.Objects} its aliases stand for");
        return FuzzOutcome.Accepted;
    }

    private static long Count(Transform t)
    {
        long n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
