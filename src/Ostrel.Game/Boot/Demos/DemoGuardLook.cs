using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>Demonstration look of a guard: its colour while active, grey and lying flat while its status says it is down.</summary>
public sealed class DemoGuardLook : Component
{
    public Color color = Color.White;
    public Color downColor = new(0.45f, 0.45f, 0.5f);

    protected override void AfterFrame()
    {
        var status = GetComponent<AgentStatus>();
        var shape = GetComponent<ShapeRenderer>();
        if (status == null || shape == null) return;
        bool up = status.IsAgentActive();
        shape.color = up ? color : downColor;
        Transform.LocalRotation = up ? Quat.Identity : Quat.Euler(90f, 0f, 0f);
    }
}
