namespace Ostrel.AI;

public sealed class AgentPropertyVec3 : AgentProperty<Vec3>
{
    public AgentPropertyVec3(string name, Vec3 property) : base(name, property) { }

    // For copies and content, which build the record before filling its fields.
    private AgentPropertyVec3() : base("", default) { }
}
