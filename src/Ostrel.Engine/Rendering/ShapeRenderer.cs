namespace Ostrel.Engine;

/// <summary>
/// Draws a shape at its object's pose and scale. The primitives have unit size before scaling:
/// box 1 x 1 x 1, sphere of diameter 1, capsule and cylinder of height 2 and radius 0.5 along y,
/// plane 10 x 10 on xz facing up. <see cref="Shape.Mesh"/> draws <see cref="mesh"/>.
/// </summary>
public sealed class ShapeRenderer : Drawable
{
    public enum Shape { Box, Sphere, Capsule, Cylinder, Plane, Mesh }

    public Shape shape = Shape.Box;
    /// <summary>The materials in slot order; the first one colours the shape.</summary>
    public Material[] materials = Array.Empty<Material>();
    /// <summary>The colour used while no material is set.</summary>
    public Color color = Color.White;
    /// <summary>The geometry for <see cref="Shape.Mesh"/>.</summary>
    public Mesh? mesh;

    /// <summary>The first material, or null; setting it replaces the first slot (or makes one).</summary>
    public Material? Material
    {
        get => materials != null && materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null) { materials = Array.Empty<Material>(); return; }
            if (materials == null || materials.Length == 0) materials = new[] { value };
            else materials[0] = value;
        }
    }

    /// <summary>The colour the shape is drawn in: the first material's, else <see cref="color"/>.</summary>
    public Color DrawColor => Material?.color ?? color;

    /// <summary>Whether the first material ignores light.</summary>
    public bool IsUnlit => Material?.unlit ?? false;

}
