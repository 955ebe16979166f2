namespace Ostrel.Engine;

/// <summary>
/// Puts a navigation mesh into the world while enabled. The mesh's vertices are taken in this
/// object's space, so a stage template can be placed anywhere.
/// </summary>
public sealed class NavigationSurface : Component
{
    /// <summary>The mesh asset (designer data).</summary>
    public NavigationMesh? mesh;

    [NonSerialized] private NavigationMesh? _placed;

    /// <summary>The mesh as placed in the world while enabled, else null.</summary>
    public NavigationMesh? PlacedMesh => _placed;

    protected internal override void OnEnabled()
    {
        if (mesh == null) return;
        var t = Transform;
        bool atOrigin = t.Position == Vec3.Zero && t.Rotation == Quat.Identity && t.LossyScale == Vec3.One;
        _placed = atOrigin ? mesh : mesh.Placed(t);
        World.Navigation.AddMesh(_placed);
    }

    protected internal override void OnDisabled()
    {
        if (_placed == null) return;
        World.Navigation.RemoveMesh(_placed);
        _placed = null;
    }
}
