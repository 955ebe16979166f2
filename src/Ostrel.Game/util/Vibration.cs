using Ostrel.Engine;

namespace Ostrel;

/// <summary>Asks the game's <see cref="VibrationManager"/> for a vibration: on request, and before its first frame with <see cref="doOnStart"/>.</summary>
public class Vibration : Component
{
    public bool doOnStart;

    protected override void BeforeFirstFrame()
    {
        if (doOnStart) DoVibrate();
    }

    /// <summary>Designer-wired; ignored when the game has no manager.</summary>
    public void DoVibrate()
    {
        var manager = VibrationManager.instance;
        if (manager != null && manager.SceneObject.World == SceneObject.World) manager.DoVibrate();
    }
}
