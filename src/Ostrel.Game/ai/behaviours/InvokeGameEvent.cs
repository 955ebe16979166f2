/*
 * Starting the behaviour raises the assigned event, while an unset one is reported by content
 * validation and, at run time, logged without an exception.
 */
using Ostrel.Engine;
using Ostrel.GameEvents;

namespace Ostrel.AI.Behaviours;

/// <summary>Raises its channel when its state is entered.</summary>
public class InvokeGameEvent : AgentBehaviour, IContentValidation
{
    public GameEvent? gameEvent;

    public override void StartRunning(Agent agent)
    {
        if (gameEvent == null)
        {
            World.Log.Error($"InvokeGameEvent on '{SceneObject.HierarchyPath}' has no gameEvent to raise");
            return;
        }
        // One raise per start; nothing here repeats it in later steps.
        gameEvent.Raise();
    }

    public void ValidateContent(List<string> problems)
    {
        if (gameEvent == null) problems.Add("gameEvent is not set (a GameEvent asset, such as {asset: Events/Name})");
    }
}
