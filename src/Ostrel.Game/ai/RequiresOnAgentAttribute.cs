namespace Ostrel.AI;

/// <summary>
/// The components a transition condition or a behaviour needs on its agent. The state machine's
/// content check turns an agent that lacks one into a content error (at the machine's entry,
/// naming the condition or behaviour); in play, <c>Required&lt;T&gt;</c> finds the component and
/// says once in the log when it is not there. Subclasses inherit the declaration.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresOnAgentAttribute : Attribute
{
    public RequiresOnAgentAttribute(params Type[] components) { Components = components; }

    public IReadOnlyList<Type> Components { get; }
}
