/*
 * Pins down the text and position of the errors that loading bad content reports. Most cases are
 * rows of Cases: a piece of YAML with a » at the spot to blame, which PositionOf turns into a line
 * and column before the mark is removed and the scene is loaded. The other tests cover what one
 * marked file cannot show: errors that cross from a scene into its templates, templates that
 * contain each other, missing or misshapen files, and several errors in one file. Where a world is
 * checked after a failed load, it must still be empty.
 */
namespace Ostrel.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// Must be a character that no row needs as real content, because every occurrence is removed
    /// before the file is written.
    /// </summary>
    private const char MARK = '»';

    /// <summary>The scene's objects, with one error marked by » where it must be reported.</summary>
    private const string KING = """
          - name: King
            components:
              - component: TestStats
            children:
              - name: Body
                components:
                  - component: TestReceiver

        """;

    /// <summary>
    /// Each row holds a label for failure output, the YAML that goes below 'objects:', and a
    /// fragment of the expected message. KING ends with a line break, so rows can append further
    /// top-level entries to it at two spaces of indentation. The numeric rows sit at different
    /// limits: 3.5e38 is just above the largest float (about 3.4e38), -1e308 is finite only as a
    /// double, and 2e9 fits a float but exceeds the 1e9 allowed for a position. In reference rows
    /// the mark stands at the faulty value inside the braces, not at the field.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "unknown component class", "  - name: A\n    components:\n      - component: »TestStat\n", "unknown component class 'TestStat' (did you mean 'TestStats'?)" },
        { "component that cannot be made", "  - name: A\n    components:\n      - component: »TestNeedsArgument\n", "cannot make a TestNeedsArgument" },
        { "component entry without a class", "  - name: A\n    components:\n      - »maxHp: 3\n", "expected 'component: ClassName'" },
        { "unknown field", "  - name: A\n    components:\n      - component: TestStats\n        »speeed: 3\n", "'TestStats' has no designer field 'speeed' (did you mean 'speed'?)" },
        { "field that is not designer data", "  - name: A\n    components:\n      - component: TestStats\n        »frames: 3\n", "that field is not designer data" },
        { "text for a whole number", "  - name: A\n    components:\n      - component: TestStats\n        maxHp: »lots\n", "expected a whole number, found 'lots'" },
        { "fraction for a whole number", "  - name: A\n    components:\n      - component: TestStats\n        maxHp: »2.5\n", "expected a whole number, found '2.5'" },
        { "short vector", "  - name: A\n    components:\n      - component: TestStats\n        offset: »[1, 2]\n", "expected [x, y, z], found a list" },
        { "number too big for a float", "  - name: A\n    components:\n      - component: TestStats\n        speed: »1e39\n", "1e39 is too big for a number here" },
        { "finite double too big for a float", "  - name: A\n    components:\n      - component: TestStats\n        speed: »-1e308\n", "-1e308 is too big for a number here" },
        { "huge number in a position", "  - name: A\n    position: [0, »99999999999999999999999999999999999999999, 0]\n", "is too big for a number here" },
        { "huge number in a list of floats", "  - name: A\n    components:\n      - component: TestStats\n        weights: [1, »3.5e38]\n", "3.5e38 is too big for a number here" },
        { "whole number beyond every integer", "  - name: A\n    components:\n      - component: TestStats\n        maxHp: »99999999999999999999\n", "99999999999999999999 is out of range for Int32" },
        { "scale beyond the world's reach", "  - name: A\n    scale: [1, 1, »-1e38]\n", "-1e38 is beyond the world's reach for a scale (at most 1e9 either way)" },
        { "uniform scale beyond the world's reach", "  - name: A\n    scale: »1e10\n", "1e10 is beyond the world's reach for a scale" },
        { "position beyond the world's reach", "  - name: A\n    position: [0, »2e9, 0]\n", "2e9 is beyond the world's reach for a position" },
        { "collider beyond the physics' reach", "  - name: A\n    components:\n      - »component: BoxVolume\n        size: [1, 1, 1e20]\n", "the physics takes sizes up to 1e9" },
        { "text in a vector", "  - name: A\n    components:\n      - component: TestStats\n        offset: [1, »up, 2]\n", "expected a number in [x, y, z], found 'up'" },
        { "unknown enum name", "  - name: A\n    components:\n      - component: TestStats\n        kind: »Flyer\n", "'Flyer' is not a TestKind; expected one of Walker, Runner, Jumper" },
        { "unknown flag name", "  - name: A\n    components:\n      - component: TestStats\n        mask: »NEAR_ENEMY | NEAR_PLAYR\n", "'NEAR_PLAYR' is not a TestMask" },
        { "yes for a bool", "  - name: A\n    components:\n      - component: TestStats\n        flying: »yes\n", "expected true or false, found 'yes'" },
        { "colour by name", "  - name: A\n    components:\n      - component: TestStats\n        tint: »red\n", "expected a colour" },
        { "two letters for a character", "  - name: A\n    components:\n      - component: TestStats\n        letter: »ab\n", "expected a single character" },
        { "mapping for a list", "  - name: A\n    components:\n      - component: TestStats\n        numbers: »{a: 1}\n", "expected a list" },
        { "unknown record field", "  - name: A\n    components:\n      - component: TestLinks\n        pieceDatas:\n          - code: A\n            »angle: 90\n", "'TestPieceData' has no designer field 'angle'" },
        { "path where a reference belongs", KING + "  - name: A\n    components:\n      - component: TestLinks\n        target: »King/Body\n", "expected an object reference such as {ref: Parent/Child}" },
        { "reference to a missing child", KING + "  - name: A\n    components:\n      - component: TestLinks\n        target: {ref: »King/Bodyy}\n", "'King/Bodyy' leads nowhere: 'King' has no child 'Bodyy' (its children: Body)" },
        { "reference to a missing top object", KING + "  - name: A\n    components:\n      - component: TestLinks\n        target: {ref: »Queen}\n", "there is no top-level object 'Queen'" },
        { "reference to a missing component", KING + "  - name: A\n    components:\n      - component: TestLinks\n        stats: {ref: »King/Body}\n", "'King/Body' has no TestStats component" },
        { "reference to a component of the wrong class", KING + "  - name: A\n    components:\n      - component: TestLinks\n        stats: {ref: King/Body, component: »TestReceiver}\n", "the TestReceiver on 'King/Body' is not a TestStats" },
        { "ambiguous reference", "  - name: Twin\n  - name: Twin\n  - name: A\n    components:\n      - component: TestLinks\n        target: {ref: »Twin}\n", "'Twin' is ambiguous" },
        { "missing template", "  - template: »Characters/Nobody\n", "template 'Characters/Nobody' does not exist (expected the file Characters/Nobody.yaml in the content folder)" },
        { "missing asset", "  - name: A\n    components:\n      - component: TestLinks\n        data: {asset: »Data/Missing}\n", "asset 'Data/Missing' does not exist" },
        { "asset of the wrong class", "  - name: A\n    components:\n      - component: TestLinks\n        data: {asset: »Data/Other}\n", "asset 'Data/Other' is a TestOtherData, expected a TestData" },
        { "content path going up", "  - name: A\n    components:\n      - component: TestLinks\n        data: {asset: »../Data/Other}\n", "is not a content path" },
        { "listener with a misspelt method", KING + "  - name: A\n    components:\n      - component: TestLinks\n        onHit:\n          - target: {ref: King/Body, component: TestReceiver}\n            method: »Pong\n", "'TestReceiver' has no public method 'Pong'" },
        { "listener with a wrong argument", KING + "  - name: A\n    components:\n      - component: TestLinks\n        onHit:\n          - target: {ref: King/Body, component: TestReceiver}\n            method: TakeInt\n            argument: »hello\n", "'TestReceiver.TakeInt' cannot take a String argument" },
        { "listener with a dangling target", "  - name: A\n    components:\n      - component: TestLinks\n        onHit:\n          - target: {ref: »Nobody}\n            method: Ping\n", "'Nobody' leads nowhere" },
        { "listener without a method", KING + "  - name: A\n    components:\n      - component: TestLinks\n        onHit:\n          - »target: {ref: King}\n", "a listener needs 'method: MethodName'" },
        { "listener passing arguments of an event without any", KING + "  - name: A\n    components:\n      - component: TestLinks\n        onHit:\n          - target: {ref: King/Body, component: TestReceiver}\n            method: Ping\n            eventArguments: »true\n", "this event has no arguments to pass on" },
        { "unknown object key", "  - name: A\n    »colour: red\n", "unknown key 'colour' in an object" },
        { "layer out of range", "  - name: A\n    layer: »40\n", "expected a layer from 0 to 31, found 40" },
        { "YAML syntax error", "  - name: A\n    components: [\n»", "YAML syntax error" },
        { "a component's own check", "  - name: A\n    components:\n      - »component: TestChecked\n        min: 3\n        max: 1\n", "min 3 is above max 1" },
        { "duplicate key", "  - name: A\n    components:\n      - component: TestStats\n        maxHp: 1\n        »maxHp: 2\n", "YAML syntax error" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_error_names_the_file_line_and_column(string what, string objects, string expected)
    {
        using var c = new TestContent();
        // Written for every row, though it matters to few: the wrong-class row needs an asset that
        // exists and loads, or the error would be about a missing file.
        c.Write("Data/Other", "asset: TestOtherData\namount: 1\n");
        var text = "objects:\n" + objects;
        // Taken while the mark is still in the text. Removing it afterwards shifts only what
        // follows, so the position is that of the character the mark stood before.
        var (line, column) = PositionOf(text);
        c.Write("Main", text.Replace(MARK.ToString(), ""));

        var e = Assert.Throws<ContentException>(() => c.Library.LoadSceneInto(c.World, "Main"));
        // Exactly one error may contain the fragment, but errors with other messages may accompany
        // it. Single returns the match for the position checks.
        var error = Assert.Single(e.Errors, x => x.Message.Contains(expected, StringComparison.Ordinal));
        // One combined condition lets the failure message show the row's label next to the
        // expected and actual places.
        Assert.True(error.File == "Main.yaml" && error.Line == line && error.Column == column,
            $"{what}: expected Main.yaml:{line}:{column}, got {error}");
        Assert.StartsWith($"Main.yaml:{line}:{column}: ", error.ToString());
        // Rows that start with KING hold a sound object before the bad one, so this also shows
        // that a scene is not added in part.
        Assert.Empty(c.World.RootObjects);
    }

    private static (int Line, int Column) PositionOf(string text)
    {
        // A row without a mark gives -1, the loop then does not run, and the expected place
        // becomes 1:1.
        int index = text.IndexOf(MARK);
        int line = 1, column = 1;
        for (int i = 0; i < index; i++)
        {
            // A line break belongs to the line it ends, so the character after it is column 1 of
            // the next line.
            if (text[i] == '\n') { line++; column = 1; }
            else column++;
        }
        return (line, column);
    }

    [Fact]
    public void An_error_in_a_template_names_the_template_file_and_the_place_that_uses_it()
    {
        using var c = new TestContent();
        // The bad value 'fast' follows six spaces and 'speed: ' on the fifth line, hence 5:14
        // below.
        c.Write("Characters/Guard", "object:\n  name: Guard\n  components:\n    - component: TestStats\n      speed: fast\n");
        // The sound object 'Ok' comes before the broken template, so an empty world afterwards
        // means the load did not stop halfway with 'Ok' already added.
        c.Write("Main", "objects:\n  - name: Ok\n  - template: Characters/Guard\n");
        var e = Assert.Throws<ContentException>(() => c.Library.LoadSceneInto(c.World, "Main"));
        Assert.Contains(e.Errors, x => x.ToString() == "Characters/Guard.yaml:5:14: expected a number, found 'fast'");
        // The second error points at the template's path in the scene, after the fourteen
        // characters of '  - template: ', so a reader can find both the cause and the place it
        // affects.
        Assert.Contains(e.Errors, x => x.ToString() == "Main.yaml:3:15: template 'Characters/Guard' cannot be used: it has errors");
        Assert.Empty(c.World.RootObjects);
        // Fixed on disk, the same library loads it: a failed load cached nothing.
        c.Write("Characters/Guard", "object:\n  name: Guard\n");
        c.Library.LoadSceneInto(c.World, "Main");
        // Two root objects: 'Ok' and the Guard instance, with nothing left over from the failed
        // attempt.
        Assert.Equal(2, c.World.RootObjects.Count);
    }

    [Fact]
    public void A_template_that_contains_itself_is_an_error_not_a_loop()
    {
        using var c = new TestContent();
        c.Write("Loop/A", "object:\n  name: A\n  children:\n    - template: Loop/B\n");
        c.Write("Loop/B", "object:\n  name: B\n  children:\n    - template: Loop/A\n");
        var e = Assert.Throws<ContentException>(() => c.Library.LoadTemplate("Loop/A"));
        // The error belongs to the file that closes the circle. Loading A leads to B, and B's
        // fourth line asks for A again, so the place is in Loop/B and the message spells out the
        // chain from the file first asked for.
        Assert.Contains(e.Errors, x => x.ToString() == "Loop/B.yaml:4:17: template 'Loop/A' contains an instance of itself, or is a variant of itself (Loop/A -> Loop/B -> Loop/A)");
    }

    [Theory]
    [InlineData("Nowhere/Main", "Nowhere/Main.yaml: scene 'Nowhere/Main' does not exist")]
    [InlineData("", "(no path): the content path is empty")]
    public void A_missing_scene_is_an_error(string path, string expected)
    {
        using var c = new TestContent();
        var e = Assert.Throws<ContentException>(() => c.Library.LoadSceneInto(c.World, path));
        // With no file to point into, the text goes straight from the name to the message without
        // a line or column. An empty path has no name either, so '(no path)' takes its place.
        Assert.StartsWith(expected, e.Errors[0].ToString());
    }

    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("things: []\n", "expected 'objects:' (a scene), 'object:' (a template) or 'asset:' (a data asset)")]
    [InlineData("asset: TestData\nvalue: 1\n", "expected a scene ('objects:'), found a data asset")]
    [InlineData("objects: []\nobject: {name: A}\n", "not several")]
    public void A_file_of_the_wrong_shape_is_an_error(string text, string expected)
    {
        using var c = new TestContent();
        c.Write("Main", text);
        var e = Assert.Throws<ContentException>(() => c.Library.LoadSceneInto(c.World, "Main"));
        // Only the message is compared. The rows cover no content, no known top-level key, a valid
        // file of another kind, and two kinds at once.
        Assert.Contains(expected, e.Errors[0].Message);
    }

    [Fact]
    public void Every_error_of_a_file_is_listed_at_once()
    {
        using var c = new TestContent();
        // Three independent mistakes: two bad values in one component and an unknown class in the
        // next. The reader has to carry on after a bad field and after a bad component to reach
        // the count of 3.
        c.Write("Main", "objects:\n  - name: A\n    components:\n      - component: TestStats\n        maxHp: x\n        speed: y\n      - component: Nope\n");
        var e = Assert.Throws<ContentException>(() => c.Library.LoadSceneInto(c.World, "Main"));
        Assert.Equal(3, e.Errors.Count);
    }
}
