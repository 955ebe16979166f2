/*
 * Bakes a navigation mesh from a scene or template and saves it as a text asset. Run reads the
 * options into a NavigationMeshBaker, loads the source, gives its colliders to the baker and only
 * then calls Bake; Stamp and Describe turn the result into the asset's text. That text must load
 * from a temporary folder before the target is replaced, and an existing target of another kind is
 * refused. IsNavigationMeshAsset relies on the line order Describe writes, so the two must change
 * together.
 */
using System.Globalization;
using System.Text;
using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>
/// `bake-navigation FILE OUT`: bakes the navigation mesh of a stage (a scene or template file)
/// from its static solid colliders, box tops as floors and every collider as an obstacle, and
/// writes it as the NavigationMesh asset OUT (a content path), for a NavigationSurface to name.
/// </summary>
internal sealed class BakeNavigationCommand : ToolCommand
{
    public override string Name => "bake-navigation";
    public override string UsageLines => """
          bake-navigation FILE OUT [--content DIR] [--radius R] [--height H] [--climb C] [--slope DEG]
                                        bake the navigation mesh of FILE's static colliders into the
                                        NavigationMesh asset OUT (a content path, such as Stages/000Navigation)
        """;
    public override IReadOnlyList<string> Options => new[] { "--content", "--radius", "--height", "--climb", "--slope" };
    public override (int Least, int Most) Arguments => (2, 2);
    public override string ArgumentsPhrase => "takes a FILE and an OUT";

    private const string ASSET_HEADER = "asset: NavigationMesh";

    public override int Run(ToolArguments args, ToolOutput io)
    {
        var (output, extra) = (io.Output, io.Extra);
        var baker = new NavigationMeshBaker();
        foreach (var (a, value) in args.InOrder)
        {
            if (a == "--content") continue;
            // Parsed with the invariant culture, so 0.5 reads the same on every machine. The
            // finite test is needed besides the sign test: NaN parses, and NaN < 0 is false.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) || !float.IsFinite(number) || number < 0f)
                return io.Usage($"{a} needs a number of 0 or more, not '{value}'");
            switch (a)
            {
                case "--radius": baker.agentRadius = number; break;
                case "--height": baker.agentHeight = number; break;
                case "--climb": baker.maxClimb = number; break;
                case "--slope":
                    if (number > 90f) return io.Usage($"--slope is at most 90 degrees, not {value}");
                    baker.maxSlope = number;
                    break;
            }
        }
        string outPath = args.Plain[1];
        var file = ContentFileArgument.Resolve(args.Plain[0], args["--content"], out var wrong);
        if (file == null) return io.Usage(wrong);
        var (full, root, rel, path) = (file.FullPath, file.Root, file.Relative, file.ContentPath);
        string outNormal = outPath.Replace('\\', '/');
        // OUT may be typed with or without the extension, in any letter case; from here on it is
        // held without, and messages add it back.
        if (outNormal.EndsWith(ContentLibrary.EXTENSION, StringComparison.OrdinalIgnoreCase)) outNormal = outNormal[..^ContentLibrary.EXTENSION.Length];
        if (outNormal.Length == 0 || outNormal.StartsWith('/') || outNormal.Split('/').Contains(".."))
            return io.Usage($"OUT must be a content path inside the content folder, not '{outPath}'");

        var library = Program.OpenLibrary(root, extra);
        IReadOnlyList<SceneObject> roots;
        try
        {
            // A scene can yield several root objects; a template yields one, wrapped in an array
            // so that both share the path below.
            roots = SceneFile.IsScene(full) ? library.LoadScene(path) : new[] { library.LoadTemplate(path) };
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
        var stamp = Stamp(library, path, outNormal, baker);
        var text = Describe(mesh, stamp);
        // The GUID gives each bake its own folder, so bakes running at once do not overwrite or
        // delete each other's check file.
        var scratchRoot = Path.Combine(Path.GetTempPath(), "ostrel-bake-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(scratchRoot);
            File.WriteAllText(Path.Combine(scratchRoot, "Check" + ContentLibrary.EXTENSION), text);
            // The loaded asset is dropped; the call matters for its exceptions, which skip the
            // write below.
            Program.OpenLibrary(scratchRoot, extra).LoadAsset<NavigationMesh>("Check");
            var problem = AtomicFile.Write(target, new System.Text.UTF8Encoding(false).GetBytes(text));
            // A failed write comes back as text, so it is thrown here to share the catch's message
            // and exit code.
            if (problem != null) throw new IOException(problem);
        }
        catch (Exception e) when (e is ContentException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"{outNormal}{ContentLibrary.EXTENSION}: not written: {e.Message}");
            return 1;
        }
        finally
        {
            // Runs on success and failure alike. An IOException from the delete is ignored, so a
            // leftover folder, or one that was never created, does not change the result.
            try { Directory.Delete(scratchRoot, true); } catch (IOException) { }
        }
        output.WriteLine($"{rel}: {floors} floor(s), {obstacles} obstacle(s) -> {outNormal}{ContentLibrary.EXTENSION}: {mesh.PolygonCount} polygon(s), {mesh.IslandCount} island(s)");
        return 0;
    }

