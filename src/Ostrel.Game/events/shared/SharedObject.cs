using Ostrel.Engine;

namespace Ostrel.SharedObjects;

/// <summary>
/// One value in a data asset, read and written by every component that holds the asset, so that
/// they need not know each other. The designer sets the starting value and may freeze it by
/// clearing <see cref="canChangeAtRunTime"/>. The value lives as long as the asset is loaded
/// (across scene reloads) and is never saved.
/// </summary>
public abstract class SharedObject<T> : DataAsset
{
    [DesignerField] private T _value = default!;
    /// <summary>Cleared, the value keeps its designer value: <see cref="Set"/> ignores every call.</summary>
    public bool canChangeAtRunTime = true;

    /// <summary>The current value.</summary>
    public T value { get => _value; private set => _value = value; }

    /// <summary>Stores <paramref name="value"/> unless the value is frozen.</summary>
    public void Set(T value)
    {
        if (canChangeAtRunTime) this.value = value;
    }
}
