using Ostrel.Engine;

namespace Ostrel.TestSupport;

/// <summary>Frames with the mouse standing in for a finger, as the window feeds them.</summary>
public static class PointerFrames
{
    /// <summary>One frame of 1/60 s with the mouse at (<paramref name="x"/>, <paramref name="y"/>) pixels and the left button held or not.</summary>
    public static void PointerFrame(this World world, float x, float y, bool down)
    {
        world.Devices.BeginFrame();
        world.Devices.MousePosition = new Vec2(x, y);
        world.Devices.SetMouseButton(0, down);
        world.Step(1f / 60f);
    }
}
