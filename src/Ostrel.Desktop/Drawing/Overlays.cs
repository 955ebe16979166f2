using Ostrel.Engine;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Extra drawing passes that subsystems contribute in files of their own (partial method
/// bodies): debug views inside the 3D pass, the UI in the 2D pass. A pass nobody implements
/// compiles away.
/// </summary>
internal static partial class Overlays
{
    /// <summary>Collider outlines, triggers in another colour (3D pass, debug view on).</summary>
    static partial void DrawColliderOutlines(World world);
    /// <summary>Formation slots and rally point (3D pass, debug view on).</summary>
    static partial void DrawFormationDebug(World world);
    /// <summary>Navigation meshes and agents' paths (3D pass, debug view on).</summary>
    static partial void DrawNavigationDebug(World world);
    /// <summary>The UI canvases (2D pass, always).</summary>
    static partial void DrawUi(World world);
    /// <summary>The gamepad and keyboard focus, over the UI (2D pass, while shown).</summary>
    static partial void DrawFocus(World world);
    /// <summary>Trails of scene objects (3D pass, always).</summary>
    static partial void DrawWorldTrails(World world);
    /// <summary>Trails of UI elements, under the UI (2D pass, always).</summary>
    static partial void DrawUiTrails(World world);

    /// <summary>Called inside the 3D camera pass.</summary>
    public static void Draw3D(World world, bool debugView)
    {
        DrawWorldTrails(world);
        if (!debugView) return;
        DrawColliderOutlines(world);
        DrawFormationDebug(world);
        DrawNavigationDebug(world);
    }

    /// <summary>Called after the 3D pass, in screen space.</summary>
    public static void Draw2D(World world)
    {
        DrawUiTrails(world);
        DrawUi(world);
        DrawFocus(world);
    }
}
