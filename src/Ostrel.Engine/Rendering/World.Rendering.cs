namespace Ostrel.Engine;

public sealed partial class World
{
    private CameraShake? _cameraShake;

    /// <summary>The enabled drawables (cameras, shapes, texts, lights and any other kind), for the window to draw.</summary>
    public Renderables Renderables { get; } = new();

    /// <summary>Shakes of the view asked for by the game; the window applies them to the drawing camera.</summary>
    public CameraShake CameraShake => _cameraShake ??= new CameraShake(Clock);
}
