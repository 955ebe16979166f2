using Ostrel.Engine;

namespace Ostrel.SharedObjects;

/// <summary>
/// Drives a <see cref="SharedInt"/> within <see cref="min"/>..<see cref="max"/>, for designer
/// wiring (buttons, events). Creation resets the value to <see cref="initial"/> unclamped; every
/// operation after that clamps, testing <see cref="min"/> first, and never wraps around.
/// </summary>
public class SharedIntCounter : Component, IContentValidation
{
    public SharedInt? sharedValue;
    public int initial;
    public int min;
    public int max = 99;

    protected override void OnCreate() => sharedValue?.Set(initial);

    public void SetValue(int value) => Store(value);

    public void IncrementValue()
    {
        if (sharedValue != null) Store((long)sharedValue.value + 1);
    }

    public void DecrementValue()
    {
        if (sharedValue != null) Store((long)sharedValue.value - 1);
    }

    // Wide arithmetic: one past the largest or smallest int clamps instead of overflowing.
    private void Store(long value)
    {
        if (sharedValue == null) return;
        long v = value < min ? min : value > max ? max : value;
        sharedValue.Set((int)v);
    }

    public void ValidateContent(List<string> problems)
    {
        if (sharedValue == null) problems.Add("SharedIntCounter.sharedValue is not set");
    }
}
