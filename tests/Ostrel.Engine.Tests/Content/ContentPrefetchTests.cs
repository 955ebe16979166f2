/*
 * Compares loading after Library.Prefetch with loading straight from disk: same objects, same
 * reported reads, same errors. Each test calls WaitForPrefetch before it goes on, because the
 * parsing runs on another thread and the result would otherwise depend on timing. Describe and
 * Load turn a loaded scene into text that can be compared, while PrefetchedNotTaken shows which
 * parsed files no load has used yet. The later tests change files between the prefetch and the
 * load, or prefetch paths that cannot be read.
 */
namespace Ostrel.Engine.Tests.Content;

/// <summary>Files parsed ahead on a worker thread build what a plain load builds, and never hide a change made since.</summary>
public class ContentPrefetchTests
{
    private const string SCENE = """
        objects:
          - name: King
            position: [1, 2, 3]
            components:
              - component: TestStats
                maxHp: 12
                label: "the king"
            children:
              - template: Parts/Unit
          - name: Road
        """;

    private const string UNIT = """
        object:
          name: Unit
          components:
            - component: TestStats
              maxHp: 3
        """;

    /// <summary>
    /// Writes one line per object, indented by depth, with name, position and any TestStats values.
    /// Two separately built scenes share no instances, so they are compared through this text.
    /// </summary>
    private static string Describe(IReadOnlyList<SceneObject> roots)
    {
        var text = new System.Text.StringBuilder();
        void Walk(Transform t, int depth)
        {
            var stats = t.SceneObject.GetComponent<TestStats>();
            text.Append(' ', depth * 2).Append(t.SceneObject.Name).Append(' ').Append(t.LocalPosition)
                .Append(stats == null ? "" : $" hp {stats.maxHp} '{stats.label}'").Append('\n');
            foreach (var child in t.Children) Walk(child, depth + 1);
        }
        foreach (var r in roots) Walk(r.Transform, 0);
        return text.ToString();
    }

    /// <summary>
    /// Each call uses a fresh library, so the plain and the prefetched load cannot help each other
    /// through something already cached.
    /// </summary>
    private static (string Built, List<string> Reads) Load(bool prefetch)
    {
        using var c = new TestContent();
        c.Write("Main", SCENE).Write("Parts/Unit", UNIT);
        var reads = new List<string>();
        // Attached before the prefetch, so a read announced both while parsing ahead and at the
        // load would appear twice and break the comparison.
        c.Library.FileRead += (name, text) => reads.Add(name + ": " + text.Length);
        if (prefetch)
        {
            c.Library.Prefetch(["Main"], andWhatTheyName: true);
            c.Library.WaitForPrefetch();
        }
        return (Describe(c.Library.LoadScene("Main")), reads);
    }

    [Fact]
    public void A_scene_parsed_ahead_builds_as_one_read_at_its_load_and_tells_the_same_files_read()
    {
        var plain = Load(prefetch: false);
        var ahead = Load(prefetch: true);

        // Guards against two empty descriptions passing as equal.
        Assert.Contains("King", plain.Built);
        Assert.Equal(plain.Built, ahead.Built);
        Assert.Equal(plain.Reads, ahead.Reads);
    }

    [Fact]
    public void The_files_a_file_names_are_parsed_after_it_and_each_is_taken_by_the_load_that_reads_it()
    {
        using var c = new TestContent();
        // Unit mentions Parts/Deep only as the text of a label. The prefetch follows it as a
        // possible file name, but building the scene does not need it.
        c.Write("Main", SCENE).Write("Parts/Unit", UNIT.Replace("maxHp: 3", "label: Parts/Deep")).Write("Parts/Deep", "object: {name: Deep}\n");
        c.Write("Parts/Spare", "object: {name: Spare}\n");

        c.Library.Prefetch(["Main"], andWhatTheyName: true);
        c.Library.WaitForPrefetch();

        // Named two files deep; a file nothing names is left alone, and so is a name without a file.
        Assert.Equal(new[] { "Main", "Parts/Deep", "Parts/Unit" }, c.Library.PrefetchedNotTaken());
        c.Library.LoadScene("Main");
        // Main and Parts/Unit were taken by the load. Parts/Deep stays because the label is only
        // text to the loader.
        Assert.Equal(new[] { "Parts/Deep" }, c.Library.PrefetchedNotTaken());
    }

    [Theory]
    [InlineData("objects:\n  - name: A\n   bad: [\n")]   // a syntax error
    [InlineData("objects:\n  - name: A\n    components:\n      - component: NoSuchThing\n")]
    public void A_file_with_errors_parsed_ahead_reports_the_same_errors(string text)
    {
        string[] Errors(bool prefetch)
        {
            using var c = new TestContent();
            c.Write("Main", text);
            if (prefetch)
            {
                c.Library.Prefetch(["Main"]);
                c.Library.WaitForPrefetch();
            }
            return Assert.Throws<ContentException>(() => c.Library.LoadScene("Main")).Errors.Select(e => e.ToString()).ToArray();
        }

        var plain = Errors(prefetch: false);
        // Without this, two loads that reported nothing would count as agreeing.
        Assert.NotEmpty(plain);
        Assert.Equal(plain, Errors(prefetch: true));
    }

    [Fact]
    public void A_file_changed_after_it_was_parsed_ahead_is_read_again()
    {
        using var c = new TestContent();
        c.Write("Unit", UNIT);
        c.Library.Prefetch(["Unit"]);
        c.Library.WaitForPrefetch();
        c.Write("Unit", UNIT.Replace("maxHp: 3", "maxHp: 345"));
        // Pushes the write time clearly past that of the first version, since two quick writes
        // could otherwise get the same time on a coarse file system.
        File.SetLastWriteTimeUtc(Path.Combine(c.Root, "Unit.yaml"), DateTime.UtcNow.AddSeconds(5));

        var unit = c.Library.LoadTemplate("Unit");

        Assert.Equal(345, unit.GetComponent<TestStats>()!.maxHp);
    }

    [Fact]
    public void A_parse_made_ahead_is_used_once_and_a_forgotten_library_reads_from_disk()
    {
        using var c = new TestContent();
        c.Write("Main", SCENE).Write("Unit", UNIT);
        c.Library.Prefetch(["Unit"]);
        c.Library.WaitForPrefetch();
        c.Library.ForgetLoaded();
        // The new text has the same length as the old and its write time is not pushed forward, so
        // the test leans on ForgetLoaded rather than on a visible change of the file.
        c.Write("Unit", UNIT.Replace("maxHp: 3", "maxHp: 9"));

        Assert.Equal(9, c.Library.LoadTemplate("Unit").GetComponent<TestStats>()!.maxHp);
    }

    [Fact]
    public void Paths_that_name_no_file_or_leave_the_folder_are_left_to_the_load_to_report()
    {
        using var c = new TestContent();
        // None of these paths may throw here or in the wait; the missing file is reported by the
        // load that asks for it.
        c.Library.Prefetch(["Missing", "../outside", ""], andWhatTheyName: true);
        c.Library.WaitForPrefetch();

        var e = Assert.Throws<ContentException>(() => c.Library.LoadScene("Missing"));
        Assert.Contains("does not exist", e.Errors[0].Message);
    }
}
