namespace Ostrel.Engine;

/// <summary>Whether text input goes through an input method (for languages typed by composition).</summary>
public enum CompositionMode
{
    Auto,
    On,
    Off,
}
