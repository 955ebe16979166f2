namespace Ostrel.Engine;

public sealed partial class World
{
    /// <summary>Whether the game has asked to end; the host ends the run after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the program to end after this frame (the window closes; a headless run stops).</summary>
    public void Quit() => QuitRequested = true;
}
