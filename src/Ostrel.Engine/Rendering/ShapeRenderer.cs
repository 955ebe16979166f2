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

    // Set by a RendererFlash: how far (0-1) the drawn colour is pulled towards the flash colour.
    internal Color _flashColor;
    internal float _flashAmount;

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

    /// <summary>The colour of the shape: the first material's, else <see cref="color"/>.</summary>
    public Color BaseColor => Material?.color ?? color;

    /// <summary>The colour the shape is drawn in: <see cref="BaseColor"/>, pulled towards a flash while one shows (alpha kept).</summary>
    public Color DrawColor
    {
        get
        {
            Color c = BaseColor;
            if (_flashAmount <= 0f) return c;
            Color f = Color.Lerp(c, _flashColor, _flashAmount);
            return new Color(f.r, f.g, f.b, c.a);
        }
    }

    /// <summary>Whether the first material ignores light.</summary>
    public bool IsUnlit => Material?.unlit ?? false;

}
