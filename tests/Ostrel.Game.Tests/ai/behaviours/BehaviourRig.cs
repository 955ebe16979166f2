using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI.Behaviours;

/// <summary>
/// An agent whose machine has two states, Work (first) and Rest, with conditions the test
/// raises to leave Work and come back; behaviours go into Work.
/// </summary>
internal sealed class BehaviourRig : IDisposable
{
    public readonly AgentScene Scene = new();
    public readonly AgentState Work;
    public readonly AgentState Rest;
    private readonly FixedCondition _toRest;
    private readonly FixedCondition _toWork;

    public BehaviourRig()
    {
        Work = Scene.AddState<AgentState>("Work");
        Rest = Scene.AddState<AgentState>("Rest");
        _toRest = AgentScene.AddTransition<FixedCondition>(Work, Rest);
        _toWork = AgentScene.AddTransition<FixedCondition>(Rest, Work);
    }

    public World World => Scene.World;
    public Agent Agent => Scene.Agent;

    public T Add<T>(string name = "Behaviour") where T : AgentBehaviour, new() => AgentScene.AddBehaviour<T>(Work, name);

    /// <summary>Makes the tree live: the machine enters Work.</summary>
    public BehaviourRig Start()
    {
        Scene.Start();
        return this;
    }

    public void Step(int frames = 1) => Scene.Step(frames);

    /// <summary>One step in which the machine goes from Work to Rest.</summary>
    public void Leave()
    {
        _toRest.value = true;
        Step();
        _toRest.value = false;
        Assert.Equal("Rest", Scene.CurrentName);
    }

    /// <summary>One step in which the machine goes from Rest back to Work.</summary>
    public void Return()
    {
        _toWork.value = true;
        Step();
        _toWork.value = false;
        Assert.Equal("Work", Scene.CurrentName);
    }

    /// <summary>A live object at <paramref name="position"/> made the agent's target.</summary>
    public SceneObject Target(Vec3 position)
    {
        var target = World.CreateObject("Target");
        target.Transform.Position = position;
        var holder = Agent.GetComponent<TargetHolder>() ?? Agent.SceneObject.AddComponent<TargetHolder>();
        holder.target = target;
        return target;
    }

    public IEnumerable<string> Errors()
    {
        foreach (var line in World.Log.Lines) if (line.Level == LogLevel.Error) yield return line.Text;
    }

    public void Dispose() => Scene.Dispose();
}
