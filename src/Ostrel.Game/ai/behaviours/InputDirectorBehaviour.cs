namespace Ostrel.AI.Behaviours;

/// <summary>
/// While its state is current, passes the touch input that reaches the agent's
/// <see cref="InputReceiver"/> on to its own events; leaving the state reports a release first,
/// so that listeners never stay pressed.
/// </summary>
[RequiresOnAgent(typeof(InputReceiver))]
public class InputDirectorBehaviour : AgentBehaviour
{
    public readonly TouchSensor.PointerEvent onDrag = new();
    public readonly TouchSensor.PointerEvent onPointerDown = new();
    public readonly InvokableEvent onPointerUp = new();
    /// <summary>The receiver forwarded from while running.</summary>
    [NonSerialized] public InputReceiver? agentInputReceiver;

    // Made once, so that starting and stopping adds and removes the same listeners.
    private Action<Vec2>? _forwardDrag, _forwardPointerDown;
    private Action? _forwardPointerUp;

    public override void StartRunning(Agent agent)
    {
        Disconnect(); // started twice without a stop: forward once, not twice
        var receiver = agent.GetComponent<InputReceiver>();
        if (receiver == null)
        {
            World.Log.Error($"InputDirectorBehaviour on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' has no InputReceiver to take input from");
            return;
        }
        _forwardDrag ??= onDrag.Invoke;
        _forwardPointerDown ??= onPointerDown.Invoke;
        _forwardPointerUp ??= onPointerUp.Invoke;
        receiver.onDrag.AddListener(_forwardDrag);
        receiver.onPointerDown.AddListener(_forwardPointerDown);
        receiver.onPointerUp.AddListener(_forwardPointerUp);
        agentInputReceiver = receiver;
    }

    public override void StopRunning()
    {
        onPointerUp.Invoke();
        Disconnect();
    }

    // A receiver that outlives this behaviour must not call into it.
    protected override void OnDestroyed() => Disconnect();

    private void Disconnect()
    {
        var receiver = agentInputReceiver;
        if (receiver == null) return;
        receiver.onDrag.RemoveListener(_forwardDrag!);
        receiver.onPointerDown.RemoveListener(_forwardPointerDown!);
        receiver.onPointerUp.RemoveListener(_forwardPointerUp!);
        agentInputReceiver = null;
    }
}
