/*
 * Times how a generated YAML scene becomes objects, and shows how much of that is parsing and how
 * much building. Run writes the scene and a small template to a temporary folder, loads them once
 * cold, then repeats paired loads with a new library each time, and parses the text alone for
 * comparison. Last, it loads the scene into a world and runs one frame. The nested components
 * exist to be filled by the loader: their class and field names are the keys GenerateScene writes,
 * so both must change together.
 */
using System.Diagnostics;
using System.Text;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// Loading a generated scene file of 2,000 objects with three components each (numbers, vectors,
/// text, an enum, a list, references to other objects and components, a wired listener), some of
/// them template instances: the first load (reading, parsing, building), and a rebuild from the
/// already parsed file as a scene reload does.
/// </summary>
public sealed class ContentLoadBenchmark : IBenchmark
{
    public string Name => "content-load";

    /// <summary>
    /// 200 groups of 10 make the 2,000 objects. The YAML gives a group 3 + 8 * 3 + 2 = 29
    /// components, 5,800 in all, as the template brings two.
    /// </summary>
    private const int GROUPS = 200;
    private const int PER_GROUP = 10; // 1 group object + 8 plain children + 1 instance of a 1-object template

    internal enum BenchKind { Idle, Walk, Run }

    internal sealed class BenchStats : Component
    {
        public int hp = 1;
        public float speed;
        public Vec3 offset;
        public string label = "";
        public BenchKind kind;
        public List<float> weights = new();
    }

    internal sealed class BenchLinks : Component
    {
        public SceneObject? next;
        /// <summary>
        /// The YAML names only an object here, such as G5/C0; the component is chosen by the
        /// field's type.
        /// </summary>
        public BenchStats? stats;
        public Transform? anchor;
        public readonly InvokableEvent onHit = new();
    }

    internal sealed class BenchReceiver : Component
    {
        public int calls;
        public void Ping() => calls++;
    }

    public void Run(TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "ostrel-bench-content-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            // The raw string drops the indentation of its closing quotes, so "object:" lands in
            // column 0 of the YAML.
            File.WriteAllText(Path.Combine(root, "Unit.yaml"), """
                object:
                  name: Unit
                  components:
                    - component: BenchStats
                      hp: 3
                    - component: BenchReceiver
                """);
            var text = GenerateScene();
            File.WriteAllText(Path.Combine(root, "Big.yaml"), text);

            // Starts after the files are written, so writing is not counted. This load must stay
            // ahead of the others, or it no longer shows the cold JIT cost.
            var first = Stopwatch.StartNew();
            var library = new ContentLibrary(root);
            library.RegisterAssembly(typeof(ContentLoadBenchmark).Assembly);
            var roots = library.LoadScene("Big");
            first.Stop();
            int objects = 0, components = 0;
            foreach (var r in roots) Count(r, ref objects, ref components);
            output.WriteLine($"scene: {objects} objects, {components} components, {text.Length / 1024} KiB of YAML");
            output.WriteLine($"first load (new library, read + parse + build, cold JIT): {first.Elapsed.TotalMilliseconds:F1} ms");

            const int RUNS = 10;
            var fresh = new double[RUNS];
            var rebuild = new double[RUNS];
            for (int i = 0; i < RUNS; i++)
            {
                var sw = Stopwatch.StartNew();
                var lib = new ContentLibrary(root);
                lib.RegisterAssembly(typeof(ContentLoadBenchmark).Assembly);
                lib.LoadScene("Big");
                fresh[i] = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                // The same library loads again, so the file it has already parsed is reused and
                // building is what remains to time.
                lib.LoadScene("Big");
                rebuild[i] = sw.Elapsed.TotalMilliseconds;
            }
            var parse = new double[RUNS];
            for (int i = 0; i < RUNS; i++)
            {
                var sw = Stopwatch.StartNew();
                // Works on the text in memory, so no disk read is counted, and the template file
                // is left out.
                ContentFile.Parse("Big", "", text, new List<ContentError>());
                parse[i] = sw.Elapsed.TotalMilliseconds;
            }
            // Each array is sorted on its own: index 0 is the best run, and index 5 of 10, the
            // upper of the two middle values, serves as the median.
            Array.Sort(parse);
            Array.Sort(fresh);
            Array.Sort(rebuild);
            output.WriteLine($"load (new library, read + parse + build): median {fresh[RUNS / 2]:F1} ms, best {fresh[0]:F1} ms");
            output.WriteLine($"  of which YAML parsing alone: median {parse[RUNS / 2]:F1} ms, best {parse[0]:F1} ms");
            output.WriteLine($"rebuild from the parsed file (scene reload): median {rebuild[RUNS / 2]:F1} ms, best {rebuild[0]:F1} ms");

            // Made before the timer starts, but it has loaded nothing yet, so the figure includes
            // reading and parsing. It is disposed when the try block ends, before the folder is
            // deleted.
            using var world = new World(seed: 1);
            world.Log.ToConsole = false;
            world.Content.RootDirectory = root;
            world.Content.RegisterAssembly(typeof(ContentLoadBenchmark).Assembly);
            var adopt = Stopwatch.StartNew();
            world.Content.LoadSceneInto(world, "Big");
            world.Step(1f / 60f);
            output.WriteLine($"load into a world and run its first frame: {adopt.Elapsed.TotalMilliseconds:F1} ms");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Count(SceneObject o, ref int objects, ref int components)
    {
        objects++;
        components += o.Components.Count;
        foreach (var c in o.Transform.Children) Count(c.SceneObject, ref objects, ref components);
    }

    private static string GenerateScene()
    {
        var sb = new StringBuilder("# generated\nobjects:\n");
        for (int g = 0; g < GROUPS; g++)
        {
            sb.Append($"  - name: G{g}\n    position: [{g}, 0, 0]\n    components:\n");
            sb.Append("      - component: BenchStats\n        hp: 10\n        speed: 2.5\n        label: group\n");
            // The modulo closes a ring: G199 points back to G0. The other groups point to one
            // further down the file, so a reference can name an object not yet read.
            sb.Append($"      - component: BenchLinks\n        next: {{ref: G{(g + 1) % GROUPS}}}\n        stats: {{ref: G{g}/C0}}\n");
            sb.Append("      - component: BenchReceiver\n    children:\n");
            for (int c = 0; c < PER_GROUP - 2; c++)
            {
                sb.Append($"      - name: C{c}\n        position: [0, {c}, 0.5]\n        rotation: [0, {c * 10}, 0]\n        components:\n");
                sb.Append($"          - component: BenchStats\n            hp: {c + 1}\n            speed: {c * 0.5}\n            offset: [1, 2, 3]\n");
                sb.Append($"            label: \"child {c}\"\n            kind: Walk\n            weights: [0.25, 0.5, 1]\n");
                sb.Append($"          - component: BenchLinks\n            next: {{ref: G{g}/C{(c + 1) % (PER_GROUP - 2)}}}\n            anchor: {{ref: G{g}}}\n");
                sb.Append($"            onHit:\n              - {{target: {{ref: G{g}, component: BenchReceiver}}, method: Ping}}\n");
                sb.Append("          - component: BenchReceiver\n");
            }
            // Indented like the C entries, so it becomes the ninth item of the same children list.
            sb.Append($"      - template: Unit\n        name: U\n        position: [0, 0, -1]\n");
        }
        return sb.ToString();
    }
}
