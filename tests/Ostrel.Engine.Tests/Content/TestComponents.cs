/*
 * Components, assets and plain types that content files name in the tests, each made to show from
 * outside what loading or an authoring step did to it. TestStats and TestLinks hold one field for
 * many kinds of value and reference; TestReceiver and TestData record the calls they get. The step
 * classes change the object tree through an AuthoringContext, and TestChecked reports wrong data
 * of its own. Files and tests use the type, field and method names as text, so renaming one here
 * means changing them there too.
 */
namespace Ostrel.Engine.Tests.Content;

public enum TestKind { Walker, Runner, Jumper }

/// <summary>
/// The values are single bits, so a file can join names: NEAR_ENEMY | FAR is 1 + 4 = 5.
/// </summary>
[Flags]
public enum TestMask { NONE = 0, NEAR_ENEMY = 1, NEAR_PLAYER = 2, FAR = 4 }

/// <summary>A plain record in a list, like a table row a designer fills.</summary>
public class TestPieceData
{
    public char code;
    public SceneObject? template;
    public float angleChange;
    public bool placeObstacles;
    public Vec3 obstaclesOffset;
}

public struct TestRange
{
    public float min;
    public float max;
}

public sealed class TestStats : Component
{
    /// <summary>
    /// The attribute opens this private field to content files, under its exact name _hp. Tests
    /// rely on the defaults 5 here and 10 in maxHp when a file leaves them out.
    /// </summary>
    [DesignerField] private int _hp = 5;
    public int maxHp = 10;
    public float speed = 1f;
    public double precise;
    public bool flying;
    public string label = "";
    public char letter = 'a';
    public Vec2 size;
    public Vec3 offset;
    public Quat turn = Quat.Identity;
    public Color tint = Color.White;
    public TestKind kind;
    public TestMask mask;
    public List<int> numbers = new();
    public float[] weights = Array.Empty<float>();
    /// <summary>
    /// The field is readonly and starts with an empty list, yet files give it entries like any
    /// other list.
    /// </summary>
    public readonly List<string> words = new();
    public TestRange range;
    public int hp => _hp;
    /// <summary>
    /// Counts frames and is no content; the tests use it to see how often the component ran.
    /// </summary>
    [NonSerialized] public int frames;

    protected internal override void EachFrame() => frames++;
}

/// <summary>
/// The fields differ mostly in their type, because the type decides whether a path gives the
/// object, its transform or one of its components.
/// </summary>
public sealed class TestLinks : Component
{
    public SceneObject? target;
    public Transform? point;
    public TestStats? stats;
    public Component? anyComponent;
    public TestData? data;
    public SceneObject? template;
    public TestStats? templateStats;
    public List<TestStats> others = new();
    public List<TestPieceData> pieceDatas = new();
    public readonly InvokableEvent onHit = new();
    public readonly InvokableEvent<int> onCount = new();
    /// <summary>
    /// Stays null until a file lists listeners for it, unlike the two events above, which always
    /// exist.
    /// </summary>
    public InvokableEvent<string>? onText;
}

public sealed class TestReceiver : Component
{
    /// <summary>
    /// Each method below adds one, whatever its argument, so a test can check the total of calls
    /// and the last value of each kind.
    /// </summary>
    public int calls;
    public int lastInt;
    public float lastFloat;
    public string lastText = "";
    public TestKind lastKind;
    public object? lastObject;
    public bool lastFlag;

    public void Ping() => calls++;
    public void TakeInt(int n) { calls++; lastInt = n; }
    public void TakeFloat(float f) { calls++; lastFloat = f; }
    public void Say(string s) { calls++; lastText = s; }
    public void SetKind(TestKind k) { calls++; lastKind = k; }
    public void TakeObject(SceneObject o) { calls++; lastObject = o; }
    public void TakeData(TestData d) { calls++; lastObject = d; }
    /// <summary>
    /// Has only a setter, so that a listener can name a property where a method is expected.
    /// </summary>
    public bool Flag { set { calls++; lastFlag = value; } }
}

public sealed class TestData : DataAsset
{
    public int value;
    public TestData? other;
    public string title = "";
    [NonSerialized] public int raised;
    [NonSerialized] public int loadedCalls;

    public void Raise() => raised++;
    /// <summary>
    /// Changes a content field at run time, which lets a test tell a kept asset from one read
    /// again.
    /// </summary>
    public void Add(int n) => value += n;
    /// <summary>
    /// Stays at 1 however often the asset is asked for, as long as the library keeps it.
    /// </summary>
    protected internal override void OnLoaded() => loadedCalls++;
}

