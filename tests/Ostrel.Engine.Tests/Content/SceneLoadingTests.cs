/*
 * Loads scenes from text into a world and checks what arrives: field values, references, event
 * listeners and shared assets. The first test takes one large scene through loading, five frames
 * and its events; the others look at listener arguments and at assets across a reload. The
 * components and assets used here count their calls and keep the last argument, and the tests read
 * those records to see what ran. Assets belong to the library and not to the world, so a change
 * made to one stays visible to later checks.
 */
namespace Ostrel.Engine.Tests.Content;

public class SceneLoadingTests
{
    /// <summary>
    /// Mixes block and flow style for lists and mappings, so both forms are read. Body leaves out
    /// _hp on purpose to show the class default, and Wiring refers to objects by their path from a
    /// root. Most numbers differ from the class defaults, so a field that was skipped shows up as a
    /// wrong value.
    /// </summary>
    private const string SCENE = """
        # A small scene with every kind of field.
        objects:
          - name: King
            tag: Player
            layer: 3
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: 2
            components:
              - component: TestStats
                _hp: 7
                maxHp: 12
                speed: 2.5
                precise: 0.125
                flying: true
                label: "the king"
                letter: K
                size: [4, 5]
                offset: [0.5, -1, 2]
                turn: [0, 45, 0]
                tint: "#FF800080"
                kind: Runner
                mask: NEAR_ENEMY | NEAR_PLAYER
                numbers: [1, 2, 3]
                weights:
                  - 0.5
                  - 1.5
                words: [a, b]
                range: {min: 1, max: 4}
            children:
              - name: Body
                scale: [1, 2, 1]
                components:
                  - component: TestStats
                    maxHp: 3
                  - component: TestReceiver
          - name: Wiring
            active: true
            components:
              - component: TestLinks
                target: {ref: King/Body}
                point: {ref: King}
                stats: {ref: King}
                anyComponent: {ref: King/Body, component: TestReceiver}
                data: {asset: Data/Shared}
                others:
                  - {ref: King}
                  - {ref: King/Body}
                pieceDatas:
                  - code: A
                    angleChange: 90
                    placeObstacles: true
                    obstaclesOffset: [0, 0, 1]
                  - {code: B, angleChange: -90}
                onHit:
                  - target: {ref: King/Body, component: TestReceiver}
                    method: Ping
                  - target: {ref: King/Body, component: TestReceiver}
                    method: Say
                    argument: hello
                  - target: {asset: Data/Shared}
                    method: Raise
                onCount:
                  - target: {ref: King/Body, component: TestReceiver}
                    method: TakeInt
                    eventArguments: true
          - name: Off
            active: false
            components:
              - component: TestStats
                enabled: false
        """;

    /// <summary>
    /// The value 4 is what later checks start from: it is read back as 4 in one test and becomes 9
    /// after Add(5) in another.
    /// </summary>
    private const string SHARED = """
        asset: TestData
        value: 4
        title: shared
        """;

