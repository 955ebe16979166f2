using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The one vibration throttle of a game: the first manager created stays across scene reloads
/// and later ones destroy their own object. A request inside the quiet time after a vibration
/// is dropped, not queued.
/// </summary>
public class VibrationManager : Component
{
    // One game runs per thread (tests run many side by side), so the manager in charge is kept per thread.
    [ThreadStatic] private static VibrationManager? s_instance;

    public float timeBetweenVibrations = 1f;
    /// <summary>Seconds left in which requests are refused; 0 or below is free.</summary>
    [NonSerialized] public float currentTime;

    /// <summary>The manager in charge, or null before the first (a destroyed one counts as none).</summary>
    public static VibrationManager? instance
    {
        get => s_instance != null && s_instance.IsAlive ? s_instance : null;
        private set => s_instance = value;
    }

    protected override void OnCreate()
    {
        var live = instance;
        if (live != null && live != this && live.SceneObject.World == World)
        {
            World.Destroy(SceneObject);
            return;
        }
        instance = this;
        // Only a top-level object survives a reload.
        if (Transform.Parent != null) Transform.SetParent(null);
        SceneObject.KeepAlive = true;
    }

    protected override void OnDestroyed()
    {
        if (s_instance == this) instance = null;
    }

    protected override void EachFrame()
    {
        if (currentTime > 0f) currentTime -= Clock.DeltaTime;
    }

    /// <summary>Vibrates the device once, unless a vibration is still within its quiet time (designer-wired).</summary>
    public void DoVibrate()
    {
        if (currentTime > 0f) return;
        currentTime = timeBetweenVibrations;
        World.Vibration.Vibrate();
    }
}
