namespace Ostrel.AI;

public sealed class AgentPropertyInt : AgentProperty<int>
{
    public AgentPropertyInt(string name, int property) : base(name, property) { }

    // For copies and content, which build the record before filling its fields.
    private AgentPropertyInt() : base("", default) { }
}
