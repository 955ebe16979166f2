using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>A moving speed and a turning speed that the designer gives an agent.</summary>
public sealed class SpeedHolder : Component
{
    [DesignerField] private float _speed;
    [DesignerField] private float _rotationSpeed;

    public float speed => _speed;
    public float rotationSpeed => _rotationSpeed;
}
