namespace Ostrel.AI;

/// <summary>
/// The components a transition condition or a behaviour reads on its agent. The state machine's
/// content check turns an agent that lacks one into a content error (at the machine's entry,
/// naming the condition or behaviour); in play, <c>Required&lt;T&gt;</c> finds the component and
/// says once in the log when it is not there. Subclasses inherit the declaration.
/// </summary>
/// <remarks>
/// A need that holds only while a designer field asks for it (a flag that turns a feature on, a
/// reference that is set) names that field in <see cref="When"/>:
/// <c>[RequiresOnAgent(typeof(TargetHolder), When = nameof(refreshDestFromTarget))]</c>.
/// </remarks>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresOnAgentAttribute : Attribute
{
    public RequiresOnAgentAttribute(params Type[] components) { Components = components; }

    public IReadOnlyList<Type> Components { get; }

    /// <summary>
    /// The field or property of the condition or behaviour that the need depends on: it holds
    /// only while that is set (true, not null, not an empty text). None: it always holds.
    /// </summary>
    public string? When { get; set; }
}
