/*
 * Writes a small game as YAML into a content folder, runs it headless through GameHost and gives
 * tests direct access to its stage. The constructor only writes files, so a test may add or
 * replace some before Run starts a host and steps one frame for the stage loader. The scene
 * lookups and Step work only after Run. Calling Run again replaces the host but keeps both
 * folders, so saved progress carries over.
 */
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

/// <summary>
/// A game run through the real host: a content folder of its own with a small main scene and
/// stage templates, a data directory of its own, and helpers to knock the king and the guards
/// down or bring them back by switching their machines' states.
/// </summary>
internal sealed class StageFixture : IDisposable
{
    public const float FRAME = 1f / 60f;

    public readonly TempDirectory Data = new();
    /// <summary>
    /// The random part of the name keeps fixtures that run at the same time out of each other's
    /// content.
    /// </summary>
    public readonly string ContentRoot = Path.Combine(Path.GetTempPath(), "ostrel-stage-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until Run is called; World, and the lookups and Step that go through it, fail before
    /// that.
    /// </summary>
    private GameHost? _host;

    /// <summary>
    /// The count given to GameData and the templates written are independent: (1, 0) declares one
    /// stage and writes the template for index 0, while the defaults declare three and write none.
    /// </summary>
    public StageFixture(int numStages = 3, params int[] stages)
    {
        Directory.CreateDirectory(ContentRoot);
        WriteMainScene(numStages);
        foreach (var k in stages) WriteStage(k);
    }

    public World World => _host!.World;
    public GameHost Host => _host!;
    /// <summary>
    /// Looked up on each access and not cached, so it still finds the current object after a scene
    /// reload or a new run.
    /// </summary>
    public StageHolder Holder => World.FindFirst<StageHolder>()!;
    public Stage Stage => Holder.stage!;
    public MainScene Main => World.FindFirst<MainScene>()!;

    public StageFixture Write(string path, string text)
    {
        // Paths are given without an extension and may contain folders, which are created as
        // needed. An existing file is overwritten, so a test can replace the default main scene.
        var full = Path.Combine(ContentRoot, path + ".yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Raw string literals take the line endings of the source file, so they are brought to a
        // single form here.
        File.WriteAllText(full, text.Replace("\r\n", "\n"));
        return this;
    }

    /// <summary>The main scene with every piece the stage loader hands on; <paramref name="extraObjects"/> is YAML appended to its object list.</summary>
    public StageFixture WriteMainScene(int numStages, string extraObjects = "")
    {
        // With two dollar signs only double braces are filled in, which leaves single ones free
        // for YAML references. The extra objects are inserted as they are, so their text must
        // already be indented as items of the list, as StageInScene does.
        return Write("Main", $$"""
            objects:
              - name: GameData
                components:
                  - component: GameData
                    _numStages: {{numStages}}
              - name: MainScene
                components:
                  - component: MainScene
              - name: Camera
                components:
                  - component: CameraView
                  - component: Trigger
                  - component: TargetHolder
              - name: Canvas
                components:
                  - component: UiCanvas
                children:
                  - name: TouchArea
                    components:
                      - component: UiRect
                        anchorMin: [0, 0]
                        anchorMax: [1, 1]
                        sizeDelta: [0, 0]
                      - component: TouchSensor
              - name: StageHolder
                components:
                  - component: StageHolder
              - name: StageLoader
                components:
                  - component: StageLoader
                    holderToSetStageTo: {ref: StageHolder}
                    mainCameraTrigger: {ref: Camera}
                    mainCamera: {ref: Camera}
                    mainCameraTargetHolder: {ref: Camera}
                    touchSensor: {ref: Canvas/TouchArea}
            {{extraObjects}}
            """);
    }

    /// <summary>The stage template for index <paramref name="index"/>, its root named "Stage NNN".</summary>
    public StageFixture WriteStage(int index, int guards = 2) =>
        Write(StageLoader.StagePath("Stages", index), "object:\n" + Indent(StageObject("Stage " + index.ToString("000"), guards), "  ", "  "));

    /// <summary>A stage object as an item of the main scene's object list.</summary>
    public static string StageInScene(string name, int guards = 2) => Indent(StageObject(name, guards), "  - ", "    ");

    /// <summary>
    /// The first line gets its own prefix so that it can carry a list dash. With "  - " and "    "
    /// the name follows the dash and the other lines align beneath it; with equal prefixes the
    /// whole block is just shifted.
    /// </summary>
    private static string Indent(IEnumerable<string> lines, string first, string rest) =>
        string.Join("\n", lines.Select((l, i) => (i == 0 ? first : rest) + l));

    /// <summary>YAML lines of a stage object tree, starting with its name.</summary>
    private static IEnumerable<string> StageObject(string name, int guards)
    {
        // References are full paths that begin with the stage's own name, so for "Stage 000" the
        // king is "Stage 000/King". Renaming the root without changing these would break each
        // link.
        var lines = new List<string>
        {
            $"name: {name}",
            "components:",
            "  - component: Stage",
            $"    guardsParent: {{ref: {name}/Guards}}",
            $"    king: {{ref: {name}/King}}",
            $"    guardDirector: {{ref: {name}/Director}}",
            "children:",
        };
        lines.AddRange(AgentObject("King", name + "/King", "  "));
        lines.Add("  - name: Guards");
        lines.Add("    components:");
        lines.Add("      - component: ActiveAgentStatusChecker");
        lines.Add($"        agentsParent: {{ref: {name}/Guards}}");
        // The key is left out when there are no guards, because a children key with nothing under
        // it would be read as null and not as an empty list.
        if (guards > 0) lines.Add("    children:");
        // Six spaces place each guard as an item under the children of Guards. The first guard's
        // path is then Guards/Guard0 below the stage.
        for (int g = 0; g < guards; g++) lines.AddRange(AgentObject("Guard" + g, $"{name}/Guards/Guard{g}", "      "));
        lines.Add("  - name: Director");
        lines.Add("    components:");
        lines.Add("      - component: InputReceiver");
        lines.Add("      - component: GuardDirector");
        lines.Add($"        dynamicOrigin: {{ref: {name}/King}}");
        lines.Add($"        guardsParent: {{ref: {name}/Guards}}");
        lines.Add($"        rallyObject: {{ref: {name}/Rally}}");
        // An object with only a name is enough here, since it serves just as the target of
        // rallyObject.
        lines.Add("  - name: Rally");
        return lines;
    }

    /// <summary>An agent with a machine of two states, "Walking" (first) and "Down" (counted inactive).</summary>
    private static IEnumerable<string> AgentObject(string name, string path, string indent)
    {
        // The path is used only inside references, and the indent only for layout, so the same
        // lines serve the king and a guard at different depths. The names AI, Walking and Down are
        // also looked up by SetDown and must change together with it.
        string[] lines =
        {
            $"- name: {name}",
            "  components:",
            "    - component: Agent",
            "    - component: AgentStatus",
            $"      stateMachine: {{ref: {path}/AI}}",
            "      inactiveStateNames: [Down]",
            "  children:",
            "    - name: AI",
            "      components:",
            "        - component: StateMachine",
            $"          agent: {{ref: {path}}}",
            $"          firstState: {{ref: {path}/AI/Walking}}",
            "      children:",
            "        - name: Walking",
            "          components: [{component: State}]",
            "        - name: Down",
            "          components: [{component: State}]",
        };
        foreach (var l in lines) yield return indent + l;
    }

    /// <summary>Starts a run (a new host on the same folders, as a restart of the app would).</summary>
    public StageFixture Run(int? launchStage = null, bool autoStart = false)
    {
        // The old host is disposed before the new one opens the same data directory, so two runs
        // never hold it at once.
        _host?.Dispose();
        _host = new GameHost(new GameLaunch
        {
            DataDirectory = Data.Path,
            ContentDirectory = ContentRoot,
            StageIndex = launchStage,
            AutoStart = autoStart,
            Headless = true,
        });
        _host.World.Log.ToConsole = false;
        _host.Start();
        Step(); // the stage loader runs before its first frame
        return this;
    }

    public void Step(int frames = 1)
    {
        // Each step advances the world by a fixed 1/60 s, so 60 frames are one second of game time
        // however long they take to run.
        for (int i = 0; i < frames; i++) World.Step(FRAME);
    }

    public static void SetDown(SceneObject agent, bool down)
    {
        var machine = agent.Transform.Find("AI")!.SceneObject.GetComponent<StateMachine>()!;
        var state = machine.Transform.Find(down ? "Down" : "Walking")!.SceneObject.GetComponent<State>()!;
        // The state is assigned directly, so no transition has to be triggered. Passing false puts
        // the agent back into Walking, its first state.
        machine.currentState = state;
    }

    public SceneObject King => Stage.king.SceneObject;

    public void SetKingDown(bool down) => SetDown(King, down);

    public void SetGuardsDown(bool down)
    {
        // Goes through the same parent that the status checker watches, so each guard is switched;
        // with no guards the loop does nothing.
        var parent = Stage.guardsParent.agentsParent;
        for (int i = 0; i < parent.ChildCount; i++) SetDown(parent.GetChild(i).SceneObject, down);
    }

    /// <summary>
    /// A missing file gives an empty array, so a test can count lines before any event has been
    /// written.
    /// </summary>
    public string[] AnalyticsLines() =>
        File.Exists(World.Analytics.FilePath) ? File.ReadAllLines(World.Analytics.FilePath) : Array.Empty<string>();

    /// <summary>
    /// The quotes are part of the search text, so only the complete JSON string matches and not a
    /// longer phrase that contains it.
    /// </summary>
    public string[] FinishedLines() => AnalyticsLines().Where(l => l.Contains("\"game finished\"")).ToArray();

    public IEnumerable<string> Errors() => World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        // The host goes first, since it works on both folders. It is null if Run was never called,
        // and a content folder that cannot be deleted because of an IOException is left behind
        // without failing the test.
        _host?.Dispose();
        Data.Dispose();
        try { Directory.Delete(ContentRoot, true); } catch (IOException) { }
    }
}
