namespace Ostrel.Engine;

/// <summary>
/// Where a scene object is in its life: active in the hierarchy, asked to be destroyed at the
/// end of the frame, destroyed. Everyone may read it; only <see cref="World"/> moves it.
/// </summary>
internal struct ObjectLife
{
    private bool _activeInHierarchy;
    private bool _destroyRequested;
    private bool _destroyed;

    public readonly bool ActiveInHierarchy => _activeInHierarchy;
    public readonly bool DestroyRequested => _destroyRequested;
    public readonly bool Destroyed => _destroyed;

    public void Activate(bool active) => _activeInHierarchy = active;
    public void RequestDestroy() => _destroyRequested = true;
    /// <summary>Destroyed; a destruction that was waiting for the end of the frame is done with.</summary>
    public void Destroy()
    {
        _destroyed = true;
        _destroyRequested = false;
    }
}
