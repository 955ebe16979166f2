namespace Ostrel.Engine;

/// <summary>
/// The scene's sun: a directional light with sky and ground ambient colours and an optional
/// distance fog in the camera's background colour. The first enabled one lights the scene;
/// without one, drawing uses these defaults.
/// </summary>
[EnableOrder]
public sealed class SceneLight : Drawable
{
    /// <summary>The direction the light travels, in world space.</summary>
    public Vec3 direction = new(0.35f, -1f, 0.55f);
    public Color color = new(1f, 0.95f, 0.86f);
    public float intensity = 0.85f;
    /// <summary>Ambient light from above (surfaces facing up get this).</summary>
    public Color ambient = new(0.42f, 0.47f, 0.56f);
    /// <summary>Ambient light from below (surfaces facing down get this).</summary>
    public Color groundAmbient = new(0.24f, 0.22f, 0.2f);
    /// <summary>Exponential fog density per world unit (0 for none).</summary>
    public float fogDensity = 0.015f;

}
