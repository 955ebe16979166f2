using Ostrel.Engine;

namespace Ostrel;

/// <summary>Removes its object (and everything below it) at creation unless the game runs as a development build.</summary>
public class DestroyObjectOnReleaseMode : Component
{
    protected override void OnCreate()
    {
        if (!World.IsDevelopmentBuild) World.Destroy(SceneObject);
    }
}
