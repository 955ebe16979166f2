/*
 * Builds the smallest world in which a guard director can run, for the squad tests to share. The
 * constructor wires the director to its transforms, lets the test configure it, brings it into the
 * world and then adds the guards. Tests act through Receiver, Origin and Guard.SetDown, call Step,
 * and read the results from Director, Marker and the guards' agents. Disposing the scene disposes
 * its world.
 */
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.Squad;

/// <summary>
/// A director with its receiver, a dynamic origin, a guards' parent, a rally marker and a
/// camera, plus guards whose machines stand in a "Ready" state until a test puts them "Down".
/// </summary>
internal sealed class SquadScene : IDisposable
{
    public const float FRAME = 1f / 60f;

    public readonly World World;
    public readonly GuardDirector Director;
    public readonly InputReceiver Receiver;
    public readonly Transform Origin;
    public readonly Transform GuardsParent;
    public readonly Transform Marker;
    public readonly CameraView Camera;
    public Transform CameraTransform => Camera.Transform;
    public readonly List<Guard> Guards = new();

    public sealed record Guard(SceneObject Object, Agent Agent, StateMachine Machine, State Ready, State Down)
    {
        /// <summary>
        /// Writes the current state directly, so the change is in place before the next Step.
        /// </summary>
        public void SetDown(bool down) => Machine.currentState = down ? Down : Ready;
    }

    /// <summary>
    /// The order matters: configure runs before the director is adopted and initialised, so values
    /// such as maxGuards are set by the time it starts.
    /// </summary>
    public SquadScene(int guards = 0, Action<GuardDirector>? configure = null)
    {
        World = new World();
        World.Log.ToConsole = false;
        Origin = World.CreateObject("Origin").Transform;
        GuardsParent = World.CreateObject("Guards").Transform;
        Marker = World.CreateObject("Rally").Transform;
        Camera = World.CreateObject("Camera").AddComponent<CameraView>();

        var directorObj = new SceneObject("Guard Director");
        Receiver = directorObj.AddComponent<InputReceiver>();
        Director = directorObj.AddComponent<GuardDirector>();
        Director.dynamicOrigin = Origin;
        Director.guardsParent = GuardsParent;
        Director.rallyObject = Marker;
        configure?.Invoke(Director);
        World.Adopt(directorObj);
        Director.Init(Camera);

        for (int i = 0; i < guards; i++) AddGuard();
    }

    /// <summary>
    /// Returns a guard with no parent and in no world, so a test can choose how it joins the squad.
    /// </summary>
    public static Guard BuildGuard(string name)
    {
        var obj = new SceneObject(name);
        var agent = obj.AddComponent<Agent>();
        var ai = new SceneObject("AI");
        ai.Transform.SetParent(obj.Transform, false);
        var machine = ai.AddComponent<StateMachine>();
        machine.agent = agent;
        var ready = Child(ai, "Ready").AddComponent<State>();
        var down = Child(ai, "Down").AddComponent<State>();
        machine.firstState = ready;
        var status = obj.AddComponent<AgentStatus>();
        status.stateMachine = machine;
        // Must match the name of the "Down" child above, or SetDown(true) would not make the guard
        // inactive.
        status.inactiveStateNames = new[] { "Down" };
        return new Guard(obj, agent, machine, ready, down);
    }

    public Guard AddGuard()
    {
        // Guards.Count is read before the add, so names start at "Guard 0" and match the list
        // index.
        var g = BuildGuard("Guard " + Guards.Count);
        g.Object.Transform.SetParent(GuardsParent, false);
        World.Adopt(g.Object);
        Guards.Add(g);
        return g;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FRAME);
    }

    public void Dispose() => World.Dispose();
}
