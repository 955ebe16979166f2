namespace Ostrel.AI;

/// <summary>A named value that an agent carries.</summary>
public abstract class AgentProperty<T>
{
    [Engine.DesignerField] protected string name;
    [Engine.DesignerField] protected T property;

    protected AgentProperty(string name, T property)
    {
        this.name = name;
        this.property = property;
    }

    /// <summary>Whether this property is named <paramref name="name"/> (exact, case-sensitive).</summary>
    public bool CheckMatch(string name) => string.Equals(this.name, name, StringComparison.Ordinal);

    public string GetName() => name;
    public T GetProperty() => property;
    public void SetProperty(T value) => property = value;
}
