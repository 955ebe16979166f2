namespace Ostrel.AI.Behaviours;

/// <summary>
/// Turns the agent along the last direction in which it moved, and goes on turning that way
/// while it stands; an agent that has not moved yet is left as it is.
/// </summary>
public sealed class FaceMoveDirBehaviour : FaceDirectionBehaviour
{
    /// <summary>Ignore vertical movement.</summary>
    public bool xzOnly;
    /// <summary>The agent's position at the previous step.</summary>
    [NonSerialized] public Vec3 lastPos;
    /// <summary>The last movement of one step that was not zero; kept across runs.</summary>
    [NonSerialized] public Vec3 lastMoveDist;

    public override void StartRunning(Agent agent) => lastPos = agent.Position;

    public override void Process(Agent agent)
    {
        Vec3 position = agent.Position;
        Vec3 move = position - lastPos;
        if (xzOnly) move.y = 0f;
        lastPos = position;
        if (move.SqrLength > 0f) lastMoveDist = move;
        base.Process(agent);
    }

    public override Vec3 GetDestForward(Agent agent) => lastMoveDist.Normalized;
}
