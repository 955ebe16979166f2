using System.Globalization;
using Ostrel.AI;
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel;

/// <summary>
/// The root of a stage: wires touch input to the guard formation, reports the game start and
/// end to analytics, and once started watches each frame for loss (the king is down), win (the
/// king has arrived) and the all-guards-down situation in which the game runs faster.
/// </summary>
public sealed class Stage : Component, IContentValidation
{
    /// <summary>Designer responses when the stage starts playing.</summary>
    public InvokableEvent startEvent = new();
    /// <summary>Designer responses when the stage is won.</summary>
    public InvokableEvent winEvent = new();
    /// <summary>The checker whose parent holds the guards.</summary>
    public ActiveAgentStatusChecker guardsParent = null!;
    /// <summary>The global time scale while no guard is active and the king is.</summary>
    public float guardsDeadTimeScale = 2f;
    /// <summary>The king's status.</summary>
    public AgentStatus king = null!;
    /// <summary>The guard formation of this stage.</summary>
    public GuardDirector guardDirector = null!;

    /// <summary>The main camera's trigger, given by <see cref="Init"/>.</summary>
    [NonSerialized] public Trigger? mainCameraStopTrigger;
    /// <summary>The main camera's target holder, given by <see cref="Init"/>.</summary>
    [NonSerialized] public TargetHolder? mainCameraTargetHolder;

    private InputReceiver? _receiver;
    private TouchSensor? _touchSensor;
    private Action<Vec2>? _onDrag;
    private Action? _onPointerUp;
    private Action<Vec2>? _onPointerDown;

    /// <summary>The king has reached the goal.</summary>
    public bool kingArrived { get; private set; }
    /// <summary>The stage has been started.</summary>
    public bool playing { get; private set; }
    /// <summary>The stage has ended, won or lost.</summary>
    public bool gameOver { get; private set; }
    /// <summary>The stage was won.</summary>
    public bool stageWon { get; private set; }
    /// <summary>The faster global time scale is in force.</summary>
    public bool fastMode { get; private set; }

    /// <summary>Hands the stage the main scene's camera pieces and touch input; called once by the stage loader.</summary>
    public void Init(Trigger? mainCameraStopTrigger, CameraView camera, TargetHolder? cameraTargetHolder, TouchSensor touchSensor)
    {
        guardDirector.Init(camera);
        this.mainCameraStopTrigger = mainCameraStopTrigger;
        mainCameraTargetHolder = cameraTargetHolder;

        _receiver = guardDirector.GetComponent<InputReceiver>()!;
        _touchSensor = touchSensor;
        _onDrag = _receiver.OnDrag;
        _onPointerUp = _receiver.OnPointerUp;
        _onPointerDown = _receiver.OnPointerDown;
        touchSensor.onDragInCanvasUnits.AddListener(_onDrag);
        touchSensor.onPointerUp.AddListener(_onPointerUp);
        touchSensor.onPointerDown.AddListener(_onPointerDown);

        World.Analytics.GameStarted(LevelText());
    }

    /// <summary>Starts the stage; reached through <see cref="StageHolder.StartStagePlaying"/>.</summary>
    public void StartPlaying()
    {
        // Each call runs the start responses; the start prompt hides once the stage has started
        // (on the stage-started channel), so an automatic start leaves no prompt to tap again.
        playing = true;
        startEvent.Invoke();
        mainCameraStopTrigger?.SetTrigger();
        if (mainCameraTargetHolder != null) mainCameraTargetHolder.target = king.SceneObject;
    }

    /// <summary>The king has reached the goal (designer-wired).</summary>
    public void SetKingArrived() => kingArrived = true;

    /// <summary>Raises the main camera's trigger (designer-wired).</summary>
    public void StopCamera() => mainCameraStopTrigger?.SetTrigger();

    public bool IsStageWon() => stageWon;
    public bool IsGameOver() => gameOver;

    public void StopPlaying() { }

    private bool CheckStageWon() => kingArrived;
    private bool CheckStageLost() => !king.IsAgentActive();

    protected override void EachFrame()
    {
        if (!playing || gameOver) return;

        bool anyGuardActive = guardsParent.AreAnyAgentsActive();
        bool kingActive = king.IsAgentActive();
        if (fastMode)
        {
            if (anyGuardActive || !kingActive)
            {
                fastMode = false;
                Clock.TimeScale = 1f;
            }
        }
        else if (!anyGuardActive && kingActive)
        {
            fastMode = true;
            Clock.TimeScale = FastTimeScale();
        }

        if (CheckStageLost())
        {
            World.Analytics.GameFinished(false, 0.0, LevelText());
            gameOver = true;
            return;
        }

        stageWon = CheckStageWon();
        if (stageWon)
        {
            winEvent.Invoke();
            // Read after the responses: one that advances the stage index changes the text.
            World.Analytics.GameFinished(true, 1.0, LevelText());
        }
        gameOver = stageWon;
    }

    protected override void OnDestroyed()
    {
        // The sensor may outlive the stage; it must not call into a destroyed receiver.
        if (_touchSensor == null || _touchSensor.IsDestroyed) return;
        if (_onDrag != null) _touchSensor.onDragInCanvasUnits.RemoveListener(_onDrag);
        if (_onPointerUp != null) _touchSensor.onPointerUp.RemoveListener(_onPointerUp);
        if (_onPointerDown != null) _touchSensor.onPointerDown.RemoveListener(_onPointerDown);
    }

    private float FastTimeScale()
    {
        float scale = guardsDeadTimeScale;
        if (scale >= 0f && !float.IsInfinity(scale)) return scale;
        Log.Error("Stage '" + Name + "': guardsDeadTimeScale " + scale + " is not a time scale; using 1.");
        return 1f;
    }

    /// <summary>A stage that lacks one of these would fail in its first frame; content loading refuses it instead.</summary>
    public void ValidateContent(List<string> problems)
    {
        if (king == null) problems.Add("Stage.king is not set (the king's AgentStatus)");
        if (guardsParent == null) problems.Add("Stage.guardsParent is not set (the ActiveAgentStatusChecker of the guards)");
        if (guardDirector == null) problems.Add("Stage.guardDirector is not set");
        else if (guardDirector.SceneObject.GetComponent<InputReceiver>() == null)
            problems.Add("the GuardDirector of Stage.guardDirector has no InputReceiver on its object, so touch input cannot reach it");
        if (!(guardsDeadTimeScale >= 0f) || float.IsInfinity(guardsDeadTimeScale))
            problems.Add("Stage.guardsDeadTimeScale must be a time scale of 0 or more");
    }

    /// <summary>The saved stage index as plain decimal text (the first stage is "0").</summary>
    private string LevelText()
    {
        var data = GameData.instance;
        int index = data != null ? data.saveData.stageIndex : 0;
        return index.ToString(CultureInfo.InvariantCulture);
    }
}
