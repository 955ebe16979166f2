/*
 * Checks how RagdollRigidbodyHelper switches the physics bodies of a jointed figure between held
 * (kinematic) and falling, and how it sets the layer of the whole model. Figure builds the figure
 * and its floor from content text, with two of the helper's settings chosen by the test. The
 * bodies are collected at the first switch and kept from then on, so what is active in the model
 * at that moment decides which bodies later switches reach. The last test covers a helper without
 * a root object, both when loaded from content and when added in play.
 */
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Combat;

public class RagdollRigidbodyHelperTests
{
    // A model of a pelvis with two legs and a switched-off tail, each a body with a collider,
    // and a helper beside it; a floor below.
    private const string MODEL = """
        object:
          name: Figure
          components:
            - component: RagdollRigidbodyHelper
              rootObject: {ref: Figure/Model}
              setCollidersToTriggerOnInactive: {TRIGGERS}
              setBodiesInactiveOnStart: {START}
            - {component: HPHolder, _maxHp: 3, _hp: 3}
            - {component: DamageFilter, damageType: PLAYER_MELEE}
            - component: InvokeOnHPZero
              eventToInvoke:
                - {target: {ref: Figure, component: RagdollRigidbodyHelper}, method: SetModelBodiesActive, argument: true}
          children:
            - name: Model
              children:
                - name: Pelvis
                  position: [0, 1.2, 0]
                  components:
                    - {component: PhysicsBody, mass: 4}
                    - {component: BoxVolume, size: [0.4, 0.3, 0.3]}
                    - component: DamageLocation
                  children:
                    - name: LegL
                      position: [-0.15, -0.55, 0]
                      components:
                        - {component: PhysicsBody}
                        - {component: CapsuleVolume, radius: 0.1, height: 0.8}
                        - {component: DamageLocation}
                        - {component: LimbJoint, connectedBody: {ref: Figure/Model/Pelvis}, anchor: [0, 0.4, 0], axis: [0, 1, 0]}
                    - name: LegR
                      position: [0.15, -0.55, 0]
                      components:
                        - {component: PhysicsBody}
                        - {component: CapsuleVolume, radius: 0.1, height: 0.8}
                        - {component: DamageLocation}
                        - {component: LimbJoint, connectedBody: {ref: Figure/Model/Pelvis}, anchor: [0, 0.4, 0], axis: [0, 1, 0]}
                    - name: Tail
                      active: false
                      position: [0, 0, -0.3]
                      components:
                        - {component: PhysicsBody}
                        - {component: SphereVolume, radius: 0.1}
                      children:
                        - name: Tip
                          components:
                            - {component: PhysicsBody}
        """;

    /// <summary>
    /// The caller owns the returned content and must dispose it, which the tests do with a using on
    /// the tuple's first item.
    /// </summary>
    private static (CombatContent c, SceneObject figure, RagdollRigidbodyHelper helper) Figure(bool triggers, bool start)
    {
        var c = new CombatContent();
        // The two markers are replaced by the lower-case words true and false, because
        // bool.ToString would write them with a capital.
        c.Content.Write("Figure", MODEL.Replace("{TRIGGERS}", triggers ? "true" : "false").Replace("{START}", start ? "true" : "false"));
        // The box is 1 high with its centre at -0.5, so the top of the floor lies at y = 0, the
        // height the fall is measured against.
        c.Content.Write("Floor", "object:\n  name: Floor\n  position: [0, -0.5, 0]\n  components:\n    - {component: BoxVolume, size: [20, 1, 20]}\n");
        c.World.Content.InstantiateTemplate("Floor");
        var figure = c.World.Content.InstantiateTemplate("Figure");
        return (c, figure, figure.GetComponent<RagdollRigidbodyHelper>()!);
    }

    /// <summary>
    /// The path starts below Model. The ! marks only quiet the compiler, so a misspelt path fails
    /// here with a null reference and not with an assertion.
    /// </summary>
    private static PhysicsBody Body(SceneObject figure, string path) => figure.Transform.Find("Model/" + path)!.SceneObject.GetComponent<PhysicsBody>()!;
    private static CollisionVolume Volume(SceneObject figure, string path) => figure.Transform.Find("Model/" + path)!.SceneObject.GetComponent<CollisionVolume>()!;

