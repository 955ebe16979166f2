namespace Ostrel.Engine;

/// <summary>A text label that follows its object: drawn flat on the screen, centred on the object's projected position.</summary>
public sealed class WorldText : Drawable
{
    public string text = "";
    public Color color = Color.White;
    /// <summary>Height of the letters in screen pixels.</summary>
    public float size = 20f;
    /// <summary>World-space offset from the object's position to the text's centre.</summary>
    public Vec3 offset;

    public Vec3 AnchorPosition => Transform.Position + offset;

}
