/*
 * Checks variants: templates or scene entries that start from another template and list only their
 * changes. The first tests load good variants and look at the resulting tree, at the base, which
 * must stay as it was, and at the record of files read. The error tests take rows from Errors,
 * where a mark in the text shows the place at which the error must be reported. PositionOf turns
 * that mark into a line and column, and the mark is removed before the file is written.
 */
namespace Ostrel.Engine.Tests.Content;

public class VariantTests
{
    /// <summary>
    /// Must be a sign that no content text here uses, since each one is removed before writing.
    /// </summary>
    private const char MARK = '»';

    /// <summary>
    /// The three speeds differ (2 at the top, 1 on March, 4 on Fight), so a change that lands on
    /// the wrong object shows at once. The error rows quote names and child lists from this text,
    /// so an edit here can change the messages they expect.
    /// </summary>
    private const string BASE = """
        object:
          name: Walker
          components:
            - component: TestStats
              _hp: 3
              speed: 2
            - component: TestReceiver
            - component: TestLinks
              target: {ref: Walker/AI/Fight}
              onHit:
                - {target: {ref: Walker/AI/Fight, component: TestReceiver}, method: Ping}
          children:
            - name: AI
              children:
                - name: March
                  components:
                    - component: TestStats
                      speed: 1
                - name: Fight
                  components:
                    - component: TestReceiver
                    - component: TestStats
                      speed: 4
                      label: swing
            - name: Look
        """;

    [Fact]
    public void A_variant_changes_adds_and_takes_out_below_the_top_and_its_copies_refer_into_themselves()
    {
        using var c = new TestContent();
        // Paths under changes start below the top, as in AI/Fight, while references start with the
        // variant's own name, as in Runner/AI/March. AI and AI/Fight are both changed, so a change
        // to a parent and one to its child must work together.
        c.Write("Agents/Walker", BASE).Write("Agents/Runner", """
            # A walker that runs: faster in a fight, no look, a lookout of its own.
            object:
              template: Agents/Walker
              name: Runner
              removeComponents: [TestReceiver]
              remove: [Look]
              components:
                - component: TestStats
                  _hp: 5
              children:
                - name: Lookout
                  components:
                    - component: TestLinks
                      target: {ref: Runner/AI/March}
              changes:
                AI/Fight:
                  components:
                    - component: TestStats
                      speed: 9
                  children:
                    - name: Cheer
                AI:
                  children:
                    - {name: Rest, before: Fight}
                AI/March:
                  position: [0, 1, 0]
                  active: false
            """);
        var runner = c.Library.InstantiateTemplate("Agents/Runner");
        Assert.Equal("Runner", runner.Name);
        Assert.Equal(5, runner.GetComponent<TestStats>()!.hp);
        // The change to TestStats names only _hp, so speed stays at the base's 2.
        Assert.Equal(2f, runner.GetComponent<TestStats>()!.speed);
        Assert.Null(runner.GetComponent<TestReceiver>());
        // Look is gone, and Lookout, which gives no place, comes after the children that remain.
        Assert.Equal(new[] { "AI", "Lookout" }, runner.Transform.Children.Select(t => t.SceneObject.Name));

        var ai = runner.Transform.GetChild(0);
        // Rest asked to stand before Fight, which moves Fight from index 1 in the base to index 2
        // here.
        Assert.Equal(new[] { "March", "Rest", "Fight" }, ai.Children.Select(t => t.SceneObject.Name));
        var march = ai.GetChild(0).SceneObject;
        var fight = ai.GetChild(2).SceneObject;
        var stats = fight.GetComponent<TestStats>()!;
        Assert.Equal(9f, stats.speed);
        Assert.Equal("swing", stats.label); // fields the change leaves out keep the base's values
        Assert.Equal("Cheer", fight.Transform.GetChild(0).SceneObject.Name);
        Assert.False(march.ActiveSelf);
        Assert.Equal(new Vec3(0, 1, 0), march.Transform.LocalPosition);

        // The base's own wiring points into this copy; so does the variant's.
        var links = runner.GetComponent<TestLinks>()!;
        // The base wrote this reference as Walker/AI/Fight. It must follow the object into the
        // copy, although the top now has another name.
        Assert.Same(fight, links.target);
        links.onHit.Invoke();
        Assert.Equal(1, fight.GetComponent<TestReceiver>()!.calls);
        Assert.Same(march, runner.Transform.GetChild(1).SceneObject.GetComponent<TestLinks>()!.target);

        // The base itself is untouched.
        var walker = c.Library.LoadTemplate("Agents/Walker");
        // Fight keeps its speed of 4 and the top its two children, AI and Look, though the variant
        // changed the one and removed the other.
        Assert.Equal(4f, walker.Transform.GetChild(0).GetChild(1).SceneObject.GetComponent<TestStats>()!.speed);
        Assert.Equal(2, walker.Transform.ChildCount);
    }

