using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// A scene made in code that loads the window: 32 walking guards and 100 rolling boulders, all
/// in view of a camera at the game's angle, from the game's own character templates. The
/// window benchmark draws it; it has no rules.
/// </summary>
public static class CrowdDemo
{
    public const int GUARDS = 32, BOULDERS = 100;

    public static void Build(World world)
    {
        world.Clock.TargetFrameRate = 60;
        var cameraObj = world.CreateObject("Camera");
        cameraObj.Transform.Position = new Vec3(0f, 15f, -13f);
        cameraObj.Transform.Rotation = Quat.Euler(45f, 0f, 0f);
        var camera = cameraObj.AddComponent<CameraView>();
        camera.fieldOfView = 55f;
        camera.backgroundColor = new Color(0.56f, 0.72f, 0.86f);
        world.CreateObject("Light").AddComponent<SceneLight>().direction = new Vec3(0.4f, -1f, 0.5f);
        var ground = world.CreateObject("Ground");
        ground.Transform.LocalScale = new Vec3(2f, 1f, 3f);
        ground.AddComponent<ShapeRenderer>().shape = ShapeRenderer.Shape.Plane;
        ground.GetComponent<ShapeRenderer>()!.color = new Color(0.45f, 0.6f, 0.35f);

        for (int i = 0; i < GUARDS; i++)
        {
            var guard = world.Content.InstantiateTemplate("Characters/Guard");
            guard.Transform.Position = new Vec3((i % 8 - 3.5f) * 1.1f, 0f, (i / 8) * 1.3f - 5f);
            guard.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
            guard.GetComponent<AnimationController>()?.SetInteger("state", 1);
        }
        for (int i = 0; i < BOULDERS; i++)
        {
            var boulder = world.Content.InstantiateTemplate("Characters/Boulder");
            boulder.Transform.Position = new Vec3((i % 10 - 4.5f) * 1.7f, 0.7f, (i / 10) * 1.5f - 0.5f);
            boulder.GetComponent<AnimationController>()?.SetInteger("state", 1);
        }
    }
}
