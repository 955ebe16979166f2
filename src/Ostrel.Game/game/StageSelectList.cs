using System.Globalization;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The stage-select screen: each time it is shown, lays out one button per stage in a grid,
/// copied from <see cref="buttonTemplate"/> (an inactive object of the panel). Stages up to the
/// furthest one reached can be played again; a button plays its stage through
/// <see cref="MainScene.LoadStageIndex"/>, so the saved index is left as it is. Later stages show
/// but are locked.
/// </summary>
public sealed class StageSelectList : Component, IContentValidation
{
    /// <summary>The button to copy: an inactive object with a UiRect, a UiButton and a UiLabel below it.</summary>
    public SceneObject? buttonTemplate;
    public MainScene? mainScene;
    public int columns = 4;
    /// <summary>The distance between neighbouring buttons' centres, in canvas units.</summary>
    public Vec2 spacing = new(220, 220);
    /// <summary>Where the first button's centre sits, in canvas units from the panel's centre.</summary>
    public Vec2 firstPosition = new(-330, 400);
    /// <summary>A composite format whose argument 0 is the stage number shown to players (index + 1).</summary>
    public string format = "{0}";
    /// <summary>Shows the stars of every stage's best win added up (optional), through <see cref="totalFormat"/>.</summary>
    public UiLabel? totalLabel;
    /// <summary>A composite format: argument 0 the stars won, argument 1 the stars there are.</summary>
    public string totalFormat = "{0} / {1}";
    /// <summary>The stars on a button (UiIcons below it, in order) light up to the stage's best.</summary>
    public Color starLit = new(1f, 0.82f, 0.2f, 1f);
    public Color starDim = new(1f, 1f, 1f, 0.2f);

    private readonly List<SceneObject> _buttons = new();

    /// <summary>How many stages can be played from the list (tests and labels read it).</summary>
    public int PlayableCount { get; private set; }

    protected override void OnEnabled() => Rebuild();

    protected override void OnDisabled()
    {
        foreach (var b in _buttons) World.Destroy(b);
        _buttons.Clear();
    }

    private void Rebuild()
    {
        var data = GameData.instance;
        if (buttonTemplate == null || data == null) return;
        int count = Math.Max(1, data.numStages);
        int reached = data.ClampStage(Math.Max(GameSettings.instance?.HighestStageReached ?? 0, data.saveData.stageIndex));
        PlayableCount = reached + 1;
        int perRow = Math.Max(1, columns);
        var settings = GameSettings.instance;
        if (totalLabel != null)
        {
            int won = settings?.TotalStars(count) ?? 0;
            totalLabel.SetText(NumberFormat.Apply(totalFormat, won, count * StageStars.MAX_STARS, _ => { }));
        }
        for (int i = 0; i < count; i++)
        {
            var button = World.Instantiate(buttonTemplate, Transform);
            button.Name = "Stage" + i.ToString("000", CultureInfo.InvariantCulture);
            var rect = button.GetComponent<UiRect>();
            if (rect != null) rect.anchoredPosition = firstPosition + new Vec2(spacing.x * (i % perRow), -spacing.y * (i / perRow));
            var label = button.GetComponentInChildren<UiLabel>(includeInactive: true);
            label?.SetText(Label(i));
            var click = button.GetComponent<UiButton>();
            if (click != null)
            {
                click.interactable = i < PlayableCount;
                int index = i;
                click.onClick.AddListener(() => Play(index));
            }
            ShowStars(button, settings?.BestStars(i) ?? 0);
            button.SetActive(true);
            _buttons.Add(button);
        }
    }

    private readonly List<UiIcon> _icons = new();

    private void ShowStars(SceneObject button, int best)
    {
        _icons.Clear();
        button.GetComponentsInChildren(_icons, includeInactive: true);
        for (int i = 0; i < _icons.Count; i++) _icons[i].color = i < best ? starLit : starDim;
    }

    /// <summary>The best stars shown on each button, as last laid out (tests read it).</summary>
    public int StarsShownOn(int index)
    {
        if (index < 0 || index >= _buttons.Count) return 0;
        _icons.Clear();
        _buttons[index].GetComponentsInChildren(_icons, includeInactive: true);
        int lit = 0;
        foreach (var icon in _icons) if (icon.color == starLit) lit++;
        return lit;
    }

    private string Label(int index)
    {
        return NumberFormat.Apply(format, index + 1, _ => { }); // reported by the content check
    }

    private void Play(int index)
    {
        if (mainScene == null) return;
        mainScene.Unpause();
        mainScene.LoadStageIndex(index);
    }

    public void ValidateContent(List<string> problems)
    {
        if (buttonTemplate == null) problems.Add("buttonTemplate is not set (an inactive button object to copy)");
        else if (buttonTemplate.GetComponent<UiButton>() == null) problems.Add("buttonTemplate has no UiButton");
        if (mainScene == null) problems.Add("mainScene is not set (the MainScene whose LoadStageIndex plays a stage)");
        if (columns < 1) problems.Add($"columns is {columns}; it must be 1 or more");
        if (NumberFormat.Problem(format) is string problem) problems.Add(problem);
        if (NumberFormat.ProblemForTwo(totalFormat) is string totalProblem) problems.Add("totalFormat: " + totalProblem);
    }
}
