using Ostrel.Engine;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// What one frame's drawing sees: the camera, the eye it draws from (its position, moved by a
/// requested shake), the light, the render size in pixels and the frame's number.
/// </summary>
internal readonly record struct DrawFrame(CameraView Camera, Vec3 Eye, SceneLight Light, int Width, int Height, int Number);
