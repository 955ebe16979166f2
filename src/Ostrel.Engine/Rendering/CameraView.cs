namespace Ostrel.Engine;

/// <summary>
/// A camera at its object's pose, looking along the object's forward (+z) with its up (+y) at
/// the top of the screen. The enabled camera of the greatest <see cref="depth"/> draws (the
/// first enabled among equals), so a stage can bring a camera of its own over the main scene's. Screen points are in pixels with the
/// origin at the bottom-left corner and y pointing up; the depth of a screen point is its
/// distance in front of the camera along the forward axis.
/// </summary>
[EnableOrder]
public sealed class CameraView : Drawable
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>What the screen is cleared to (and the colour of the fog).</summary>
    public Color backgroundColor = new(0.53f, 0.69f, 0.84f);
    public bool orthographic;
    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    /// <summary>Among enabled cameras the one with the greatest depth draws.</summary>
    public float depth;

    /// <summary>The camera that draws in <paramref name="world"/>, or null.</summary>
    public static CameraView? Main(World world) => world.Renderables.MainCamera;


    /// <summary>Half the view's height and width at distance 1 (perspective) or in world units (orthographic).</summary>
    public void GetViewExtents(float screenWidth, float screenHeight, out float halfWidth, out float halfHeight)
    {
        float aspect = screenHeight > 0f ? screenWidth / screenHeight : 1f;
        halfHeight = orthographic
            ? orthographicSize
            : MathF.Tan(MathUtil.Clamp(fieldOfView, 0.01f, 179.9f) * 0.5f * MathUtil.DEG_TO_RAD);
        halfWidth = halfHeight * aspect;
    }

    /// <summary>
    /// The screen position of a world point: x and y in pixels (bottom-left origin, y up), z its
    /// depth in front of the camera (negative behind it).
    /// </summary>
    public Vec3 WorldToScreenPoint(Vec3 worldPoint, float screenWidth, float screenHeight)
    {
        Vec3 local = Transform.Rotation.Inverse * (worldPoint - Transform.Position);
        GetViewExtents(screenWidth, screenHeight, out float hw, out float hh);
        float nx, ny;
        if (orthographic)
        {
            nx = local.x / hw;
            ny = local.y / hh;
        }
        else
        {
            float z = MathF.Abs(local.z) < 1e-6f ? (local.z < 0f ? -1e-6f : 1e-6f) : local.z;
            nx = local.x / (z * hw);
            ny = local.y / (z * hh);
        }
        return new Vec3((nx * 0.5f + 0.5f) * screenWidth, (ny * 0.5f + 0.5f) * screenHeight, local.z);
    }

    /// <summary>The world point at screen position (x, y) and depth z in front of the camera.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screenPoint, float screenWidth, float screenHeight)
    {
        ToNormalized(new Vec2(screenPoint.x, screenPoint.y), screenWidth, screenHeight, out float nx, out float ny);
        GetViewExtents(screenWidth, screenHeight, out float hw, out float hh);
        float z = screenPoint.z;
        Vec3 local = orthographic ? new Vec3(nx * hw, ny * hh, z) : new Vec3(nx * hw * z, ny * hh * z, z);
        return Transform.Position + Transform.Rotation * local;
    }

    /// <summary>The ray from the near plane through a screen point, into the scene.</summary>
    public Ray ScreenPointToRay(Vec2 screenPoint, float screenWidth, float screenHeight)
    {
        ToNormalized(screenPoint, screenWidth, screenHeight, out float nx, out float ny);
        GetViewExtents(screenWidth, screenHeight, out float hw, out float hh);
        Quat rotation = Transform.Rotation;
        Vec3 position = Transform.Position;
        if (orthographic)
        {
            Vec3 origin = position + rotation * new Vec3(nx * hw, ny * hh, nearClipPlane);
            return new Ray(origin, rotation * Vec3.Forward);
        }
        Vec3 through = new(nx * hw, ny * hh, 1f);
        return new Ray(position + rotation * (through * nearClipPlane), rotation * through);
    }

    /// <summary>The same, for the world's current screen size.</summary>
    public Vec3 WorldToScreenPoint(Vec3 worldPoint) =>
        WorldToScreenPoint(worldPoint, World.Devices.ScreenWidth, World.Devices.ScreenHeight);

    public Vec3 ScreenToWorldPoint(Vec3 screenPoint) =>
        ScreenToWorldPoint(screenPoint, World.Devices.ScreenWidth, World.Devices.ScreenHeight);

    public Ray ScreenPointToRay(Vec2 screenPoint) =>
        ScreenPointToRay(screenPoint, World.Devices.ScreenWidth, World.Devices.ScreenHeight);

    private static void ToNormalized(Vec2 p, float w, float h, out float nx, out float ny)
    {
        nx = w > 0f ? 2f * p.x / w - 1f : 0f;
        ny = h > 0f ? 2f * p.y / h - 1f : 0f;
    }
}