    [Fact]
    public void A_scene_loads_plays_headless_and_keeps_its_values_and_references()
    {
        using var c = new TestContent();
        c.Write("Main", SCENE).Write("Data/Shared", SHARED);
        c.Library.LoadSceneInto(c.World, "Main");
        // Five steps, so that the frame counter checked below must be exactly 5; it grows by one
        // for each EachFrame call.
        for (int i = 0; i < 5; i++) c.World.Step(1f / 60f);

        var king = c.World.FindRoot("King")!;
        Assert.Equal("Player", king.Tag);
        Assert.Equal(3, king.Layer);
        Assert.Equal(new Vec3(1, 2, 3), king.Transform.LocalPosition);
        Assert.Equal(90f, king.Transform.LocalEulerAngles.y, 3);
        // The file gives the single number 2, which stands for the same scale on all three axes.
        Assert.Equal(new Vec3(2, 2, 2), king.Transform.LocalScale);

        var s = king.GetComponent<TestStats>()!;
        Assert.Equal(5, s.frames);
        // hp only reads the private field _hp, so this shows that the file can set a private field
        // marked as a designer field.
        Assert.Equal(7, s.hp);
        Assert.Equal(12, s.maxHp);
        Assert.Equal(2.5f, s.speed);
        Assert.Equal(0.125, s.precise);
        Assert.True(s.flying);
        Assert.Equal("the king", s.label);
        Assert.Equal('K', s.letter);
        Assert.Equal(new Vec2(4, 5), s.size);
        Assert.Equal(new Vec3(0.5f, -1, 2), s.offset);
        Assert.True(Quat.Angle(Quat.Euler(0, 45, 0), s.turn) < 0.01f);
        // The colour is written as red, green, blue and alpha in hex pairs: FF is 255, so red is
        // 1, and 80 is 128, so green and alpha are 128 / 255, about 0.502.
        Assert.Equal(1f, s.tint.r);
        Assert.Equal(128f / 255f, s.tint.g, 3);
        Assert.Equal(128f / 255f, s.tint.a, 3);
        Assert.Equal(TestKind.Runner, s.kind);
        // Names joined by | become the combined flags, here 1 | 2 = 3.
        Assert.Equal(TestMask.NEAR_ENEMY | TestMask.NEAR_PLAYER, s.mask);
        Assert.Equal(new[] { 1, 2, 3 }, s.numbers);
        Assert.Equal(new[] { 0.5f, 1.5f }, s.weights);
        Assert.Equal(new[] { "a", "b" }, s.words);
        Assert.Equal(4f, s.range.max);

        var body = king.Transform.GetChild(0).SceneObject;
        Assert.Equal("Body", body.Name);
        Assert.Equal(new Vec3(1, 2, 1), body.Transform.LocalScale);
        Assert.Equal(5, body.GetComponent<TestStats>()!.hp); // the class default stays when the file says nothing

        var links = c.World.FindRoot("Wiring")!.GetComponent<TestLinks>()!;
        // The type of the field decides what a reference gives. The path King becomes a Transform
        // in point and a TestStats in stats, while King/Body stays a SceneObject in target. Same
        // is used because an equal copy would not do.
        Assert.Same(body, links.target);
        Assert.Same(king.Transform, links.point);
        Assert.Same(s, links.stats);
        var receiver = body.GetComponent<TestReceiver>()!;
        // A field of type Component does not say which component is meant, so the file names
        // TestReceiver beside the path.
        Assert.Same(receiver, links.anyComponent);
        // Loading the asset by hand must return the object the scene already holds, which is also
        // why OnLoaded has run only once below.
        Assert.Same(c.Library.LoadAsset<TestData>("Data/Shared"), links.data);
        Assert.Equal(4, links.data!.value);
        Assert.Equal("Data/Shared", links.data.AssetPath);
        Assert.Equal(1, links.data.loadedCalls);
        // Also fixes the order: list entries arrive as they stand in the file.
        Assert.Equal(new[] { s, body.GetComponent<TestStats>()! }, links.others);
        Assert.Equal(2, links.pieceDatas.Count);
        Assert.Equal('A', links.pieceDatas[0].code);
        Assert.True(links.pieceDatas[0].placeObstacles);
        Assert.Equal(new Vec3(0, 0, 1), links.pieceDatas[0].obstaclesOffset);
        Assert.Equal(-90f, links.pieceDatas[1].angleChange);

        links.onHit.Invoke();
        links.onCount.Invoke(9);
        // Ping and Say each add one and TakeInt adds the third. Raise is called on the asset, so
        // it counts in raised and not here.
        Assert.Equal(3, receiver.calls);
        Assert.Equal("hello", receiver.lastText);
        Assert.Equal(9, receiver.lastInt);
        Assert.Equal(1, links.data.raised);

        // The object is inactive, yet it can be found by name and has its component.
        var off = c.World.FindRoot("Off")!;
        Assert.False(off.ActiveSelf);
        Assert.False(off.GetComponent<TestStats>()!.Enabled);
    }

