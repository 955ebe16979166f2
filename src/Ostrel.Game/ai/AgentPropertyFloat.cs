namespace Ostrel.AI;

public sealed class AgentPropertyFloat : AgentProperty<float>
{
    public AgentPropertyFloat(string name, float property) : base(name, property) { }

    // For copies and content, which build the record before filling its fields.
    private AgentPropertyFloat() : base("", default) { }
}
