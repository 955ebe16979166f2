using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>Marks its object as a waypoint; the waypoint's position is the object's world position.</summary>
public class Waypoint : Component
{
}
