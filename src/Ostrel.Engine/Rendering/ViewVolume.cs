namespace Ostrel.Engine;

/// <summary>
/// What a camera can see from an eye for one screen size: its view pyramid (or box, for an
/// orthographic camera) between the near and far planes. Answers whether a bounding sphere may
/// show, for skipping what cannot, and how many pixels across a sphere looks, for choosing how
/// finely to draw it. Conservative: a sphere near a corner may pass though it is just outside.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Vec3 _eye, _right, _up, _forward;
    private readonly float _halfWidth, _halfHeight, _near, _far, _pixelsPerUnit;
    // Perspective: 1 / length of each side plane's unnormalised normal (1, 0, -halfWidth) etc.
    private readonly float _sideScaleX, _sideScaleY;
    private readonly bool _orthographic;

    public ViewVolume(CameraView camera, Vec3 eye, float screenWidth, float screenHeight)
    {
        _eye = eye;
        Quat q = camera.Transform.Rotation;
        _right = q * Vec3.Right;
        _up = q * Vec3.Up;
        _forward = q * Vec3.Forward;
        camera.GetViewExtents(screenWidth, screenHeight, out _halfWidth, out _halfHeight);
        _near = MathF.Max(camera.nearClipPlane, 1e-4f);
        _far = MathF.Max(camera.farClipPlane, _near * 1.001f);
        _orthographic = camera.orthographic;
        _sideScaleX = 1f / MathF.Sqrt(1f + _halfWidth * _halfWidth);
        _sideScaleY = 1f / MathF.Sqrt(1f + _halfHeight * _halfHeight);
        _pixelsPerUnit = _halfHeight > 0f ? screenHeight * 0.5f / _halfHeight : 0f;
    }

    /// <summary>Whether any of the sphere at <paramref name="center"/> may lie inside the view.</summary>
    public bool MayShow(Vec3 center, float radius)
    {
        Vec3 d = center - _eye;
        float x = Vec3.Dot(d, _right), y = Vec3.Dot(d, _up), z = Vec3.Dot(d, _forward);
        if (z + radius < _near || z - radius > _far) return false;
        if (_orthographic) return MathF.Abs(x) - radius <= _halfWidth && MathF.Abs(y) - radius <= _halfHeight;
        return (MathF.Abs(x) - _halfWidth * z) * _sideScaleX <= radius
            && (MathF.Abs(y) - _halfHeight * z) * _sideScaleY <= radius;
    }

    /// <summary>About how many pixels the sphere's radius covers on screen (large when the eye is inside it).</summary>
    public float PixelRadius(Vec3 center, float radius)
    {
        if (_orthographic) return radius * _pixelsPerUnit;
        float z = Vec3.Dot(center - _eye, _forward);
        if (z <= radius) return float.MaxValue;
        return radius / z * _pixelsPerUnit;
    }
}