    [Fact]
    public void A_variant_of_a_variant_gets_every_later_change_of_its_bases()
    {
        using var c = new TestContent();
        // Each file changes a different object, so both results below show which file they came
        // from: 7 from Sprinter, 9 from Runner.
        c.Write("Agents/Walker", BASE)
         .Write("Agents/Runner", "object:\n  template: Agents/Walker\n  name: Runner\n  changes:\n    AI/Fight:\n      components:\n        - {component: TestStats, speed: 9}\n")
         .Write("Agents/Sprinter", "object:\n  template: Agents/Runner\n  name: Sprinter\n  changes:\n    AI/March:\n      components:\n        - {component: TestStats, speed: 7}\n");
        var sprinter = c.Library.LoadTemplate("Agents/Sprinter");
        Assert.Equal(7f, sprinter.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<TestStats>()!.speed);
        Assert.Equal(9f, sprinter.Transform.GetChild(0).GetChild(1).SceneObject.GetComponent<TestStats>()!.speed);
        // The list includes the file itself and the base of its base, in alphabetical order.
        Assert.Equal(new[] { "Agents/Runner", "Agents/Sprinter", "Agents/Walker" }, c.Library.Dependencies.FilesReadBy("Agents/Sprinter"));
        var before = c.Library.Dependencies.FingerprintOf("Agents/Sprinter");

        // A later edit of the first base reaches the last variant; what the variants set stays theirs.
        c.Write("Agents/Walker", BASE.Replace("label: swing", "label: lunge").Replace("speed: 1", "speed: 1.5"));
        // A library keeps the templates it has loaded, so the edited files are copied to a new
        // folder and read by a new library.
        using var fresh = new TestContent();
        foreach (var p in new[] { "Agents/Walker", "Agents/Runner", "Agents/Sprinter" }) fresh.Write(p, c.Read(p));
        var again = fresh.Library.LoadTemplate("Agents/Sprinter");
        var fight = again.Transform.GetChild(0).GetChild(1).SceneObject.GetComponent<TestStats>()!;
        // lunge is set by no variant, so it passes through both of them. The speeds 9 and 7 are
        // set by the variants and hide what the base says, even where the edit changed March from
        // 1 to 1.5.
        Assert.Equal("lunge", fight.label);
        Assert.Equal(9f, fight.speed);
        Assert.Equal(7f, again.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<TestStats>()!.speed);
        // Sprinter's own text is the same as before; its fingerprint must change because a file it
        // builds on did.
        Assert.NotEqual(before, fresh.Library.Dependencies.FingerprintOf("Agents/Sprinter"));
    }

    [Fact]
    public void A_base_loaded_before_its_variant_still_counts_among_the_files_the_variant_read()
    {
        using var c = new TestContent();
        c.Write("Agents/Walker", BASE).Write("Agents/Runner", "object:\n  template: Agents/Walker\n  name: Runner\n");
        // Puts the base in the cache first. Loading Runner then need not read Walker's file again,
        // and the file must still be listed as one Runner depends on.
        c.Library.LoadTemplate("Agents/Walker");
        c.Library.LoadTemplate("Agents/Runner");
        Assert.Equal(new[] { "Agents/Runner", "Agents/Walker" }, c.Library.Dependencies.FilesReadBy("Agents/Runner"));
    }

    [Fact]
    public void A_stage_entry_changes_an_instance_below_its_top()
    {
        using var c = new TestContent();
        // The same changes key works on an entry in a scene, with no variant file between. Watcher
        // then refers to the changed object through the entry's name, Slow.
        c.Write("Agents/Walker", BASE).Write("Main", """
            objects:
              - template: Agents/Walker
                name: Slow
                changes:
                  AI/Fight: {components: [{component: TestStats, speed: 0.5}]}
              - name: Watcher
                components:
                  - component: TestLinks
                    stats: {ref: Slow/AI/Fight}
            """);
        c.Library.LoadSceneInto(c.World, "Main");
        var watched = c.World.FindRoot("Watcher")!.GetComponent<TestLinks>()!.stats!;
        Assert.Equal(0.5f, watched.speed);
        // The reference must lead to the Fight inside this instance, with the changed speed, and
        // not to the one in the cached template.
        Assert.Same(c.World.FindRoot("Slow")!.Transform.GetChild(0).GetChild(1).SceneObject, watched.SceneObject);
    }

