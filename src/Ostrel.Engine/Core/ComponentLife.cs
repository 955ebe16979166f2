namespace Ostrel.Engine;

/// <summary>
/// Where a component is in its life: created (its creation moment ran), enabled (its enable
/// moment ran and its disable moment not yet), started (its first-frame moment ran), asked to
/// be destroyed, destroyed; and its places in the world's per-moment lists. Everyone may read
/// it; only <see cref="World"/> moves it, one step per method, as it runs the moments.
/// </summary>
internal struct ComponentLife
{
    [Flags]
    private enum Steps : byte
    {
        None = 0,
        Created = 1,
        Enabled = 2,
        Started = 4,
        DestroyRequested = 8,
        Destroyed = 16,
    }

    private Steps _steps;
    private int _frameSlot, _afterSlot, _physicsSlot;

    public ComponentLife() { _frameSlot = _afterSlot = _physicsSlot = -1; }

    public readonly bool Created => (_steps & Steps.Created) != 0;
    /// <summary>Its enable moment ran, its disable moment not yet.</summary>
    public readonly bool Enabled => (_steps & Steps.Enabled) != 0;
    public readonly bool Started => (_steps & Steps.Started) != 0;
    public readonly bool DestroyRequested => (_steps & Steps.DestroyRequested) != 0;
    public readonly bool Destroyed => (_steps & Steps.Destroyed) != 0;

    /// <summary>Its index in the world's frame, after-frame and physics-step lists; -1 when not listed.</summary>
    public readonly int FrameSlot => _frameSlot;
    public readonly int AfterSlot => _afterSlot;
    public readonly int PhysicsSlot => _physicsSlot;

    public void Create() => _steps |= Steps.Created;
    public void Enable() => _steps |= Steps.Enabled;
    public void Disable() => _steps &= ~Steps.Enabled;
    public void Start() => _steps |= Steps.Started;
    public void RequestDestroy() => _steps |= Steps.DestroyRequested;
    public void Destroy() => _steps |= Steps.Destroyed;

    public void ListFrame(int slot) => _frameSlot = slot;
    public void ListAfter(int slot) => _afterSlot = slot;
    public void ListPhysics(int slot) => _physicsSlot = slot;
    public void Unlist() => _frameSlot = _afterSlot = _physicsSlot = -1;
}