    /// <summary>
    /// Judges by the first line that is not blank, a # comment or the build stamp: it must equal
    /// the header exactly. A file with no such line gives false and is not overwritten.
    /// </summary>
    private static bool IsNavigationMeshAsset(string file)
    {
        foreach (var line in File.ReadLines(file))
        {
            var t = line.Trim();
            if (t.Length == 0 || t.StartsWith('#') || t.StartsWith(BuildStamp.KEY + ":", StringComparison.Ordinal)) continue;
            return t == ASSET_HEADER;
        }
        return false;
    }

    /// <summary>The bake's stamp: its source, the command that makes it again, and a digest of both with every file the source was built from.</summary>
    internal static BuildStamp Stamp(ContentLibrary library, string source, string output, NavigationMeshBaker baker)
    {
        // The four settings come from the baker, not the arguments, so defaults are spelled out
        // too and the command still names them if the defaults change.
        var command = FormattableString.Invariant($"bake-navigation content/{source}{ContentLibrary.EXTENSION} {output} --radius {baker.agentRadius} --height {baker.agentHeight} --climb {baker.maxClimb} --slope {baker.maxSlope}");
        return new BuildStamp(source, Fingerprint(command, library.Dependencies.FingerprintOf(source)), command);
    }

    /// <summary>
    /// The newline marks where the command ends and the file digest starts. The hash is padded to
    /// 16 lower-case hex digits, so 255 would read 00000000000000ff.
    /// </summary>
    internal static string Fingerprint(string command, string sourceFiles) =>
        System.IO.Hashing.XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(command + "\n" + sourceFiles)).ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>
    /// Lines end in \n instead of the platform's newline, so the same mesh and stamp give the same
    /// text on each platform.
    /// </summary>
    private static string Describe(NavigationMesh mesh, BuildStamp stamp)
    {
        var s = new StringBuilder();
        s.Append("# Baked by `bake-navigation` from ").Append(stamp.Source).Append(ContentLibrary.EXTENSION).Append("; bake again rather than edit.\n");
        s.Append(stamp.ToLine()).Append('\n');
        s.Append(ASSET_HEADER).Append('\n');
        var vertices = new List<string>();
        foreach (var v in mesh.vertices) vertices.Add("[" + Number(v.x) + ", " + Number(v.y) + ", " + Number(v.z) + "]");
        var polygons = new List<string>();
        foreach (var p in mesh.polygons) polygons.Add("[" + string.Join(", ", p.Select(i => i.ToString(CultureInfo.InvariantCulture))) + "]");
        Flow(s, "vertices", vertices);
        Flow(s, "polygons", polygons);
        return s.ToString();
    }

    /// <summary>A flow list over as few lines as fit in 100 columns, continued two columns in.</summary>
    private static void Flow(StringBuilder s, string key, List<string> items)
    {
        var line = new StringBuilder(key + ": [");
        if (items.Count == 0) { s.Append(line).Append("]\n"); return; }
        for (int i = 0; i < items.Count; i++)
        {
            var piece = items[i] + (i < items.Count - 1 ? "," : "]");
            // Breaks when a space and the piece would pass column 100: a 90-column line takes a
            // piece of 9 (90 + 1 + 9 = 100) but not one of 10. The other tests keep the first
            // piece beside the opening bracket and stop a line holding just its indent from being
            // flushed, so an overlong piece is written whole.
            if (line.Length > 2 && line.Length + 1 + piece.Length > 100 && !line.ToString().EndsWith('['))
            {
                s.Append(line).Append('\n');
                line.Clear().Append("  ");
            }
            else if (!line.ToString().EndsWith('[') && line.Length > 2) line.Append(' ');
            line.Append(piece);
        }
        s.Append(line).Append('\n');
    }

    // Exact: the polygons must stay convex and meet edge to edge as they were baked.
    private static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
