namespace Ostrel.AI.Behaviours;

/// <summary>
/// On start, picks a destination at a random bearing and a random distance from
/// <see cref="minRadius"/> to <see cref="maxRadius"/> around the agent; with
/// <see cref="confineToNavMesh"/>, a point on the navigation mesh near it, or the agent's own
/// position when none is found.
/// </summary>
public sealed class SetRandomDestination : AgentBehaviour
{
    public const int MAX_SAMPLE_TRIES = 30;

    public float minRadius = 0f;
    public float maxRadius = 1f;
    public bool confineToNavMesh;
    /// <summary>How far around the chosen point the mesh is looked for.</summary>
    public float navMeshSampleRange = 1f;

    public override void StartRunning(Agent agent)
    {
        var random = World.Random;
        float angle = random.Range(0f, 360f);
        Vec3 dir = Quat.AngleAxis(angle, Vec3.Up) * agent.Transform.Forward;
        float radius = random.Range(minRadius, maxRadius);
        Vec3 point = agent.Position + dir * radius;
        if (!confineToNavMesh)
        {
            agent.Destination = point;
            return;
        }
        var navigation = World.Navigation;
        for (int i = 0; i < MAX_SAMPLE_TRIES; i++)
        {
            Vec3 sample = point + random.InsideUnitSphere * navMeshSampleRange;
            if (navigation.SamplePosition(sample, 1f, out Vec3 hit))
            {
                agent.Destination = hit;
                return;
            }
        }
        agent.Destination = agent.Position; // no mesh near: stay
    }
}
