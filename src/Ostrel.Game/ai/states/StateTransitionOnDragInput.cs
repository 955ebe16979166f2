namespace Ostrel.AI.States;

/// <summary>
/// Holds once a drag has reached the agent's <see cref="InputReceiver"/> since its state was
/// last entered. It listens from the first entry on, also while its state is not current; the
/// next entry clears what arrived meanwhile.
/// </summary>
[RequiresOnAgent(typeof(InputReceiver))]
public class StateTransitionOnDragInput : StateTransition
{
    [NonSerialized] public InputReceiver? agentInputReceiver;
    [NonSerialized] public bool inputReceived;

    private Action<Vec2>? _listener; // made once: one subscription, however often the state is entered

    public override void OnStateEnter(Agent agent)
    {
        inputReceived = false;
        var receiver = agent.GetComponent<InputReceiver>();
        if (receiver == null)
        {
            World.Log.Error($"StateTransitionOnDragInput on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' has no InputReceiver, so no drag can reach it");
            return;
        }
        if (receiver == agentInputReceiver) return;
        Unsubscribe(); // the agent's receiver was replaced: listen to the one it has now
        _listener ??= OnDrag;
        receiver.onDrag.AddListener(_listener);
        agentInputReceiver = receiver;
    }

    public override bool CheckTransitionCondition(Agent agent) => inputReceived;

    private void OnDrag(Vec2 input) => inputReceived = true;

    // The receiver may outlive this transition; it must not keep calling into it.
    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (agentInputReceiver != null && _listener != null) agentInputReceiver.onDrag.RemoveListener(_listener);
        agentInputReceiver = null;
    }
}
