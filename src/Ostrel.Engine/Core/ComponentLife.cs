namespace Ostrel.Engine;

/// <summary>
/// Where a component is in its life: created (its creation moment ran), enabled (its enable
/// moment ran and its disable moment not yet), started (its first-frame moment ran), asked to
/// be destroyed, destroyed; its place in the order of registration, and which per-frame moments
/// its class has. Everyone may read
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
        Resting = 32,
    }

    private Steps _steps;
    private int _order;
    private MomentKinds _moments;

    public ComponentLife() { _order = -1; }

    public readonly bool Created => (_steps & Steps.Created) != 0;
    /// <summary>Its enable moment ran, its disable moment not yet.</summary>
    public readonly bool Enabled => (_steps & Steps.Enabled) != 0;
    public readonly bool Started => (_steps & Steps.Started) != 0;
    public readonly bool DestroyRequested => (_steps & Steps.DestroyRequested) != 0;
    public readonly bool Destroyed => (_steps & Steps.Destroyed) != 0;

    /// <summary>Its place in the order in which the world registered its components; -1 before registration.</summary>
    public readonly int Order => _order;
    /// <summary>The per-frame moments its class overrides (set at registration).</summary>
    public readonly MomentKinds Moments => _moments;
    /// <summary>It asked to be left out of the per-frame moments for now.</summary>
    public readonly bool Resting => (_steps & Steps.Resting) != 0;
    /// <summary>Started, enabled and not resting: the per-frame moments call it.</summary>
    public readonly bool Running => (_steps & (Steps.Started | Steps.Enabled | Steps.Resting)) == (Steps.Started | Steps.Enabled);

    public void Create() => _steps |= Steps.Created;
    public void Enable() => _steps |= Steps.Enabled;
    public void Disable() => _steps &= ~Steps.Enabled;
    public void Start() => _steps |= Steps.Started;
    public void RequestDestroy() => _steps |= Steps.DestroyRequested;
    public void Destroy() => _steps |= Steps.Destroyed;
    public void Rest(bool resting) => _steps = resting ? _steps | Steps.Resting : _steps & ~Steps.Resting;

    public void Register(int order, MomentKinds moments)
    {
        _order = order;
        _moments = moments;
    }
}

/// <summary>The per-frame moments a component class overrides.</summary>
[Flags]
internal enum MomentKinds : byte
{
    None = 0,
    Frame = 1,
    After = 2,
    Physics = 4,
}
