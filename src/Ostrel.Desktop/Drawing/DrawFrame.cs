using Ostrel.Engine;

namespace Ostrel.Desktop.Drawing;

/// <summary>What one frame's drawing sees: the camera, the light, the render size and the frame's number.</summary>
internal readonly record struct DrawFrame(CameraView Camera, SceneLight Light, int Width, int Height, int Number);
