using MessagePack;

namespace Ostrel;

/// <summary>
/// What the game remembers beside the saved progress: the player's choices and how far they
/// have come. Kept in a file of its own so that the save file's record never changes shape.
/// </summary>
[MessagePackObject]
[Engine.RecordGrew(3)]
public sealed class PlayerSettings
{
    /// <summary>Whether sounds are off.</summary>
    [Key(0)] public bool muted;
    /// <summary>The furthest stage the player has reached, counted from 0.</summary>
    [Key(1)] public int highestStageReached;
    /// <summary>Whether the view keeps still: no shakes for hits, nor for vibrations on a machine without a motor.</summary>
    [Key(2)] public bool shakeOff;
    /// <summary>The most stars won on each stage so far, by stage index (0 where a stage is not won yet); null in files written before stars.</summary>
    [Key(3)] public int[]? bestStars;
    /// <summary>The window's size in pixels when it was last left windowed (0 until the window was first closed).</summary>
    [Key(4)] public int windowWidth;
    [Key(5)] public int windowHeight;
    /// <summary>The window's top-left corner on the desktop, in pixels, when it was last left windowed.</summary>
    [Key(6)] public int windowX;
    [Key(7)] public int windowY;
    /// <summary>Whether the window covered the screen when it was closed.</summary>
    [Key(8)] public bool fullscreen;
}
