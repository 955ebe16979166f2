using Ostrel.Engine;
using Ostrel.Scripting;
using Ostrel.TrackCreation;

namespace Ostrel.Game.Tests.Track;

/// <summary>
/// A runner on a straight 24-long track along +z, with the end zone over its last 3 units, a
/// camera follower behind it, and zones and obstacle sets placed by the test; the pointer is
/// driven by an input script.
/// </summary>
internal sealed class RunnerRig : IDisposable
{
    public const float FRAME = 1f / 60f;
    public readonly World World = new(seed: 3);
    public readonly TrackCreation.Track Track;
    public readonly TrackRunner Runner;
    public readonly AnimationController Animator;
    public readonly SceneObject Effect;
    public readonly Follower Camera;
    public readonly EndZone EndZone;

    public RunnerRig()
    {
        World.Log.ToConsole = false;
        World.CreateObject("UIInput").AddComponent<UiInputModule>();
        var pieces = new List<TrackPiece>();
        for (int i = 0; i < 4; i++) pieces.Add(TrackFixture.Piece(World, "Piece" + i, 6, new Vec3(0, 0, 6 * i)));
        Track = TrackFixture.Track(World, pieces.ToArray());
        foreach (var p in pieces) p.UpdateMesh();
        EndZone = Zone("End", "Untagged", 21, 24).AddComponent<EndZone>();
        Track.SetEndZone(EndZone);

        var runnerObj = World.CreateObject("Runner");
        runnerObj.SetActive(false);
        runnerObj.Transform.Position = new Vec3(0, 0.5f, 0);
        runnerObj.Tag = "Player";
        runnerObj.AddComponent<PhysicsBody>().isKinematic = true;
        var sphere = runnerObj.AddComponent<SphereVolume>();
        sphere.radius = 0.25f;
        var model = World.CreateObject("Model", runnerObj.Transform);
        model.Transform.LocalPosition = new Vec3(0, -0.5f, 0);
        Animator = model.AddComponent<AnimationController>();
        Effect = World.CreateObject("Trail", runnerObj.Transform);

        var cam = World.CreateObject("Camera");
        cam.Transform.Position = new Vec3(0, 4, -6);
        cam.Transform.Rotation = Quat.Euler(20, 0, 0);
        Camera = cam.AddComponent<Follower>();
        Camera.target = runnerObj.Transform;
        Camera.minY = -2f;

        Runner = runnerObj.AddComponent<TrackRunner>();
        Runner.track = Track;
        Runner.modelParent = model.Transform;
        Runner.fastEffect = Effect;
        Runner.animator = Animator;
        Runner.camera = Camera;
        runnerObj.SetActive(true);
    }

    /// <summary>A trigger box across the track from <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    public SceneObject Zone(string name, string tag, float fromZ, float toZ, float x = 0f)
    {
        var obj = World.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = new Vec3(x, 0.5f, (fromZ + toZ) / 2);
        var box = obj.AddComponent<BoxVolume>();
        box.isTrigger = true;
        box.size = new Vec3(2, 1, toZ - fromZ);
        return obj;
    }

    /// <summary>An obstacle set at <paramref name="z"/>: a trigger box and two loose blocks.</summary>
    public Obstacles ObstacleSet(float z)
    {
        var set = Zone("Obstacles", "Untagged", z - 0.25f, z + 0.25f);
        var obstacles = set.AddComponent<Obstacles>();
        for (int i = 0; i < 2; i++)
        {
            var block = World.CreateObject("Block" + i, set.Transform);
            block.Transform.LocalPosition = new Vec3(i == 0 ? -0.4f : 0.4f, 0, 0);
            block.AddComponent<BoxVolume>().size = new Vec3(0.3f, 0.3f, 0.3f);
            block.AddComponent<PhysicsBody>().useGravity = false;
        }
        return obstacles;
    }

    /// <summary>Plays <paramref name="script"/> (times in seconds from the first frame).</summary>
    public RunnerRig Script(string script)
    {
        InputScriptDriver.Install(World, InputScript.Parse(script, "test script"));
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FRAME);
    }

    /// <summary>Steps until <paramref name="until"/> holds or <paramref name="maxFrames"/> pass; the frames taken.</summary>
    public int StepUntil(Func<bool> until, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return i;
            World.Step(FRAME);
        }
        return maxFrames;
    }

    public void Dispose() => World.Dispose();
}
