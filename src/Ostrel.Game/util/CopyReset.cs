using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// How a used component of a pooled copy is put back as a new copy of its template would have
/// it, kind by kind: the designer values that play may write come back from the template's
/// component and the run-time state goes back to what construction gives. References within the
/// copy (an agent, a first state, the states' lists, the objects to switch on) are set by content
/// and never re-pointed in play, so they are left as they are. A kind missing here cannot be
/// pooled: <see cref="TemplatePool.WhyNotPoolable"/> says so rather than guess.
/// </summary>
public static class CopyReset
{
    private static readonly Dictionary<Type, Action<Component, Component>> s_resets = new()
    {
        [typeof(Agent)] = static (c, t) =>
        {
            var a = (Agent)c;
            var o = (Agent)t;
            a.destination = o.destination;
            a.animationStateParamName = o.animationStateParamName;
        },
        [typeof(StateMachine)] = static (c, t) =>
        {
            var m = (StateMachine)c;
            m.topLevel = ((StateMachine)t).topLevel;
            m.currentState = null;
        },
        [typeof(AgentState)] = static (c, t) =>
        {
            var s = (AgentState)c;
            var o = (AgentState)t;
            s.setAnimState = o.setAnimState;
            s.animStateValue = o.animStateValue;
            s.setNavMeshStopped = o.setNavMeshStopped;
            s.navMeshStoppedValue = o.navMeshStoppedValue;
        },
        [typeof(StateTransitionOnTimeOut)] = static (c, t) =>
        {
            var s = (StateTransitionOnTimeOut)c;
            var o = (StateTransitionOnTimeOut)t;
            s.timeOutTimeMin = o.timeOutTimeMin;
            s.timeOutTimeMax = o.timeOutTimeMax;
            s.entryTime = 0;
            s.timeOutTime = 0f;
        },
        [typeof(StateTransitionOnBehaviourComplete)] = static (_, _) => { },
        [typeof(JumpTowardDestBehaviour)] = static (c, t) =>
        {
            var j = (JumpTowardDestBehaviour)c;
            var o = (JumpTowardDestBehaviour)t;
            // A throw aims the arc by writing the speed: it goes back to the designer's.
            j.jumpAngle = o.jumpAngle;
            j.jumpSpeed = o.jumpSpeed;
            j.gravity = o.gravity;
            j.floorHeight = o.floorHeight;
            j.done = false;
            j.vel = Vec3.Zero;
        },
        [typeof(ActivateObjectsBehaviour)] = static (c, t) =>
            ((ActivateObjectsBehaviour)c).deactivateOnStop = ((ActivateObjectsBehaviour)t).deactivateOnStop,
        [typeof(DoEventBehaviour)] = static (c, t) =>
        {
            var d = (DoEventBehaviour)c;
            d.timeUntilFinish = ((DoEventBehaviour)t).timeUntilFinish;
            d.time = 0;
        },
        [typeof(Explosion)] = static (c, t) => ((Explosion)c).ResetForReuse((Explosion)t),
        [typeof(RandomIdGenerator)] = static (c, _) => ((RandomIdGenerator)c).ResetForReuse(),
        [typeof(SelfDestructor)] = static (c, t) => ((SelfDestructor)c).ResetForReuse((SelfDestructor)t),
        // Its flash is written only by a RendererFlash above it, and a tree holding one is not pooled.
        [typeof(ShapeRenderer)] = static (c, t) =>
        {
            var r = (ShapeRenderer)c;
            var o = (ShapeRenderer)t;
            r.shape = o.shape;
            r.color = o.color;
            r.mesh = o.mesh;
            if (r.materials.Length == o.materials.Length) Array.Copy(o.materials, r.materials, o.materials.Length);
            else r.materials = (Material[])o.materials.Clone();
        },
    };

    /// <summary>Whether a component of exactly this kind can be put back.</summary>
    public static bool Knows(Type kind) => s_resets.ContainsKey(kind);

    /// <summary>Puts <paramref name="copy"/> back as a new copy of <paramref name="template"/> (its counterpart in the template) would be.</summary>
    public static void Reset(Component copy, Component template) => s_resets[copy.GetType()](copy, template);
}
