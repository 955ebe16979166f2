namespace Ostrel.Engine;

/// <summary>How a surface looks: shared by reference by every renderer that names it.</summary>
public sealed class Material : Asset
{
    /// <summary>Base colour; an alpha below 1 draws the surface see-through.</summary>
    public Color color = Color.White;
    /// <summary>Drawn in its plain colour, ignoring light and fog.</summary>
    public bool unlit;

    public Material() { }
    public Material(Color color) { this.color = color; }
}
