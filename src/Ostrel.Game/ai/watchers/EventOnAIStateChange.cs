using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Fires its response once, in the first frame in which the watched agent is seen out of
/// <see cref="originState"/> after having been seen in it; idle for good afterwards.
/// </summary>
public class EventOnAIStateChange : Component, IContentValidation
{
    public AgentAIInterface agentAI = null!;
    public string originState = "StateName";
    public InvokableEvent toDo = new();
    [NonSerialized] public bool running;
    [NonSerialized] public bool inStateToWatch;

    public void ValidateContent(List<string> problems)
    {
        if (agentAI == null) problems.Add("agentAI is not set: the watcher needs the agent to watch");
    }

    protected override void BeforeFirstFrame() => running = true;

    protected override void EachFrame()
    {
        if (!running) return;
        string name = agentAI.GetCurrentStateName();
        if (!inStateToWatch)
        {
            if (name == originState) inStateToWatch = true;
        }
        else if (name != originState)
        {
            running = false;
            toDo.Invoke();
        }
    }
}
