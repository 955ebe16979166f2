namespace Ostrel;

/// <summary>How a designer-wired listener gets its argument.</summary>
public enum ListenerArgumentMode
{
    /// <summary>The method takes no argument.</summary>
    None,
    /// <summary>The method takes the one fixed value stored with the listener.</summary>
    Fixed,
    /// <summary>The method takes the event's own arguments.</summary>
    EventArguments,
}

/// <summary>
/// A designer-wired listener: a target, a method name and at most one fixed argument. The
/// content loader resolves it into <see cref="Bound"/>, a delegate whose signature matches the
/// owning event's (an <see cref="Action"/> for a plain event, an <c>Action&lt;T&gt;</c> for a typed one).
/// </summary>
public sealed class PersistentListener
{
    public object? Target;
    public string MethodName = "";
    public ListenerArgumentMode Mode;
    public object? Argument;
    public Delegate? Bound;

    public PersistentListener() { }

    public PersistentListener(object? target, string methodName, ListenerArgumentMode mode = ListenerArgumentMode.None, object? argument = null)
    {
        Target = target;
        MethodName = methodName;
        Mode = mode;
        Argument = argument;
    }

    /// <summary>A copy with the same method and argument and a new target, not yet bound.</summary>
    public PersistentListener WithTarget(object? target, object? argument) => new(target, MethodName, Mode, argument);
}
