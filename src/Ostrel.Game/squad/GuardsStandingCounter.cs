using Ostrel.AI;
using Ostrel.Engine;
using Ostrel.SharedObjects;

namespace Ostrel.GuardSquad;

/// <summary>
/// Keeps a shared value at the number of the current stage's guards still standing (active),
/// through a <see cref="SharedIntCounter"/>, so that any display can read it. The value is set
/// only when the number changes, after the frame steps.
/// </summary>
public class GuardsStandingCounter : Component, IContentValidation
{
    /// <summary>Holds the current stage, whose guards are counted.</summary>
    public StageHolder? holder;
    public SharedIntCounter? counter;
    /// <summary>A display of the count, shown only for a stage that has guards (a run has none; optional).</summary>
    public SceneObject? display;
    [NonSerialized] private int _written = int.MinValue;
    [NonSerialized] private Stage? _counted;

    protected override void AfterFrame()
    {
        var stage = holder?.stage;
        var guards = stage?.guardsParent;
        if (stage != _counted && stage != null)
        {
            // Whether the stage has a squad at all is settled by what it starts with.
            _counted = stage;
            bool any = guards != null && guards.agentsParent != null && guards.agentsParent.ChildCount > 0;
            display?.SetActive(any);
        }
        if (counter == null || guards == null || guards.agentsParent == null) return;
        int count = guards.CountNumActiveAgents();
        if (count == _written) return;
        _written = count;
        counter.SetValue(count);
    }

    public void ValidateContent(List<string> problems)
    {
        if (holder == null) problems.Add("GuardsStandingCounter.holder is not set");
        if (counter == null) problems.Add("GuardsStandingCounter.counter is not set");
    }
}
