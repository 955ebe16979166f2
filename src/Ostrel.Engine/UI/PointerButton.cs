namespace Ostrel.Engine;

/// <summary>Which button a pointer stands for; a finger on a touch screen counts as the left button.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