    /// <summary>
    /// Each row has a label for the failure text, the lines to put under the template entry, and
    /// part of the expected message. The lines start two spaces in, to stand level with template:.
    /// In the first row the mark is on the fourth line after four spaces, so the error is expected
    /// at 4:5.
    /// </summary>
    public static TheoryData<string, string, string> Errors => new()
    {
        { "a change of a path that leads nowhere", "  changes:\n    »AI/Fite:\n      active: false\n", "'AI/Fite' leads nowhere: 'Walker/AI' has no child 'Fite' (its children: March, Fight)" },
        { "a change of a field that does not exist", "  changes:\n    AI/Fight:\n      components:\n        - component: TestStats\n          »sped: 3\n", "'TestStats' has no designer field 'sped' (did you mean 'speed'?)" },
        { "a change with an unknown key", "  changes:\n    AI/Fight:\n      »colour: red\n", "unknown key 'colour' in a change" },
        { "a change that makes an instance", "  changes:\n    AI/Fight:\n      »template: Agents/Walker\n", "'template' cannot be used in a change below the top" },
        { "taking out a child that is not there", "  remove: [»Looks]\n", "'Looks' leads nowhere: 'Walker' has no child 'Looks' (its children: AI, Look)" },
        { "taking out a component that is not there", "  changes:\n    AI/March:\n      removeComponents: [»TestLinks]\n", "'Walker/AI/March' has no TestLinks component (its components: TestStats)" },
        { "taking out what the base still refers to", "  changes:\n    AI:\n      remove: [»Fight]\n", "'Walker/AI/Fight' is taken out here, but TestLinks.target on 'Walker' still refers to it; change that reference too" },
        { "a child placed before one that is not there", "  children:\n    - {name: Extra, before: »Looks}\n", "'Looks' leads nowhere: 'Walker' has no child 'Looks' (its children: AI, Look, Extra)" },
        { "changes that are not a mapping", "  changes: »[AI]\n", "expected a mapping from paths below the top to their changes" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_wrong_change_is_an_error_at_its_line(string what, string changes, string expected)
    {
        using var c = new TestContent();
        c.Write("Agents/Walker", BASE);
        var text = "object:\n  template: Agents/Walker\n" + changes;
        // Must be worked out while the mark is still in the text. Nothing before the mark changes
        // when it is removed, so the position then belongs to the character that followed it.
        var (line, column) = PositionOf(text);
        c.Write("Agents/Variant", text.Replace(MARK.ToString(), ""));

        var errors = c.Library.Validate("Agents/Variant");
        // Other errors may stand beside it, but only one may carry the expected words.
        var error = Assert.Single(errors, x => x.Message.Contains(expected, StringComparison.Ordinal));
        Assert.True(error.File == "Agents/Variant.yaml" && error.Line == line && error.Column == column, $"{what}: expected line {line}:{column}, got {error}");
        // Play refuses it in the same words.
        var e = Assert.Throws<ContentException>(() => c.Library.LoadTemplate("Agents/Variant"));
        // Compares the whole text, so file, line and column must agree as well as the message.
        Assert.Contains(e.Errors, x => x.ToString() == error.ToString());
    }

    [Fact]
    public void Changes_on_an_entry_that_is_no_instance_are_an_error()
    {
        using var c = new TestContent();
        // B is a child that exists, so the name is not the problem: the key itself is refused on
        // an entry without a template. Column 13 is where the list [B] starts.
        c.Write("Main", "objects:\n  - name: A\n    remove: [B]\n    children:\n      - name: B\n");
        var e = Assert.Throws<ContentException>(() => c.Library.LoadSceneInto(c.World, "Main"));
        Assert.Equal("Main.yaml:3:13: 'remove' changes a copy of a template; this entry is not a template instance ('template: Folder/Name'), so write its objects as they are", Assert.Single(e.Errors).ToString());
    }

    [Fact]
    public void Variants_in_a_circle_are_an_error_in_each_file()
    {
        using var c = new TestContent();
        // Loading A needs B, and B needs A again. The circle is noticed at B's template line, and
        // A then reports that B cannot be used, so each file has an error at the line that has to
        // change.
        c.Write("Loop/A", "object:\n  template: Loop/B\n  name: A\n");
        c.Write("Loop/B", "object:\n  template: Loop/A\n  name: B\n");
        var e = Assert.Throws<ContentException>(() => c.Library.LoadTemplate("Loop/A"));
        Assert.Contains(e.Errors, x => x.ToString() == "Loop/B.yaml:2:13: template 'Loop/A' contains an instance of itself, or is a variant of itself (Loop/A -> Loop/B -> Loop/A)");
        Assert.Contains(e.Errors, x => x.ToString() == "Loop/A.yaml:2:13: template 'Loop/B' cannot be used: it has errors");
    }

    private static (int Line, int Column) PositionOf(string text)
    {
        int index = text.IndexOf(MARK);
        int line = 1, column = 1;
        for (int i = 0; i < index; i++)
        {
            // The line break belongs to the line it ends, so the character after it is column 1 of
            // the next.
            if (text[i] == '\n') { line++; column = 1; }
            else column++;
        }
        return (line, column);
    }
}
