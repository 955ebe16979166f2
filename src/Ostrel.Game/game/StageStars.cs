using System.Globalization;
using Ostrel.AI;
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Awards the stage being played one to three stars when it is won: one for the king home, one
/// for each of the two goals its <see cref="StarRules"/> set (the guards standing, the king's
/// health, the time), and keeps the best per stage in the settings file. The win panel reads the
/// goals and the result from here.
/// </summary>
public sealed class StageStars : Component, IContentValidation
{
    public const int MAX_STARS = 3;

    /// <summary>Holds the stage whose stars are counted.</summary>
    public StageHolder? holder;

    [NonSerialized] private Stage? _stage;
    [NonSerialized] private bool _started;
    [NonSerialized] private double _startTime;
    [NonSerialized] private int _guardsAtStart;
    [NonSerialized] private readonly StarGoal[] _goals = new StarGoal[MAX_STARS];

    /// <summary>Whether the stage has been won and its stars counted.</summary>
    public bool HasResult { get; private set; }
    /// <summary>The stars won (1 to 3), once <see cref="HasResult"/>.</summary>
    public int Stars { get; private set; }
    /// <summary>Whether the stars beat the stage's best so far.</summary>
    public bool NewBest { get; private set; }
    /// <summary>Seconds from the start of play to the king's arrival.</summary>
    public float PlayTime { get; private set; }

    /// <summary>The three goals, the first for the king home (texts are there before the win, met flags after).</summary>
    public IReadOnlyList<StarGoal> Goals => _goals;

    public void ValidateContent(List<string> problems)
    {
        if (holder == null) problems.Add("StageStars.holder is not set (the StageHolder of the stage played)");
    }

    protected override void AfterFrame()
    {
        var stage = holder?.stage;
        if (stage == null || stage.IsDestroyed) return;
        if (stage != _stage)
        {
            _stage = stage;
            _started = false;
            HasResult = false;
            DescribeGoals(stage, won: false);
        }
        if (!_started && stage.playing)
        {
            _started = true;
            _startTime = Clock.Time;
            _guardsAtStart = stage.guardsParent != null && stage.guardsParent.agentsParent != null ? stage.guardsParent.CountNumActiveAgents() : 0;
            DescribeGoals(stage, won: false);
        }
        if (_started && !HasResult && stage.gameOver && stage.stageWon)
        {
            PlayTime = Clock.Since(_startTime);
            Stars = DescribeGoals(stage, won: true);
            HasResult = true;
            var data = GameData.instance;
            var settings = GameSettings.instance;
            NewBest = data != null && settings != null && settings.SceneObject.World == World && settings.RecordStars(data.saveData.stageIndex, Stars);
        }
    }

    /// <summary>Fills <see cref="Goals"/> for <paramref name="stage"/>; returns the stars earned (when <paramref name="won"/>).</summary>
    private int DescribeGoals(Stage stage, bool won)
    {
        var rules = stage.GetComponent<StarRules>();
        float guardsShare = rules?.guardsStanding ?? 0.5f;
        float kingShare = rules?.kingHealth ?? 0.5f;
        float par = rules?.parTime ?? 0f;
        float record = rules?.recordTime ?? 0f;
        var kingHp = stage.king != null ? stage.king.GetComponent<HPHolder>() : null;
        int guardsNow = stage.guardsParent != null && stage.guardsParent.agentsParent != null ? stage.guardsParent.CountNumActiveAgents() : 0;
        int guardsAtStart = _started ? _guardsAtStart : guardsNow;

        _goals[0] = new StarGoal("King home", won);
        int filled = 1, stars = won ? 1 : 0;
        void Add(string text, bool met)
        {
            if (filled >= MAX_STARS) return;
            _goals[filled++] = new StarGoal(text, won && met);
            if (won && met) stars++;
        }
        if (guardsShare >= 0f && guardsAtStart > 0)
        {
            int needed = (int)MathF.Ceiling(guardsShare * guardsAtStart - 0.0001f);
            Add(GuardsText(guardsShare), guardsNow >= needed);
        }
        if (kingShare >= 0f && kingHp != null && kingHp.maxHp > 0)
            Add(KingText(kingShare), kingHp.hp >= kingShare * kingHp.maxHp - 0.0001f);
        if (par > 0f) Add(TimeText(par), PlayTime <= par);
        if (record > 0f) Add(TimeText(record), PlayTime <= record);
        for (int i = filled; i < MAX_STARS; i++) _goals[i] = new StarGoal("", false);
        return stars;
    }

    private static string GuardsText(float share) => share switch
    {
        >= 1f => "Every guard standing",
        0.5f => "Half the guards standing",
        <= 0f => "A guard standing",
        _ => Percent(share) + " of the guards standing",
    };

    private static string KingText(float share) => share switch
    {
        >= 1f => "The king unhurt",
        0.5f => "The king at half health or more",
        <= 0f => "The king alive",
        _ => "The king at " + Percent(share) + " health or more",
    };

    private static string TimeText(float seconds) => "Home within " + MathF.Ceiling(seconds).ToString(CultureInfo.InvariantCulture) + " s";

    private static string Percent(float share) => MathF.Round(share * 100f).ToString(CultureInfo.InvariantCulture) + "%";
}
