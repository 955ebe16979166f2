/*
 * Loads a scene, writes it out again with ValueWriter and YamlText, loads that text as a second
 * scene and compares the two. Rewrite produces the text and calls WriteObject for each root, which
 * calls itself for children. Comparing the text of both scenes covers the designer fields at once;
 * a handful of difficult values are then checked directly on the loaded components.
 */
namespace Ostrel.Engine.Tests.Content;

/// <summary>What authoring writes must read back as the same values.</summary>
public class RoundTripTests
{
    /// <summary>
    /// The values are ones that text easily spoils: a double that needs all its digits, a very
    /// small float, words that YAML would read as true or null, an empty string, leading spaces,
    /// quotes, a line break and comment signs. A new kind of designer field should get a value
    /// here, or only its default makes the trip.
    /// </summary>
    private const string SCENE = """
        objects:
          - name: King
            components:
              - component: TestStats
                _hp: 7
                speed: 0.1
                precise: 0.30000000000000004
                label: "3: go # not a comment"
                letter: "#"
                size: [-0.5, 1e-7]
                turn: [10, 90, -30]
                tint: [0.1, 0.2, 0.3, 0.4]
                kind: Jumper
                mask: NEAR_ENEMY | FAR
                numbers: []
                weights: [1.5, -2]
                words: ["true", "null", "", " padded", "multi\nline", "quote\"d"]
                range: {min: -1, max: 1}
            children:
              - name: Body
                components:
                  - component: TestStats
                    tint: "#10203040"
                    mask: NONE
                  - component: TestReceiver
          - name: Wiring
            components:
              - component: TestLinks
                target: {ref: King/Body}
                point: {ref: King}
                stats: {ref: King/Body}
                anyComponent: {ref: King/Body, component: TestReceiver}
                data: {asset: Data/Shared}
                template: {template: Characters/Unit}
                others: [{ref: King}, {ref: King/Body}]
                pieceDatas:
                  - {code: A, template: {template: Characters/Unit}, angleChange: 90, placeObstacles: true, obstaclesOffset: [0, 0, 1]}
                  - {code: "'"}
                onHit:
                  - {target: {ref: King/Body, component: TestReceiver}, method: Say, argument: "a: b"}
                  - {target: {ref: King/Body, component: TestReceiver}, method: SetKind, argument: Runner}
                  - {target: {ref: King}, method: SetActive, argument: true}
                  - {target: {ref: King, component: Transform}, method: Translate, argument: [1, 2, 3]}
                  - {target: {asset: Data/Shared}, method: Raise}
                onCount:
                  - {target: {ref: King/Body, component: TestReceiver}, method: TakeInt, eventArguments: true}
        """;

    [Fact]
    public void Every_field_written_back_loads_as_the_same_value()
    {
        using var c = new TestContent();
        // The scene refers to this asset and this template by path, so both files must exist
        // before it is loaded.
        c.Write("Data/Shared", "asset: TestData\n").Write("Characters/Unit", "object: {name: Unit}\n").Write("Main", SCENE);
        var original = c.Library.LoadScene("Main");
        var written = Rewrite(c.Library, original);
        c.Write("Again", written);
        var again = c.Library.LoadScene("Again");
        // Both sides go through the same writer. A value misread in the same way on both loads
        // would give equal text, which is why the checks below look at the components.
        Assert.Equal(Rewrite(c.Library, original), Rewrite(c.Library, again));
        // And the values themselves, not only their text:
        var s = again[0].GetComponent<TestStats>()!;
        Assert.Equal("3: go # not a comment", s.label);
        Assert.Equal(new[] { "true", "null", "", " padded", "multi\nline", "quote\"d" }, s.words);
        Assert.Equal(TestMask.NEAR_ENEMY | TestMask.FAR, s.mask);
        // Angles become a quaternion and go through text, so the turn is compared by the angle
        // between the two rotations and not by equal numbers.
        Assert.True(Quat.Angle(Quat.Euler(10, 90, -30), s.turn) < 0.01f);
        Assert.Equal(1e-7f, s.size.y);
        // The second root is Wiring, and its second row holds a lone quote sign, a character that
        // needs quoting of its own.
        Assert.Equal('\'', again[1].GetComponent<TestLinks>()!.pieceDatas[1].code);
    }

    /// <summary>The whole scene written out with every designer field, as authoring writes values.</summary>
    private static string Rewrite(ContentLibrary library, IReadOnlyList<SceneObject> roots)
    {
        // One writer serves the whole scene and is given its roots, among which the objects that
        // the fields refer to are found.
        var writer = new ValueWriter(library, roots);
        var lines = new List<string> { "objects:" };
        foreach (var r in roots) YamlText.Block(WriteObject(r, writer)).AppendItem(lines);
        // Shifts each line except the header two spaces to the right, so that the items belong to
        // objects:.
        return string.Join("\n", lines.ConvertAll(l => l.StartsWith("objects:") ? l : "  " + l)) + "\n";
    }

    /// <summary>
    /// Writes name, components and children only. Tag, layer, active state and transform are left
    /// out, which holds as long as SCENE sets none of them; the components header is written
    /// without a check because each object in SCENE has a component.
    /// </summary>
    private static List<string> WriteObject(SceneObject obj, ValueWriter writer)
    {
        var lines = new List<string> { $"name: {obj.Name}", "components:" };
        foreach (var comp in obj.Components)
        {
            var entry = new List<string> { $"component: {comp.GetType().Name}" };
            // Fields at their default are written too, and each is written by its declared type,
            // since a null value has no type of its own to go by.
            foreach (var f in DesignerFields.Of(comp.GetType())) writer.Write(f.GetValue(comp), f.FieldType).AppendField(entry, f.Name, 0);
            var item = new List<string>();
            YamlText.Block(entry).AppendItem(item);
            lines.AddRange(item.ConvertAll(l => "  " + l));
        }
        // A children key with nothing below it would read as null, so it is left out for an object
        // without children.
        if (obj.Transform.ChildCount > 0)
        {
            lines.Add("children:");
            foreach (var child in obj.Transform.Children)
            {
                var item = new List<string>();
                // The child's lines become one list item, then move two spaces in. Each level of
                // the recursion adds its own shift, so depth needs no counter.
                YamlText.Block(WriteObject(child.SceneObject, writer)).AppendItem(item);
                lines.AddRange(item.ConvertAll(l => "  " + l));
            }
        }
        return lines;
    }
}
