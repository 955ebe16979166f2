using Ostrel.AI;
using Ostrel.Combat;
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.Content;

/// <summary>
/// One of the repository's fight scenes (content/Examples/Fight*.yaml) running headless, with
/// what a spectator would count: who is still up on each side, and the king.
/// </summary>
internal sealed class FightScene : IDisposable
{
    public const float FRAME = 1f / 60f;

    public readonly World World;

    /// <summary>
    /// Loads <paramref name="scene"/>; <paramref name="edit"/> may change the text first, and
    /// <paramref name="editFile"/> the text of another content file (<paramref name="otherFile"/>,
    /// a content path); a copy of the content is used then.
    /// </summary>
    public FightScene(string scene, Func<string, string>? edit = null, int seed = 7, string? otherFile = null, Func<string, string>? editFile = null)
    {
        World = new World(seed);
        World.Log.ToConsole = false;
        string root = RepositoryContent();
        if (edit != null || editFile != null)
        {
            string copy = Path.Combine(Path.GetTempPath(), "ostrel-fight-" + Guid.NewGuid().ToString("N"), "content");
            CopyDirectory(root, copy);
            if (edit != null) EditFile(copy, scene, edit, mustChange: false);
            if (editFile != null) EditFile(copy, otherFile!, editFile, mustChange: true);
            root = copy;
            _scratch = Path.GetDirectoryName(copy);
        }
        World.Content.RootDirectory = root;
        World.Content.RegisterAssembly(typeof(Agent).Assembly);
        World.Physics.Apply(World.Content.LoadAsset<LayerSettings>(GameHost.LAYER_SETTINGS_PATH));
        World.Content.LoadSceneInto(World, scene);
    }

    private readonly string? _scratch;

    public Transform Guards => World.FindRoot("Guards")!.Transform;
    public Transform Enemies => World.FindRoot("Enemies")!.Transform;
    public SceneObject King => World.FindRoot("King")!;
    public GuardDirector Director => World.FindRoot("Director")!.GetComponent<GuardDirector>()!;

    public int GuardsUp => World.FindRoot("Guards")!.GetComponent<ActiveAgentStatusChecker>()!.CountNumActiveAgents();
    public int EnemiesUp => World.FindRoot("Enemies")!.GetComponent<ActiveAgentStatusChecker>()!.CountNumActiveAgents();
    public bool KingUp => King.GetComponent<AgentStatus>()!.IsAgentActive();

    public int Hp(Transform parent)
    {
        int sum = 0;
        for (int i = 0; i < parent.ChildCount; i++) sum += parent.GetChild(i).SceneObject.GetComponent<HPHolder>()?.hp ?? 0;
        return sum;
    }

    public string StateOf(Transform agent) => agent.SceneObject.GetComponent<AgentAIInterface>()!.GetCurrentStateName();

    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FRAME);
        for (int i = 0; i < frames; i++) World.Step(FRAME);
    }

    /// <summary>Runs until one side is down (the king counts for the guards' side) or the time is up; returns the seconds it took.</summary>
    public float RunUntilDecided(float maxSeconds)
    {
        float t = 0f;
        while (t < maxSeconds && EnemiesUp > 0 && (GuardsUp > 0 || KingUp) && KingUp)
        {
            World.Step(FRAME);
            t += FRAME;
        }
        return t;
    }

    public static string RepositoryContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content");
    }

    private static void EditFile(string root, string path, Func<string, string> edit, bool mustChange)
    {
        string file = Path.Combine(root, path + ".yaml");
        string before = File.ReadAllText(file);
        string after = edit(before);
        if (mustChange && after == before) throw new InvalidOperationException($"the edit left {path} as it was");
        File.WriteAllText(file, after);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        World.Dispose();
        if (_scratch != null) try { Directory.Delete(_scratch, true); } catch (IOException) { }
    }
}
