using System.Globalization;
using System.Text;
using Ostrel.Engine;
using Ostrel.Scripting;

namespace Ostrel.Game.Tests.Stages;

/// <summary>
/// The game's stages and their scripts, found rather than listed: every stage template of the
/// content's stage folder (as the game counts them), its winning script stageNNN-win.txt, which
/// ends with the tap on the win panel, and its optional losing script stageNNN-lose.txt. A new
/// stage is a stage file and a winning script; the tests and the campaign follow.
/// </summary>
internal static class StageScripts
{
    /// <summary>How long after its last action a run goes on: the reload after a tap, or the fall after a bad move.</summary>
    private const float WIN_TAIL = 1f, LOSE_TAIL = 3f;
    /// <summary>The shortest run of a losing script: a squad played badly takes a while to fall.</summary>
    private const int LOSE_FRAMES_AT_LEAST = 1500;
    /// <summary>A stage loaded by the win panel's tap starts this long after it.</summary>
    private const float START_AFTER_TAP = 0.3f;
    private const int FRAMES_PER_SECOND = 60;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Stages", "Scripts");

    /// <summary>The content the headless runs read.</summary>
    public static string ContentRoot => ContentLibrary.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder");

    public static int Count => StageFolder.Count(ContentRoot, GameContent.STAGES_FOLDER);

    public static string Name(int stage, string kind) => $"stage{stage.ToString("000", CultureInfo.InvariantCulture)}-{kind}.txt";
    public static string WinScript(int stage) => Name(stage, "win");
    public static string? LoseScript(int stage) => File.Exists(Path.Combine(Folder, Name(stage, "lose"))) ? Name(stage, "lose") : null;

    public static TheoryData<int> Stages()
    {
        var data = new TheoryData<int>();
        for (int k = 0; k < Count; k++) data.Add(k);
        return data;
    }

    public static TheoryData<int> StagesWithLoseScripts()
    {
        var data = new TheoryData<int>();
        for (int k = 0; k < Count; k++) if (LoseScript(k) != null) data.Add(k);
        return data;
    }

    public static InputScript Load(string name) => InputScript.Load(Path.Combine(Folder, name));

    /// <summary>Frames enough for a winning script: to its last action (the tap) and the next stage's start.</summary>
    public static int WinFrames(int stage) => Frames(Load(WinScript(stage)).EndTime + WIN_TAIL);

    /// <summary>Frames enough for a losing script to have lost.</summary>
    public static int LoseFrames(string name) => Math.Max(LOSE_FRAMES_AT_LEAST, Frames(Load(name).EndTime + LOSE_TAIL));

    private static int Frames(double seconds) => (int)Math.Ceiling(seconds * FRAMES_PER_SECOND);

    /// <summary>The tap that ends a winning script, when it ends with one.</summary>
    public static InputScript.Action? LastTap(InputScript script) =>
        script.Actions.Count > 0 && script.Actions[^1].Kind == InputScript.ActionKind.Tap ? script.Actions[^1] : null;

    /// <summary>
    /// The whole campaign from a fresh start: each stage's winning script in turn, shifted to the
    /// moment its stage starts (just after the tap that loaded it), the last one's tap leading back
    /// to the first stage; and how long it runs.
    /// </summary>
    public static string Campaign(out double seconds)
    {
        var text = new StringBuilder("# The whole campaign, made from the stages' winning scripts.\n");
        double offset = 0;
        for (int k = 0; k < Count; k++)
        {
            var script = Load(WinScript(k));
            foreach (var line in File.ReadLines(Path.Combine(Folder, WinScript(k))))
            {
                var trimmed = line.Trim();
                if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
                int space = trimmed.IndexOfAny(new[] { ' ', '\t' });
                double time = double.Parse(trimmed[..space], CultureInfo.InvariantCulture);
                text.Append((offset + time).ToString("0.00", CultureInfo.InvariantCulture)).Append(' ').Append(trimmed[space..].Trim()).Append('\n');
            }
            var tap = LastTap(script) ?? throw new InvalidOperationException($"{WinScript(k)} does not end with the tap on the win panel");
            offset += tap.Time + START_AFTER_TAP;
        }
        seconds = offset;
        return text.ToString();
    }
}
