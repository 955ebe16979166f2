namespace Ostrel.Engine;

/// <summary>
/// A world-wide service that takes part in the frame (physics, UI, input, navigation). The world
/// calls the hooks of its systems in the fixed order of <see cref="World.Systems"/>: its own
/// first, then those the game added.
/// </summary>
public abstract class EngineSystem
{
    protected EngineSystem(World world) { World = world; }

    public World World { get; }

    /// <summary>At the start of the frame, before anything else (device input is polled here).</summary>
    protected internal virtual void BeginFrame() { }
    /// <summary>Once per physics step, after the components' physics-step moments: simulate and notify.</summary>
    protected internal virtual void PhysicsStep(float dt) { }
    /// <summary>Just before the components' frame steps (the UI input module runs here).</summary>
    protected internal virtual void BeforeFrameSteps() { }
    /// <summary>After the after-frame steps and deferred destruction.</summary>
    protected internal virtual void EndFrame() { }
    /// <summary>An object stopped being active in the hierarchy (or is being destroyed).</summary>
    protected internal virtual void ObjectDeactivated(SceneObject obj) { }
    /// <summary>An object's layer changed.</summary>
    protected internal virtual void LayerChanged(SceneObject obj) { }
    /// <summary>The world is being disposed.</summary>
    protected internal virtual void Shutdown() { }
}
