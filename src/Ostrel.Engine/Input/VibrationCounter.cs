namespace Ostrel.Engine;

/// <summary>The vibration device of a run without a window: it only counts the requests, so tests and summaries can see them.</summary>
public sealed class VibrationCounter : IVibrationDevice
{
    public int Count { get; private set; }

    public void Vibrate() => Count++;
}
