using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>The agent's current target, set by the designer, by behaviours or by wired events.</summary>
public sealed class TargetHolder : Component
{
    [DesignerField] private SceneObject? _target;

    public SceneObject? target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>Sets <see cref="target"/> (for designer-wired events).</summary>
    public void SetTarget(SceneObject? target) => _target = target;
}
