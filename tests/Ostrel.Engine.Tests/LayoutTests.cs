/*
 * Checks the repository's own folders, source text and project files against the rules in
 * docs/architecture.md. ReadRules turns the table there into a Rules record, NamespaceOf works out
 * a folder's expected namespace from it, and Misplaced compares that with what the files declare.
 * Other tests look for table rows without a folder, test folders without a source folder, and
 * project references that reach too high. The rule code is itself tested on the TABLE sample and a
 * temporary tree, which is why Misplaced takes its root and rules as arguments.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Ostrel.Engine.Tests;

/// <summary>
/// The code's layout as docs/architecture.md states it: every file in its folder's namespace,
/// every test folder beside the source folder it tests, and project references pointing one way.
/// </summary>
public class LayoutTests
{
    private static readonly string[] CODE_ROOTS = { "src", "tests", "bench" };

    /// <summary>The rule's table: folders whose namespace is stated, and test folders that test something other than their mirror.</summary>
    private sealed record Rules(Dictionary<string, string> Namespaces, HashSet<string> Below, Dictionary<string, string> TestFolders);

    private static Rules ReadRules(string markdown)
    {
        var rules = new Rules(new(StringComparer.OrdinalIgnoreCase), new(StringComparer.OrdinalIgnoreCase), new(StringComparer.OrdinalIgnoreCase));
        int start = markdown.IndexOf("## Folders and namespaces", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/architecture.md has no section '## Folders and namespaces'");
        // The section runs to the next second-level heading, or to the end of the text if there is
        // none. The search starts past this heading's own marks, and rows further down must not
        // become rules.
        int end = markdown.IndexOf("\n## ", start + 3, StringComparison.Ordinal);
        string section = end < 0 ? markdown[start..] : markdown[start..end];
        // Takes two-cell rows whose first cell is a path in backticks; the header and dash rows
        // have none and drop out. A folder named twice keeps its last row.
        foreach (Match row in Regex.Matches(section, @"^\|\s*`([^`]+)`\s*\|\s*(.+?)\s*\|\s*$", RegexOptions.Multiline))
        {
            string folder = row.Groups[1].Value.TrimEnd('/');
            string second = row.Groups[2].Value;
            // A name in backticks, with or without a remark after it, states a namespace; any
            // other text says what a test folder tests.
            var ns = Regex.Match(second, @"^`([A-Za-z][\w.]*)`(\s.*)?$");
            if (folder.EndsWith("/**", StringComparison.Ordinal))
            {
                folder = folder[..^3];
                rules.Below.Add(folder);
            }
            if (ns.Success) rules.Namespaces[folder] = ns.Groups[1].Value;
            else rules.TestFolders[folder] = second;
        }
        // Without this, a table whose form no longer fits the pattern would leave no stated
        // namespaces, and the files would get the blame.
        Assert.NotEmpty(rules.Namespaces);
        return rules;
    }

    private static Rules RepositoryRules() => ReadRules(File.ReadAllText(Repository.PathOf("docs/architecture.md")));

    /// <summary>
    /// Roots that do not exist are skipped, so a temporary tree with just src can be checked too.
    /// </summary>
    private static IEnumerable<string> ProjectFolders(string root) =>
        CODE_ROOTS.Select(r => Path.Combine(root, r)).Where(Directory.Exists)
            .SelectMany(r => Directory.GetFiles(r, "*.csproj", SearchOption.AllDirectories))
            .Select(p => Path.GetDirectoryName(p)!);

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>
    /// Needs a path relative to the project: with a full path, a bin or obj folder higher up the
    /// disk would hide all its files.
    /// </summary>
    private static bool IsBuildOutput(string relativeToProject) =>
        relativeToProject.Split('/').Any(s => s is "bin" or "obj");

    /// <summary>
    /// A folder's namespace: a project's folder has the project's name, any other its parent's
    /// followed by its own name, unless the table states it (for that folder, or with "/**" for
    /// every folder below it too).
    /// </summary>
    private static string NamespaceOf(Rules rules, string projectFolder, string folder)
    {
        string ns = rules.Namespaces.TryGetValue(projectFolder, out var stated) ? stated : projectFolder.Split('/')[^1];
        string path = projectFolder;
        string? inherited = rules.Below.Contains(projectFolder) ? ns : null;
        // For the project folder itself the relative path is a single dot, which must not count as
        // a segment.
        foreach (var segment in Relative(projectFolder, folder).Split('/').Where(s => s != "."))
        {
            path += "/" + segment;
            if (rules.Namespaces.TryGetValue(path, out stated)) ns = stated;
            else ns = inherited ?? ns + "." + segment;
            if (rules.Below.Contains(path)) inherited = ns;
        }
        return ns;
    }

    /// <summary>
    /// Anchored to the start of a line, so the namespace text inside string literals below is not
    /// taken for a declaration when this file is itself checked.
    /// </summary>
    private static readonly Regex NAMESPACE_LINE = new(@"^\s*namespace\s+([\w.]+)\s*[;{]?", RegexOptions.Multiline);

    /// <summary>Each file whose namespace is not its folder's, as "file: namespace (folder's: expected)".</summary>
    private static List<string> Misplaced(string root, Rules rules)
    {
        var wrong = new List<string>();
        foreach (var project in ProjectFolders(root))
        {
            string projectRel = Relative(root, project);
            foreach (var file in Directory.GetFiles(project, "*.cs", SearchOption.AllDirectories))
            {
                string rel = Relative(root, file);
                if (IsBuildOutput(Relative(project, file))) continue;
                string expected = NamespaceOf(rules, projectRel, Path.GetDirectoryName(rel)!.Replace('\\', '/'));
                var declared = NAMESPACE_LINE.Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
                if (declared.Count == 0) wrong.Add($"{rel}: no namespace (folder's: {expected})");
                // Case is ignored, so Ostrel.AI is right for a folder named ai. A file with
                // several declarations is judged on each of them.
                foreach (var ns in declared.Where(n => !string.Equals(n, expected, StringComparison.OrdinalIgnoreCase)))
                    wrong.Add($"{rel}: {ns} (folder's: {expected})");
            }
        }
        return wrong;
    }

    [Fact]
    public void Every_file_is_in_its_folders_namespace()
    {
        var wrong = Misplaced(Repository.Root, RepositoryRules());
        Assert.True(wrong.Count == 0, "files outside their folder's namespace (docs/architecture.md, 'Folders and namespaces'):\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_folder_the_table_names_exists()
    {
        var rules = RepositoryRules();
        var missing = rules.Namespaces.Keys.Concat(rules.TestFolders.Keys)
            .Where(f => !Directory.Exists(Repository.PathOf(f))).ToList();
        Assert.True(missing.Count == 0, "docs/architecture.md names folders that are not there: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_test_folder_mirrors_a_source_folder()
    {
        string root = Repository.Root;
        var rules = RepositoryRules();
        var lonely = new List<string>();
        foreach (var tests in Directory.GetDirectories(Path.Combine(root, "tests"), "*.Tests"))
        {
            string source = Path.Combine(root, "src", Path.GetFileName(tests)[..^".Tests".Length]);
            Assert.True(Directory.Exists(source), $"{Relative(root, tests)} tests no project of src/");
            foreach (var folder in Directory.GetDirectories(tests, "*", SearchOption.AllDirectories))
            {
                string inProject = Relative(tests, folder);
                // A folder that holds just subfolders needs no mirror; those are looked at on
                // their own.
                if (IsBuildOutput(inProject) || !Directory.EnumerateFiles(folder, "*.cs").Any()) continue;
                string rel = Relative(root, folder);
                // A table row exempts its folder and those below it. The added slash keeps a row
                // for Stages from also exempting a neighbour such as StagesOld.
                if (rules.TestFolders.Keys.Any(t => rel.Equals(t, StringComparison.OrdinalIgnoreCase) || rel.StartsWith(t + "/", StringComparison.OrdinalIgnoreCase))) continue;
                if (!MirrorExists(source, inProject)) lonely.Add(rel);
            }
        }
        Assert.True(lonely.Count == 0, "test folders with no source folder of the same path: " + string.Join(", ", lonely));
    }

    /// <summary>
    /// Goes down one segment at a time because Directory.Exists would follow the file system's own
    /// case rules, while names here may differ in case.
    /// </summary>
    private static bool MirrorExists(string source, string relative)
    {
        string dir = source;
        foreach (var segment in relative.Split('/'))
        {
            var match = Directory.GetDirectories(dir).FirstOrDefault(d => string.Equals(Path.GetFileName(d), segment, StringComparison.OrdinalIgnoreCase));
            if (match == null) return false;
            dir = match;
        }
        return true;
    }

    /// <summary>
    /// The second value lists the projects that may be reached, indirect ones included, and is
    /// empty for none. It is an upper bound: a listed project that is not referenced still passes.
    /// </summary>
    [Theory]
    [InlineData("src/Ostrel.Math", "")]
    [InlineData("src/Ostrel.Engine", "Ostrel.Math")]
    [InlineData("src/Ostrel.Game", "Ostrel.Engine Ostrel.Math")]
    [InlineData("tests/Ostrel.TestSupport", "Ostrel.Engine Ostrel.Math")]
    [InlineData("tests/Ostrel.Engine.Tests", "Ostrel.TestSupport Ostrel.Engine Ostrel.Math")]
    public void A_project_reaches_only_the_layers_below_it(string project, string allowed)
    {
        var reached = ReachedProjects(Repository.PathOf(project)).Select(Path.GetFileNameWithoutExtension).ToHashSet();
        var beyond = reached.Except(allowed.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.True(beyond.Count == 0, $"{project} reaches {string.Join(", ", beyond)}");
    }

    /// <summary>Every project that <paramref name="projectFolder"/>'s project references, directly or through others.</summary>
    private static HashSet<string> ReachedProjects(string projectFolder)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>(Directory.GetFiles(projectFolder, "*.csproj"));
        while (pending.Count > 0)
        {
            string csproj = pending.Pop();
            foreach (var reference in XDocument.Load(csproj).Descendants("ProjectReference"))
            {
                // GetFullPath resolves the parent steps, so a project reached by two routes is one
                // entry. Add then returns false for it the second time, which also ends cycles.
                string target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(csproj)!, reference.Attribute("Include")!.Value.Replace('\\', '/')));
                if (seen.Add(target)) pending.Push(target);
            }
        }
        return seen;
    }

    /// <summary>
    /// The raw string drops its indentation, so the headings start their lines as ReadRules needs.
    /// The row after the second heading lies outside the section; if it were read, ai/states would
    /// come out as Ostrel.Wrong.states.
    /// </summary>
    private const string TABLE = """
        ## Folders and namespaces

        | folder | namespace |
        |---|---|
        | `src/Ostrel.Math/` | `Ostrel` |
        | `src/Ostrel.Engine/**` | `Ostrel.Engine` |
        | `src/Ostrel.Game/` | `Ostrel` |
        | `src/Ostrel.Game/track/` | `Ostrel.TrackCreation` |
        | `src/Ostrel.Game/track/camera/` | `Ostrel` (the runner's camera) |

        | test folder | what it tests |
        |---|---|
        | `tests/Ostrel.Game.Tests/Stages/` | the stages |

        ## Next
        | `src/Ostrel.Game/ai/` | `Ostrel.Wrong` |
        """;

    [Theory]
    [InlineData("src/Ostrel.Engine", "src/Ostrel.Engine/Physics/Shapes", "Ostrel.Engine")]
    [InlineData("src/Ostrel.Game", "src/Ostrel.Game/ai/states", "Ostrel.ai.states")]
    [InlineData("src/Ostrel.Game", "src/Ostrel.Game/track", "Ostrel.TrackCreation")]
    [InlineData("src/Ostrel.Game", "src/Ostrel.Game/track/camera", "Ostrel")]
    [InlineData("src/Ostrel.Game", "src/Ostrel.Game/track/pieces", "Ostrel.TrackCreation.pieces")]
    [InlineData("src/Ostrel.Desktop", "src/Ostrel.Desktop/Input", "Ostrel.Desktop.Input")]
    [InlineData("tests/Ostrel.Game.Tests", "tests/Ostrel.Game.Tests/ai/states", "Ostrel.Game.Tests.ai.states")]
    public void A_folders_namespace_follows_its_parents_unless_the_table_states_it(string project, string folder, string expected)
    {
        var rules = ReadRules(TABLE);
        Assert.Equal(expected, NamespaceOf(rules, project, folder));
        Assert.Equal("the stages", rules.TestFolders["tests/Ostrel.Game.Tests/Stages"]);
        Assert.DoesNotContain("src/Ostrel.Game/ai", rules.Namespaces.Keys);
    }

    [Fact]
    public void A_file_in_another_namespace_than_its_folders_is_reported()
    {
        using var dir = new TempDirectory();
        dir.File("docs/architecture.md", TABLE);
        dir.File("src/Ostrel.Game/Ostrel.Game.csproj", "<Project />");
        dir.File("src/Ostrel.Game/track/Track.cs", "namespace Ostrel.TrackCreation;\n");
        dir.File("src/Ostrel.Game/track/camera/Follower.cs", "namespace Ostrel;\n");
        dir.File("src/Ostrel.Game/ai/Agent.cs", "namespace Ostrel.AI;\n\nclass A { }\n");
        dir.File("src/Ostrel.Game/ai/StateMachine.cs", "using System;\n\nnamespace Ostrel.AI.States;\n");
        dir.File("src/Ostrel.Game/ai/Loose.cs", "class Loose { }\n");
        dir.File("src/Ostrel.Game/obj/Generated.cs", "namespace Elsewhere;\n");

        var wrong = Misplaced(dir.Path, ReadRules(File.ReadAllText(Path.Combine(dir.Path, "docs/architecture.md"))));

        // Agent.cs passes because case is ignored and Generated.cs because it lies in obj, while
        // Track.cs and Follower.cs match their stated rows. The two left are sorted, as directory
        // listings promise no order.
        Assert.Equal(new[] { "src/Ostrel.Game/ai/Loose.cs: no namespace (folder's: Ostrel.ai)", "src/Ostrel.Game/ai/StateMachine.cs: Ostrel.AI.States (folder's: Ostrel.ai)" }, wrong.Order(StringComparer.Ordinal));
    }
}