    [Fact]
    public void Listener_arguments_take_the_type_of_the_method_they_call()
    {
        using var c = new TestContent();
        // Each argument is plain text in the file, and the method's parameter decides what it
        // becomes: 3 a float, Jumper an enum value, [0, 2, 0] a vector. "42" is quoted and must
        // reach Say as text. Flag is a property, called through its setter.
        c.Write("Data/Shared", SHARED).Write("Main", """
            objects:
              - name: R
                components:
                  - component: TestReceiver
                  - component: TestLinks
                    onHit:
                      - {target: {ref: R, component: TestReceiver}, method: TakeFloat, argument: 3}
                      - {target: {ref: R, component: TestReceiver}, method: SetKind, argument: Jumper}
                      - {target: {ref: R, component: TestReceiver}, method: Flag, argument: true}
                      - {target: {ref: R, component: TestReceiver}, method: Say, argument: "42"}
                      - {target: {ref: R}, method: SetActive, argument: false}
                      - {target: {asset: Data/Shared}, method: Add, argument: 5}
                      - {target: {ref: R, component: Transform}, method: Translate, argument: [0, 2, 0]}
                    onText:
                      - {target: {ref: R, component: TestReceiver}, method: TakeData, argument: {asset: Data/Shared}}
            """);
        c.Library.LoadSceneInto(c.World, "Main");
        var r = c.World.FindRoot("R")!;
        var links = r.GetComponent<TestLinks>()!;
        var receiver = r.GetComponent<TestReceiver>()!;
        // The fifth listener switches the object off, and the two after it must still run; the
        // position and the asset value below prove that they did.
        links.onHit.Invoke();
        Assert.Equal(3f, receiver.lastFloat);
        Assert.Equal(TestKind.Jumper, receiver.lastKind);
        Assert.True(receiver.lastFlag);
        Assert.Equal("42", receiver.lastText);
        Assert.False(r.ActiveSelf);
        Assert.Equal(new Vec3(0, 2, 0), r.Transform.Position);
        // 4 from the file plus 5 from Add. Loading the asset again must show the change, because
        // it returns the same object instead of reading the file anew.
        Assert.Equal(9, c.Library.LoadAsset<TestData>("Data/Shared").value);
        // No listener here asks for eventArguments, so the argument from the file is used and the
        // text passed to Invoke is dropped.
        links.onText!.Invoke("ignored");
        Assert.Same(c.Library.LoadAsset<TestData>("Data/Shared"), receiver.lastObject);
    }

    [Fact]
    public void Assets_are_loaded_once_shared_and_kept_across_scene_reloads()
    {
        using var c = new TestContent();
        // A and B refer to each other, so loading must be able to hand out an asset whose own
        // fields are still being filled.
        c.Write("Data/A", "asset: TestData\nvalue: 1\nother: {asset: Data/B}\n")
         .Write("Data/B", "asset: TestData\nvalue: 2\nother: {asset: Data/A}\n")
         .Write("Main", """
            objects:
              - name: W
                components:
                  - component: TestLinks
                    data: {asset: Data/A}
            """);
        // ReloadScene has no path of its own, so the scene must first be made the main scene.
        c.Library.UseAsMainScene(c.World, "Main");
        var a = c.Library.LoadAsset<TestData>("Data/A");
        // The file says 1. If the reload read the asset again, the value would fall back to that.
        a.value = 50; // run-time state
        c.World.ReloadScene();
        c.World.Step(1f / 60f);
        var links = c.World.FindRoot("W")!.GetComponent<TestLinks>()!;
        Assert.Same(a, links.data);
        Assert.Equal(50, links.data!.value);
        // A leads to B and B back to the first A; a second copy made on the way round the circle
        // would fail here.
        Assert.Same(a, a.other!.other);
        Assert.Equal(1, a.loadedCalls);
        // The reload must replace the old W, not add a second one beside it.
        Assert.Single(c.World.RootObjects);
    }
}
