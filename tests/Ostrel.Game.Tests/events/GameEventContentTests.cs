/*
 * Checks that event channels work as content files: each can be made by class name or by creation
 * entry, bad files are reported with their line, and a scene can be wired together through
 * channels alone. The tests write small files into an AgentContent and load them through its
 * world. The scene test depends on a channel asset being one shared instance, because the
 * listeners in the scene and the test that raises the channel each ask for it by path.
 * PointRecorderForTest stands at the end of the wiring and keeps what arrives.
 */
using Ostrel.Engine;
using Ostrel.Game.Tests.AI;
using Ostrel.GameEvents;

namespace Ostrel.Game.Tests.Events;

/// <summary>Keeps the positions it is given (for designer-wired position responses).</summary>
public sealed class PointRecorderForTest : Component
{
    /// <summary>
    /// Public, as is the class, so that the content text can name the component and its methods as
    /// the target of a response.
    /// </summary>
    public List<Vec3> points = new();
    public List<int> numbers = new();
    public void Record(Vec3 point) => points.Add(point);
    public void RecordNumber(int number) => numbers.Add(number);
}

public class GameEventContentTests
{
    [Theory]
    [InlineData("GameEvent", typeof(GameEvent))]
    [InlineData("GameEventInt", typeof(GameEventInt))]
    [InlineData("GameEventVector3", typeof(GameEventVector3))]
    [InlineData("GameEventVector3Vector3", typeof(GameEventVector3Vector3))]
    [InlineData("GameEventSceneObject", typeof(GameEventSceneObject))]
    public void Each_channel_is_made_as_a_content_file_by_its_class_name(string className, Type type)
    {
        using var c = new AgentContent();
        c.Write("Events/Channel", $"# made by a designer\nasset: {className}\n");
        var asset = c.World.Content.LoadAsset("Events/Channel", type);
        Assert.IsType(type, asset);
        // The second load must give the same object. With a fresh copy per load, a raise on one
        // copy would never reach listeners registered with another.
        Assert.Same(asset, c.World.Content.LoadAsset("Events/Channel", type));
    }

    [Theory]
    [InlineData("Ostrel/GameEvent", typeof(GameEvent))]
    [InlineData("Ostrel/GameEventInt", typeof(GameEventInt))]
    [InlineData("Ostrel/GameEventVector3", typeof(GameEventVector3))]
    [InlineData("Ostrel/GameEventVector3Vector3", typeof(GameEventVector3Vector3))]
    [InlineData("Ostrel/GameEventSceneObject", typeof(GameEventSceneObject))]
    public void Each_channel_is_also_made_by_its_creation_entry(string entry, Type type)
    {
        using var c = new AgentContent();
        c.Write("Events/Channel", $"asset: {entry}\n");
        Assert.IsType(type, c.World.Content.LoadAsset("Events/Channel", type));
    }

    /// <summary>
    /// The cases are a generic type name, a name that only begins like a real entry, and a real
    /// name under the wrong prefix.
    /// </summary>
    [Theory]
    [InlineData("Ostrel/GameEvent<T0>")]
    [InlineData("Ostrel/GameEventVector")]
    [InlineData("Other/GameEvent")]
    public void A_creation_entry_that_does_not_exist_is_an_error_of_its_line(string entry)
    {
        using var c = new AgentContent();
        c.Write("Events/Channel", $"# a channel\nasset: {entry}\n");
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadAsset<GameEvent>("Events/Channel"));
        Assert.Contains(e.Errors, x => x.File.Contains("Events/Channel") && x.Line == 2 && x.Message.Contains(entry));
    }

    [Fact]
    public void A_channel_file_cannot_set_the_listeners()
    {
        using var c = new AgentContent();
        // The listeners list is filled by registration while the game runs, so even an empty list
        // in a file is refused, at its own line.
        c.Write("Events/Bad", "asset: GameEvent\nlisteners: []\n");
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadAsset<GameEvent>("Events/Bad"));
        Assert.Contains(e.Errors, x => x.File.Contains("Events/Bad") && x.Line == 2);
    }

    /// <summary>
    /// Two kinds of wiring are mixed here. A response with argument passes the fixed value written
    /// in the file, such as the 5 for the score, while one with eventArguments passes on whatever
    /// value the channel was raised with. The DoorOpener answers one channel by raising another, so
    /// the scene also covers a chain of events.
    /// </summary>
    private const string SCENE = """
        objects:
          - name: Door
            active: false
          - name: DoorOpener
            components:
              - component: GameEventListener
                gameEvent: {asset: Events/Open}
                eventResponse:
                  - {target: {ref: Door}, method: SetActive, argument: true}
                  - {target: {asset: Events/Score}, method: Raise, argument: 5}
          - name: Spawner
            position: [1, 2, 3]
            components:
              - component: InvokeEventAtRandomCircumference
                circleRadius: 4
                eventToInvoke: {asset: Events/Spawn}
          - name: Spawns
            components:
              - component: PointRecorderForTest
              - component: GameEventListenerVector3
                gameEvent: {asset: Events/Spawn}
                eventResponse:
                  - {target: {ref: Spawns, component: PointRecorderForTest}, method: Record, eventArguments: true}
              - component: GameEventListenerInt
                gameEvent: {asset: Events/Score}
                eventResponse:
                  - {target: {ref: Spawns, component: PointRecorderForTest}, method: RecordNumber, eventArguments: true}
        """;

    [Fact]
    public void Listeners_in_a_scene_file_answer_raises_of_the_shared_channel_assets()
    {
        using var c = new AgentContent();
        // The channel files come before the scene is loaded, since the scene refers to them by
        // these paths.
        c.Write("Events/Open", "asset: GameEvent\n");
        c.Write("Events/Spawn", "asset: GameEventVector3\n");
        c.Write("Events/Score", "asset: GameEventInt\n");
        c.Write("Scene", SCENE);
        c.World.Content.LoadSceneInto(c.World, "Scene");

        var door = c.World.FindRoot("Door")!;
        Assert.False(door.ActiveSelf);
        var recorder = c.World.FindRoot("Spawns")!.GetComponent<PointRecorderForTest>()!;
        // Raising Open switches the Door on and raises Score with 5, which the integer listener on
        // Spawns hands to RecordNumber. All of it happens inside this call, so no step is needed
        // before the checks.
        c.World.Content.LoadAsset<GameEvent>("Events/Open").Raise(); // a response raises the score channel in turn
        Assert.True(door.ActiveSelf);
        Assert.Equal(new[] { 5 }, recorder.numbers);

        c.World.FindRoot("Spawner")!.GetComponent<InvokeEventAtRandomCircumference>()!.DoInvoke();
        var p = Assert.Single(recorder.points);
        Assert.Equal(2f, p.y);
        // The spawner stands at (1, 2, 3) with a radius of 4. The angle is random, so only the
        // height and the flat distance from the centre can be checked.
        Assert.Equal(4f, new Vec2(p.x - 1, p.z - 3).Length, 3);
    }
}
