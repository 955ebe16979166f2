using Ostrel.Engine;

namespace Ostrel;

/// <summary>The pictures a <see cref="UiIcon"/> can show.</summary>
public enum UiIconKind
{
    Pause,
    Sound,
    Shake,
    Star,
    Shield,
    Stages,
    Retry,
    Next,
}

/// <summary>
/// A small picture drawn from shapes inside its element's rectangle, in its colour: the pause
/// bars, a speaker, a shaking phone, a star, a shield. <see cref="crossed"/> strikes it through
/// (a switch that is off). Icons let the pointer through, like labels.
/// </summary>
public sealed class UiIcon : UiGraphic
{
    public UiIconKind kind = UiIconKind.Pause;
    /// <summary>Struck through with a slash (the switch it stands for is off).</summary>
    public bool crossed;

    public UiIcon()
    {
        receivesPointer = false;
    }
}