    [Fact]
    public void Bodies_start_kinematic_as_triggers_and_hit_points_at_zero_let_them_fall_together()
    {
        var (c, figure, helper) = Figure(triggers: true, start: true);
        using var _ = c;
        // Half a second of steps gives gravity time to act, so a pelvis still at 1.2 shows that
        // the bodies are really held.
        c.Steps(30);
        Assert.False(helper.isActive);
        Assert.Equal(new[] { "Pelvis", "LegL", "LegR" }, helper.modelBodies!.Select(b => b.Name)); // hierarchy order; the tail was off
        foreach (var b in helper.modelBodies!) Assert.True(b.isKinematic);
        Assert.True(Volume(figure, "Pelvis").isTrigger);
        Assert.Equal(1.2f, Body(figure, "Pelvis").Transform.Position.y, 3); // held up

        // One blow to a leg is enough to use up the 3 hit points of the root. The helper is not
        // called directly here; it must be reached through the event wired in the content.
        CombatContent.Part(figure, "Model/Pelvis/LegL").TakeDamage(new DamagePacket(1, DamageType.PLAYER_MELEE, 5, Vec3.Zero));
        Assert.True(helper.isActive);
        foreach (var b in helper.modelBodies!) Assert.False(b.isKinematic);
        Assert.False(Volume(figure, "Pelvis/LegL").isTrigger);
        Body(figure, "Pelvis").AddImpulse(new Vec3(6f, 0f, 0f)); // the blow that felled it
        c.Steps(100);
        var pelvis = Body(figure, "Pelvis").Transform.Position;
        // The pelvis starts at 1.2. Below 0.6 the figure has collapsed instead of standing on its
        // legs, and above 0 it is resting on the floor instead of sinking through.
        Assert.True(pelvis.y < 0.6f, $"the pelvis stays at {pelvis}");
        Assert.True(pelvis.y > 0f, $"the pelvis fell through the floor: {pelvis}");
        // Each hip stays where it was on the pelvis.
        foreach (var (leg, hip) in new[] { ("Pelvis/LegL", new Vec3(-0.15f, -0.15f, 0f)), ("Pelvis/LegR", new Vec3(0.15f, -0.15f, 0f)) })
        {
            var joint = figure.Transform.Find("Model/" + leg)!.SceneObject.GetComponent<LimbJoint>()!;
            Assert.True(joint.IsJoined);
            float gap = Vec3.Distance(joint.WorldAnchor, Body(figure, "Pelvis").Transform.TransformPoint(hip));
            Assert.True(gap < 0.05f, $"{leg} came apart by {gap}");
        }
        Assert.False(Body(figure, "Pelvis/Tail").isKinematic); // never collected, never switched
    }

    [Fact]
    public void Switching_to_the_same_state_changes_nothing_and_without_triggers_the_colliders_stay_solid()
    {
        var (c, figure, helper) = Figure(triggers: false, start: false);
        using var _ = c;
        helper.SetModelBodiesActive(true); // already active: only collects
        Assert.NotNull(helper.modelBodies);
        foreach (var b in helper.modelBodies!) Assert.False(b.isKinematic);
        helper.SetModelBodiesActive(false);
        Body(figure, "Pelvis").isKinematic = false; // someone else frees one...
        // Freeing the pelvis by hand makes the early return visible: if the repeated call did its
        // work again, the pelvis would be kinematic once more.
        helper.SetModelBodiesActive(false);        // ...and a second switch to inactive leaves it so
        Assert.False(Body(figure, "Pelvis").isKinematic);
        Assert.True(Body(figure, "Pelvis/LegL").isKinematic);
        Assert.False(Volume(figure, "Pelvis/LegL").isTrigger);
    }

    [Fact]
    public void Bodies_are_collected_once()
    {
        var (c, figure, helper) = Figure(triggers: false, start: false);
        using var _ = c;
        // This first switch fixes the list at three bodies while the Tail is off. The Tail is then
        // switched on, and the two later switches must neither add it nor touch it.
        helper.SetModelBodiesActive(false);
        figure.Transform.Find("Model/Pelvis/Tail")!.SceneObject.SetActive(true);
        helper.SetModelBodiesActive(true);
        helper.SetModelBodiesActive(false);
        Assert.Equal(3, helper.modelBodies!.Length);
        Assert.False(Body(figure, "Pelvis/Tail").isKinematic);
    }

    [Fact]
    public void The_layer_reaches_every_object_below_the_root_inactive_ones_too()
    {
        var (c, figure, helper) = Figure(triggers: false, start: false);
        using var _ = c;
        helper.SetModelBodiesToLayer(9);
        // The empty path stands for the Model object itself, so the root is checked as well as
        // what hangs below it. The figure above the root has to keep layer 0.
        foreach (var path in new[] { "", "Pelvis", "Pelvis/LegL", "Pelvis/Tail", "Pelvis/Tail/Tip" })
            Assert.Equal(9, (path == "" ? figure.Transform.Find("Model")! : figure.Transform.Find("Model/" + path)!).SceneObject.Layer);
        Assert.Equal(0, figure.Layer);
    }

    [Fact]
    public void A_helper_without_a_root_is_an_error_of_its_entry_and_in_play_switches_nothing()
    {
        using var c = new CombatContent();
        c.Content.Write("Bad", "object:\n  name: Bad\n  components:\n    - component: RagdollRigidbodyHelper\n");
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadTemplate("Bad"));
        Assert.Contains(e.Errors, x => x.Line == 4 && x.Message.Contains("rootObject"));
        c.World.Log.ToConsole = false;
        // Adding the component in code goes round the check made on loading, which is how a helper
        // without a root can exist in play at all.
        var helper = c.World.CreateObject("lone").AddComponent<RagdollRigidbodyHelper>();
        helper.SetModelBodiesActive(false);
        helper.SetModelBodiesToLayer(3);
        Assert.True(helper.isActive);
        // Two calls were made, yet exactly one error may name the missing field, so repeated calls
        // do not flood the log.
        Assert.Single(c.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("rootObject"));
    }
}
