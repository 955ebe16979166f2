using System.Globalization;
using System.Reflection;
using System.Text;
using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>
/// `bake-navigation FILE OUT`: bakes the navigation mesh of a stage (a scene or template file)
/// from its static solid colliders, box tops as floors and every collider as an obstacle, and
/// writes it as the NavigationMesh asset OUT (a content path), for a NavigationSurface to name.
/// </summary>
internal static class BakeNavigationCommand
{
    public const string USAGE_LINES = """
          bake-navigation FILE OUT [--content DIR] [--radius R] [--height H] [--climb C] [--slope DEG]
                                        bake the navigation mesh of FILE's static colliders into the
                                        NavigationMesh asset OUT (a content path, such as Stages/000Navigation)
        """;

    private const string ASSET_HEADER = "asset: NavigationMesh";

    public static int Run(string[] args, TextWriter output, TextWriter error, Assembly[] extra)
    {
        string? file = null, outPath = null, contentDir = null;
        var baker = new NavigationMeshBaker();
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length) return Program.Usage(error, $"{a} needs a value");
                string value = args[++i];
                if (a == "--content") { contentDir = value; continue; }
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) || !float.IsFinite(number) || number < 0f)
                    return Program.Usage(error, $"{a} needs a number of 0 or more, not '{value}'");
                switch (a)
                {
                    case "--radius": baker.agentRadius = number; break;
                    case "--height": baker.agentHeight = number; break;
                    case "--climb": baker.maxClimb = number; break;
                    case "--slope":
                        if (number > 90f) return Program.Usage(error, $"--slope is at most 90 degrees, not {value}");
                        baker.maxSlope = number;
                        break;
                    default: return Program.Usage(error, $"unknown option '{a}'");
                }
            }
            else if (file == null) file = a;
            else if (outPath == null) outPath = a;
            else return Program.Usage(error, "bake-navigation takes a FILE and an OUT");
        }
        if (file == null || outPath == null) return Program.Usage(error, "bake-navigation needs a FILE and an OUT");

        var full = Path.GetFullPath(file);
        if (!File.Exists(full)) return Program.Usage(error, $"'{file}' does not exist");
        if (!full.EndsWith(ContentLibrary.EXTENSION, StringComparison.OrdinalIgnoreCase))
            return Program.Usage(error, $"'{file}' is not a content file (*{ContentLibrary.EXTENSION})");
        var root = contentDir != null ? Path.GetFullPath(contentDir) : EnclosingContentFolder(full);
        if (root == null) return Program.Usage(error, $"'{file}' is not inside a folder named '{ContentLibrary.FOLDER_NAME}'; give it with --content DIR");
        if (!Directory.Exists(root)) return Program.Usage(error, $"'{contentDir}' is not a folder");
        var rel = Path.GetRelativePath(root, full);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel))
            return Program.Usage(error, $"'{file}' is not inside the content folder '{root}'");
        string path = rel[..^ContentLibrary.EXTENSION.Length].Replace(Path.DirectorySeparatorChar, '/');
        string outNormal = outPath.Replace('\\', '/');
        if (outNormal.EndsWith(ContentLibrary.EXTENSION, StringComparison.OrdinalIgnoreCase)) outNormal = outNormal[..^ContentLibrary.EXTENSION.Length];
        if (outNormal.Length == 0 || outNormal.StartsWith('/') || outNormal.Split('/').Contains(".."))
            return Program.Usage(error, $"OUT must be a content path inside the content folder, not '{outPath}'");

        var library = Program.OpenLibrary(root, extra);
        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = IsScene(full) ? library.LoadScene(path) : new[] { library.LoadTemplate(path) };
        }
        catch (ContentException e)
        {
            foreach (var err in e.Errors) output.WriteLine(err.ToString());
            output.WriteLine($"{rel}: nothing baked ({e.Errors.Count} error(s))");
            return 1;
        }

        var (floors, obstacles) = baker.AddColliders(roots);
        if (floors == 0)
        {
            output.WriteLine($"{rel}: no walkable floor (a static solid box with a top no steeper than {baker.maxSlope:0.#} degrees); nothing written");
            return 1;
        }
        var mesh = baker.Bake();

        var target = library.FullPathOf(outNormal);
        if (File.Exists(target) && !IsNavigationMeshAsset(target))
        {
            output.WriteLine($"{outNormal}{ContentLibrary.EXTENSION}: exists and is not a NavigationMesh asset; not overwritten");
            return 1;
        }
        // Loaded back from a scratch folder first, so that a mesh that would not load replaces nothing.
        var text = Describe(mesh, rel, baker);
        var scratchRoot = Path.Combine(Path.GetTempPath(), "ostrel-bake-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(scratchRoot);
            File.WriteAllText(Path.Combine(scratchRoot, "Check" + ContentLibrary.EXTENSION), text);
            Program.OpenLibrary(scratchRoot, extra).LoadAsset<NavigationMesh>("Check");
            var problem = AtomicFile.Write(target, new System.Text.UTF8Encoding(false).GetBytes(text));
            if (problem != null) throw new IOException(problem);
        }
        catch (Exception e) when (e is ContentException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"{outNormal}{ContentLibrary.EXTENSION}: not written: {e.Message}");
            return 1;
        }
        finally
        {
            try { Directory.Delete(scratchRoot, true); } catch (IOException) { }
        }
        output.WriteLine($"{rel}: {floors} floor(s), {obstacles} obstacle(s) -> {outNormal}{ContentLibrary.EXTENSION}: {mesh.PolygonCount} polygon(s), {mesh.IslandCount} island(s)");
        return 0;
    }

    private static bool IsScene(string file)
    {
        foreach (var line in File.ReadLines(file))
        {
            if (line.StartsWith("objects:", StringComparison.Ordinal)) return true;
            if (line.StartsWith("object:", StringComparison.Ordinal) || line.StartsWith("asset:", StringComparison.Ordinal)) return false;
        }
        return false;
    }

    private static bool IsNavigationMeshAsset(string file)
    {
        foreach (var line in File.ReadLines(file))
        {
            var t = line.Trim();
            if (t.Length == 0 || t.StartsWith('#')) continue;
            return t == ASSET_HEADER;
        }
        return false;
    }

    private static string Describe(NavigationMesh mesh, string source, NavigationMeshBaker baker)
    {
        var s = new StringBuilder();
        s.Append("# Baked by `bake-navigation` from ").Append(source.Replace(Path.DirectorySeparatorChar, '/'))
         .Append(FormattableString.Invariant($" (agent radius {baker.agentRadius}, height {baker.agentHeight}, climb {baker.maxClimb}, slope {baker.maxSlope}); bake again rather than edit."))
         .Append('\n');
        s.Append(ASSET_HEADER).Append('\n');
        s.Append(mesh.vertices.Length == 0 ? "vertices: []\n" : "vertices:\n");
        foreach (var v in mesh.vertices)
            s.Append("  - [").Append(Number(v.x)).Append(", ").Append(Number(v.y)).Append(", ").Append(Number(v.z)).Append("]\n");
        s.Append(mesh.polygons.Length == 0 ? "polygons: []\n" : "polygons:\n");
        foreach (var p in mesh.polygons)
        {
            s.Append("  - [");
            for (int i = 0; i < p.Length; i++)
            {
                if (i > 0) s.Append(", ");
                s.Append(p[i].ToString(CultureInfo.InvariantCulture));
            }
            s.Append("]\n");
        }
        return s.ToString();
    }

    // Exact: the polygons must stay convex and meet edge to edge as they were baked.
    private static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string? EnclosingContentFolder(string file)
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(file)!); d != null; d = d.Parent)
            if (d.Name == ContentLibrary.FOLDER_NAME) return d.FullName;
        return null;
    }
}
