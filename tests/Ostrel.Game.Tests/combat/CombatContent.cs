using Ostrel.Combat;
using Ostrel.Engine;
using Ostrel.Game.Tests.AI;

namespace Ostrel.Game.Tests.Combat;

/// <summary>Keeps what a body's damage road reports, for designer-wired responses in test content.</summary>
public sealed class HitRecorderForTest : Component
{
    public readonly List<Vec3> damageEffects = new();
    public readonly List<Vec3> noDamageEffects = new();
    public readonly List<int> sources = new();
    public readonly List<int> hpValues = new();
    public int zeroCount;
    public int successfulHits;

    public void Damaged(Vec3 at) => damageEffects.Add(at);
    public void Undamaged(Vec3 at) => noDamageEffects.Add(at);
    public void Source(int id) => sources.Add(id);
    public void Hp(int hp) => hpValues.Add(hp);
    public void Zero() => zeroCount++;
    public void Success() => successfulHits++;
}

/// <summary>
/// A content folder with two effect channels and a dummy template: a body with hit points, a
/// filter, effects, a force buffer and an hit-points-zero event on its root, and a head (x3), a
/// torso (x1) and an arm (x2) as damage locations, each with its own collider. Everything the
/// body reports goes to the <see cref="HitRecorderForTest"/> on the scene's Recorder object.
/// </summary>
internal sealed class CombatContent : IDisposable
{
    public readonly AgentContent Content = new();
    public World World => Content.World;

    public const string DUMMY = """
        object:
          name: Dummy
          components:
            - component: PhysicsBody
              mass: 2
              useGravity: false
            - component: HPHolder
              _maxHp: {HP}
              _hp: {HP}
              onTakeDamage:
                - {target: {asset: Recorder}, method: Hp, eventArguments: true}
            - component: DamageFilter
              damageType: {MASK}
              ReportDamageSource:
                - {target: {asset: Recorder}, method: Source, eventArguments: true}
            - component: DamageEffects
              defaultType: {type: NONE, damageSpawnEvent: {asset: Effects/Hit}, noDamageSpawnEvent: {asset: Effects/NoHit}}
              effectTypes:
                - {type: PLAYER_MELEE, damageSpawnEvent: {asset: Effects/Hit}, noDamageSpawnEvent: {asset: Effects/NoHit}}
            - component: DamageForceBuffer
            - component: InvokeOnHPZero
              eventToInvoke:
                - {target: {asset: Recorder}, method: Zero}
          children:
            - name: Head
              position: [0, 1.6, 0]
              components:
                - {component: SphereVolume, radius: 0.2}
                - {component: DamageLocation, multiplier: 3}
            - name: Torso
              position: [0, 1, 0]
              components:
                - {component: BoxVolume, size: [0.6, 0.8, 0.4]}
                - {component: DamageLocation}
              children:
                - name: Arm
                  position: [0.4, 0, 0]
                  components:
                    - {component: BoxVolume, size: [0.15, 0.6, 0.15]}
                    - {component: DamageLocation, multiplier: 2}
        """;

    public const string SCENE = """
        objects:
          - name: Recorder
            components:
              - component: HitRecorderForTest
              - component: GameEventListenerVector3
                gameEvent: {asset: Effects/Hit}
                eventResponse: [{target: {ref: Recorder, component: HitRecorderForTest}, method: Damaged, eventArguments: true}]
              - component: GameEventListenerVector3
                gameEvent: {asset: Effects/NoHit}
                eventResponse: [{target: {ref: Recorder, component: HitRecorderForTest}, method: Undamaged, eventArguments: true}]
        """;

    public CombatContent(int hp = 10, string mask = "PLAYER_MELEE", string? dummy = null)
    {
        Content.Write("Effects/Hit", "asset: Ostrel/GameEventVector3\n");
        Content.Write("Effects/NoHit", "asset: GameEventVector3\n");
        Content.Write("Scene", SCENE);
        // The dummy's responses reach the scene's recorder through a tiny asset that forwards to it.
        Content.Write("Recorder", "asset: RecorderRelayForTest\n");
        Content.Write("Dummy", (dummy ?? DUMMY).Replace("{HP}", hp.ToString()).Replace("{MASK}", mask));
        World.Content.LoadSceneInto(World, "Scene");
        Recorder = World.FindRoot("Recorder")!.GetComponent<HitRecorderForTest>()!;
        World.Content.LoadAsset<RecorderRelayForTest>("Recorder").target = Recorder;
    }

    public HitRecorderForTest Recorder { get; }

    public SceneObject Dummy(Vec3 position = default)
    {
        var d = World.Content.InstantiateTemplate("Dummy");
        d.Transform.Position = position;
        return d;
    }

    public static DamageLocation Part(SceneObject dummy, string path) => dummy.Transform.Find(path)!.SceneObject.GetComponent<DamageLocation>()!;

    public void Steps(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) World.Step(dt);
    }

    public void Dispose() => Content.Dispose();
}

/// <summary>A data asset that passes designer-wired calls on to the scene's recorder, so a template can report to it.</summary>
public sealed class RecorderRelayForTest : DataAsset
{
    [NonSerialized] public HitRecorderForTest? target;
    public void Hp(int hp) => target!.Hp(hp);
    public void Source(int id) => target!.Source(id);
    public void Zero() => target!.Zero();
    public void Success() => target!.Success();
}