/// <summary>A component that lacks a parameterless constructor, which content cannot make.</summary>
public sealed class TestNeedsArgument : Component
{
    public TestNeedsArgument(int n) { _ = n; }
}

public sealed class TestOtherData : DataAsset
{
    public float amount;
}

/// <summary>An authoring step that gathers its children's positions and can add and remove children.</summary>
public sealed class TestGatherStep : Component, IAuthoringStep
{
    public List<Vec3> points = new();
    public int count;
    public string summary = "";
    public TestStats? firstStats;
    public SceneObject? spawn;
    public int spawnCount;
    public string removeNamed = "";
    public bool fail;
    public List<TestPieceData> rows = new();

    /// <summary>
    /// Order matters: children are removed and spawned before the rest is gathered, so points,
    /// count and summary describe the result.
    /// </summary>
    public void RunAuthoringStep(AuthoringContext context)
    {
        // Leaves before touching anything, so a failed run has changed no field or child.
        if (fail) { context.Fail("asked to fail"); return; }
        // An empty name removes nothing. The children are copied to a new list first, because
        // destroying one while walking the live list would change it underneath the loop.
        if (removeNamed.Length > 0)
            foreach (var child in new List<Transform>(Transform.Children))
                if (child.SceneObject.Name == removeNamed) context.Destroy(child.SceneObject);
        // With a count of 2 this makes Spawned0 at x = 0 with maxHp 20 and Spawned1 at x = 1 with
        // maxHp 21. A count above zero needs spawn to be set and to have a TestStats.
        for (int i = 0; i < spawnCount; i++)
        {
            var s = context.Instantiate(spawn!, Transform);
            s.Name = $"Spawned{i}";
            s.Transform.LocalPosition = new Vec3(i, 0, 0);
            s.GetComponent<TestStats>()!.maxHp = 20 + i;
        }
        // Emptied first, as rows is below, so a second run replaces the results instead of adding
        // to them.
        points.Clear();
        foreach (var child in Transform.Children) points.Add(child.LocalPosition);
        count = points.Count;
        summary = $"{count} points: done";
        firstStats = GetComponentInChildren<TestStats>(true);
        rows.Clear();
        rows.Add(new TestPieceData { code = 'A', angleChange = 90, template = spawn });
        context.Report($"gathered {count}");
    }
}

/// <summary>Checks its own data after loading.</summary>
public sealed class TestChecked : Component, IContentValidation
{
    public int min;
    public int max;

    public void ValidateContent(List<string> problems)
    {
        // Equal values pass; min 5 with max 1 adds the problem "min 5 is above max 1".
        if (min > max) problems.Add($"min {min} is above max {max}");
    }
}

/// <summary>Builds a child full of numbers and keeps it in a file of its own, as a track build does.</summary>
public sealed class TestBuildStep : Component, IAuthoringStep
{
    public int count = 40;
    public string fingerprint = "f00d";
    public SceneObject? outside;
    /// <summary>Set: the step also leaves this check's data wrong, so that the authored file would not load.</summary>
    public TestChecked? spoil;

    public void RunAuthoringStep(AuthoringContext context)
    {
        // 5 above 1 is exactly what TestChecked reports, so the authored result fails its
        // validation.
        if (spoil != null) { spoil.min = 5; spoil.max = 1; }
        // Takes out what an earlier run built, so that running the step again leaves one Built
        // child.
        foreach (var child in new List<Transform>(Transform.Children))
            if (child.SceneObject.Name == "Built") context.Destroy(child.SceneObject);
        var built = context.CreateObject("Built", Transform);
        var stats = built.AddComponent<TestStats>();
        // Gives 7, 1007, 2007 and so on, with 39007 as the last of the default 40.
        for (int i = 0; i < count; i++) stats.numbers.Add(i * 1000 + 7);
        var links = built.AddComponent<TestLinks>();
        // One link stays inside the built object and the next may lead out of it; the root's link
        // set below leads in from outside. Keeping the object in its own file has to deal with all
        // three.
        links.stats = stats;
        links.target = outside;
        var top = Transform.Root.SceneObject.GetComponent<TestLinks>();
        if (top != null) top.stats = stats;
        // Comes last, when the built object is complete. The file's path is the authored one with
        // .built added.
        context.KeepApart(built, context.Path + ".built", fingerprint);
    }
}
