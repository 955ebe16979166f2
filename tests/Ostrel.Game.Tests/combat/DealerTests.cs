/*
 * Checks when and how often each kind of dealer hurts: melee swings, timed contact volumes,
 * particles and explosions. Dealers are mostly written as content text and placed by Spawn near
 * dummies from CombatContent; after some steps the outcome is read from hit points, the recorder
 * and the dealer's own fields. Dealers draw ids from a RandomIdGenerator on their object, and a
 * body drops a repeated id, which turns several touches into one hit. The expected numbers rest on
 * steps of 0.02 s and the dummy's multipliers: head 3, torso 1, arm 2.
 */
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Combat;

/// <summary>The dealers' timing rules, with dealers and dummies made from content.</summary>
public class DealerTests
{
    /// <summary>
    /// Length of one physics step in seconds; the explosion test splits it in two so that one frame
    /// passes without any physics.
    /// </summary>
    private const float STEP = 0.02f;

    /// <summary>
    /// A kinematic trigger 2.4 high: placed at height 1.3 it spans 0.1 to 2.5, so it overlaps head
    /// and torso at the same time. Its successful hits are counted by the shared recorder.
    /// </summary>
    private const string BLADE = """
        object:
          name: Blade
          components:
            - {component: PhysicsBody, isKinematic: true}
            - {component: BoxVolume, isTrigger: true, size: [0.3, 2.4, 0.3]}
            - component: RandomIdGenerator
            - component: MeleeHitDamager
              damageType: PLAYER_MELEE
              damageAmount: 2
              forceAmount: 4
              onSuccessfulHit: [{target: {asset: Recorder}, method: Success}]
        """;

    /// <summary>
    /// No step runs between creating the object and moving it, so it is not simulated at the
    /// template's own place first.
    /// </summary>
    private static SceneObject Spawn(CombatContent c, string path, Vec3 position)
    {
        var o = c.World.Content.InstantiateTemplate(path);
        o.Transform.Position = position;
        return o;
    }

    // ---- melee ----

    [Fact]
    public void A_swing_touching_head_and_torso_hurts_the_body_once()
    {
        using var c = new CombatContent(hp: 20);
        c.Content.Write("Blade", BLADE);
        var dummy = c.Dummy();
        c.Steps(1);
        Spawn(c, "Blade", new Vec3(0f, 1.3f, 0f)); // reaches the head (1.6) and the torso (1.0) and the arm's box? no: x = 0.4 +- 0.075
        c.Steps(5);
        int hp = dummy.GetComponent<HPHolder>()!.hp;
        // Which part is met first is left open: the torso leaves 20 - 2 = 18, the head 20 - 6 =
        // 14. Counting both would leave 12.
        Assert.True(hp == 14 || hp == 18, $"hp {hp}: one hit of 2 times the first part's multiplier (3 or 1)");
        Assert.Single(c.Recorder.hpValues);
        Assert.Equal(1, c.Recorder.successfulHits);
    }

    [Fact]
    public void Switching_the_damager_off_and_on_starts_a_new_swing_and_SetDisabled_ends_them()
    {
        using var c = new CombatContent(hp: 20);
        c.Content.Write("Blade", BLADE);
        var dummy = c.Dummy();
        c.Steps(1);
        var blade = Spawn(c, "Blade", new Vec3(0f, 1.0f, 0f));
        var damager = blade.GetComponent<MeleeHitDamager>()!;
        c.Steps(3);
        // Kept for comparison, because switching the object on again has to draw a new id. With
        // the old one the body's filter would drop the second swing as a repeat of the first.
        int firstId = damager.damageId;
        var hp = dummy.GetComponent<HPHolder>()!;
        int swing = 20 - hp.hp; // 2 times the first part's multiplier
        Assert.True(swing is 2 or 6, $"a swing took {swing}");

        blade.SetActive(false);
        c.Steps(1);
        blade.SetActive(true);
        c.Steps(3);
        Assert.NotEqual(firstId, damager.damageId);
        int second = 20 - swing - hp.hp;
        Assert.True(second is 2 or 6, $"the second swing took {second}");
        Assert.Equal(2, c.Recorder.successfulHits);

        // SetDisabled outlasts the object being switched off and on: two more rounds inside the
        // dummy take no points and report no hit, although each would otherwise be a new swing.
        damager.SetDisabled();
        for (int i = 0; i < 2; i++)
        {
            blade.SetActive(false);
            c.Steps(1);
            blade.SetActive(true);
            c.Steps(3);
        }
        Assert.Equal(20 - swing - second, hp.hp);
        Assert.Equal(2, c.Recorder.successfulHits);
    }

    [Theory]
    // override, direction -> push direction of the buffered force
    [InlineData(false, 0f, 0f, 0f, -1f, 0f, 0f)]  // away from the damager at x = 1.5 towards the arm's closest point
    [InlineData(true, 0f, 0f, 0f, -1f, 0f, 0f)]   // override with a zero direction: the same
    [InlineData(true, 0f, 0f, 3f, 0f, 0f, 1f)]    // along the given direction, of length forceAmount
    public void The_push_goes_away_from_the_damager_unless_a_direction_is_given(bool overrideDirection, float dx, float dy, float dz, float ex, float ey, float ez)
    {
        using var c = new CombatContent(hp: 20);
        // The new lines are put in with six spaces, the indentation the damager's other fields
        // have once the raw string has dropped its common margin; any other depth would move them
        // out of that entry.
        c.Content.Write("Blade", BLADE.Replace("forceAmount: 4", $"forceAmount: 4\n      overrideForceDirection: {(overrideDirection ? "true" : "false")}\n      forceDirection: [{dx}, {dy}, {dz}]"));
        var dummy = c.Dummy();
        c.Steps(1);
        // The blade stands beside the arm (x 0.325 to 0.475), its box reaching in to x = 0.4.
        var blade = Spawn(c, "Blade", new Vec3(0.55f, 1.0f, 0f));
        c.Steps(2);
        var buffer = dummy.GetComponent<DamageForceBuffer>()!;
        Assert.Same(dummy.GetComponent<PhysicsBody>(), buffer.objectToApplyForce);
        // The direction is brought to length 1 before it is scaled by forceAmount, so a given
        // direction of (0, 0, 3) pushes with (0, 0, 4) and not with 12.
        var expected = new Vec3(ex, ey, ez) * 4f;
        Assert.True(Vec3.Distance(expected, buffer.forceToApply) < 1e-3f, $"pushed {buffer.forceToApply}, expected {expected}");
        Assert.Equal(16, dummy.GetComponent<HPHolder>()!.hp); // the arm: 2 x 2
    }

    [Theory]
    [InlineData("melee")]
    [InlineData("contact")]
    public void A_weapon_never_hurts_the_body_that_carries_it(string kind)
    {
        using var c = new CombatContent(hp: 20, mask: "PLAYER_MELEE");
        // The contact dealer gets a period of 0.1 s, so several periods pass in the 30 steps,
        // which last 0.6 s. Its amount is left at the default, and the test only asks whether
        // points were lost.
        string dealer = kind == "melee"
            ? "{component: MeleeHitDamager, damageType: PLAYER_MELEE, damageAmount: 1}"
            : "{component: ContactDamager, timeSpan: 0.1, damageType: PLAYER_MELEE}";
        // The dummy holds a blade reaching through its own torso and into a second dummy's.
        c.Content.Write("Armed", CombatContent.DUMMY.Replace("{HP}", "20").Replace("{MASK}", "PLAYER_MELEE").Replace("name: Dummy\n", "name: Armed\n")
            + "\n    - name: Blade\n      position: [0.7, 1, 0]\n      components:\n" +
              "        - {component: PhysicsBody, isKinematic: true}\n" +
              "        - {component: BoxVolume, isTrigger: true, size: [1.6, 0.2, 0.2]}\n" +
              "        - component: RandomIdGenerator\n" +
              "        - " + dealer + "\n");
        // The blade is 1.6 long and centred at x = 0.7, so it runs from -0.1, inside its carrier's
        // torso, to 1.5, inside the dummy standing at 1.6.
        var armed = Spawn(c, "Armed", Vec3.Zero);
        var other = c.Dummy(new Vec3(1.6f, 0f, 0f));
        c.Steps(30);
        // The carrier's own mask accepts PLAYER_MELEE, so its filter would let the blow through.
        // The dealer itself has to leave its carrier out, before any packet is sent.
        Assert.Equal(20, armed.GetComponent<HPHolder>()!.hp);
        Assert.True(other.GetComponent<HPHolder>()!.hp < 20, "the other dummy should be hurt");
        Assert.Empty(c.Recorder.noDamageEffects); // not even a blocked blow on its own body
    }

    [Fact]
    public void A_solid_weapon_hurts_when_its_collision_begins()
    {
        using var c = new CombatContent(hp: 20);
        c.Content.Write("Club", """
            object:
              name: Club
              components:
                - {component: PhysicsBody, useGravity: false}
                - {component: SphereVolume, radius: 0.2}
                - component: RandomIdGenerator
                - {component: MeleeHitDamager, damageType: PLAYER_MELEE, damageAmount: 1}
            """);
        var dummy = c.Dummy();
        c.Steps(1);
        var club = Spawn(c, "Club", new Vec3(0f, 1.0f, -2f));
        // Without gravity the club flies level: 2 units at a speed of 8 take about 0.25 s, well
        // inside the 0.6 s played. Its collider is not a trigger, so the hit comes from a
        // collision, and one point at the torso leaves 19.
        club.GetComponent<PhysicsBody>()!.Velocity = new Vec3(0f, 0f, 8f);
        c.Steps(30);
        Assert.Equal(19, dummy.GetComponent<HPHolder>()!.hp);
    }

    [Fact]
    public void An_animated_swing_hurts_once_per_swing()
    {
        using var c = new CombatContent(hp: 50);
        // A blade switched on for 0.2 s of each 1 s swing, sweeping through the torso and the head.
        c.Content.Write("Swing", """
            asset: AnimationClip
            loop: true
            tracks:
              - path: Edge
                position:
                  - {time: 0, value: [-1, 1.3, 0]}
                  - {time: 0.5, value: [1, 1.3, 0]}
                  - {time: 1, value: [-1, 1.3, 0]}
                active:
                  - {time: 0, value: false}
                  - {time: 0.2, value: true}
                  - {time: 0.4, value: false}
            """);
        // The one state loops its clip, so the swing repeats without any transition or parameter.
        c.Content.Write("Swinger", """
            asset: AnimationControllerAsset
            defaultState: Swing
            states: [{name: Swing, clip: {asset: Swing}}]
            """);
        // The edge starts inactive and the clip's active track switches it on in each loop. That
        // activation is what starts a new swing with a new id; an edge left on would keep its id
        // and hurt the dummy only once.
        c.Content.Write("Sword", """
            object:
              name: Sword
              components:
                - {component: AnimationController, controller: {asset: Swinger}}
              children:
                - name: Edge
                  active: false
                  components:
                    - {component: PhysicsBody, isKinematic: true}
                    - {component: BoxVolume, isTrigger: true, size: [0.2, 1.4, 0.2]}
                    - component: RandomIdGenerator
                    - {component: MeleeHitDamager, damageType: PLAYER_MELEE, damageAmount: 1}
            """);
        var dummy = c.Dummy();
        Spawn(c, "Sword", Vec3.Zero);
        // 150 steps of 0.02 s are 3 s, one loop per second. The edge is on from 0.2 to 0.4 s of
        // each loop, around the moment it passes the dummy's middle, and off during the whole way
        // back.
        c.Steps(150); // three swings
        Assert.Equal(3, c.Recorder.hpValues.Count);
        int hp = dummy.GetComponent<HPHolder>()!.hp;
        // A swing takes 1, 2 or 3 points depending on the part it meets first, so three swings
        // leave between 41 and 47.
        Assert.InRange(hp, 50 - 3 * 3, 50 - 3);
    }

    // ---- contact volume ----

    private const string HAZARD = """
        object:
          name: Hazard
          components:
            - {component: BoxVolume, isTrigger: true, size: [3, 3, 3]}
            - component: RandomIdGenerator
            - component: ContactDamager
        """;

    [Fact]
    public void A_contact_volume_deals_its_first_damage_at_the_17th_step_and_carries_the_remainder()
    {
        using var c = new CombatContent(hp: 100);
        c.Content.Write("Hazard", HAZARD);
        // The cube is 3 wide and centred at height 1, so it spans -0.5 to 2.5 and holds the
        // dummy's head, torso and arm together.
        var hazard = Spawn(c, "Hazard", new Vec3(0f, 1f, 0f));
        var damager = hazard.GetComponent<ContactDamager>()!;
        var dummy = c.Dummy();
        var hp = dummy.GetComponent<HPHolder>()!;
        // The default period is 0.333 s: 16 steps make 0.32 s, which falls short, and the 17th
        // brings the clock to 0.34 s.
        for (int step = 1; step <= 16; step++)
        {
            c.Steps(1);
            Assert.False(damager.damageFrame, $"damage at step {step}");
        }
        Assert.Equal(100, hp.hp);
        c.Steps(1);
        Assert.True(damager.damageFrame);
        // The clock keeps what is left over, 0.34 - 0.333 = 0.007, instead of starting again at 0.
        // Over many periods the rate then follows the period and is not rounded up to whole steps.
        Assert.Equal(0.007f, damager.time, 4);
        // Head x3, torso x1, arm x2, each its own packet: 6 points in the one damage step.
        Assert.Equal(94, hp.hp);
        // Three values told within one step mean three different ids; under a shared id the body
        // would have dropped the second and third part as repeats.
        Assert.Equal(3, c.Recorder.hpValues.Count);
        // 0.333 s later, carried: 0.007 + 16 x 0.02 = 0.327 is short, the 17th step after it is not.
        c.Steps(16);
        Assert.Equal(94, hp.hp);
        c.Steps(1);
        Assert.Equal(88, hp.hp);
    }

    [Fact]
    public void The_period_runs_while_the_volume_is_empty()
    {
        using var c = new CombatContent(hp: 100);
        c.Content.Write("Hazard", HAZARD);
        var hazard = Spawn(c, "Hazard", new Vec3(0f, 1f, 0f));
        // Ten units away the dummy is outside the cube, so the first ten steps pass with nothing
        // to hurt.
        var dummy = c.Dummy(new Vec3(10f, 0f, 0f));
        c.Steps(10);
        dummy.Transform.Position = Vec3.Zero; // steps in at 0.2 s
        // Steps 11 to 16 bring the clock to 0.32 s. The dummy is already inside, but entering
        // neither deals damage nor restarts the period.
        c.Steps(6);
        Assert.Equal(100, dummy.GetComponent<HPHolder>()!.hp);
        c.Steps(1); // 0.34 s since creation, not since entering
        Assert.Equal(94, dummy.GetComponent<HPHolder>()!.hp);
    }

    [Theory]
    [InlineData("0", "timeSpan is 0")]
    [InlineData("-1", "timeSpan is -1")]
    public void A_period_that_is_not_above_zero_is_an_error_and_in_play_deals_every_step(string span, string message)
    {
        using var c = new CombatContent(hp: 100);
        // Doubled braces are literal ones in an interpolated string, so the text becomes a
        // one-line entry with the row's span in it.
        c.Content.Write("Bad", HAZARD.Replace("- component: ContactDamager", $"- {{component: ContactDamager, timeSpan: {span}}}"));
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadTemplate("Bad"));
        Assert.Contains(e.Errors, x => x.Message.Contains(message));

        // Built in code, the volume does not pass through the content check made on loading, so
        // the bad period reaches play. There the dealer must neither hang nor fall silent.
        var o = c.World.CreateObject("volume");
        o.AddComponent<BoxVolume>().isTrigger = true;
        o.AddComponent<RandomIdGenerator>();
        o.AddComponent<ContactDamager>().timeSpan = float.Parse(span);
        o.Transform.Position = new Vec3(0f, 1f, 0f);
        var dummy = c.Dummy();
        c.Steps(3);
        // A damage step takes 6 points: 3 at the head, 1 at the torso, 2 at the arm. The bound
        // asks for two such steps out of three, which leaves one for the contact to be noticed.
        Assert.True(dummy.GetComponent<HPHolder>()!.hp <= 100 - 2 * 6);
    }

    [Fact]
    public void A_dealer_without_an_id_generator_is_an_error_of_its_entry()
    {
        using var c = new CombatContent();
        c.Content.Write("Bad", "object:\n  name: Bad\n  components:\n    - component: ParticleDamager\n");
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadTemplate("Bad"));
        Assert.Contains(e.Errors, x => x.Line == 4 && x.Message.Contains("RandomIdGenerator"));
    }

    // ---- particles ----

    private const string THROWER = """
        object:
          name: Thrower
          components:
            - component: ParticleSystem
              emissionRate: 25
              spreadAngle: 0
              startSpeed: {min: 10, max: 10}
              lifetime: {min: 1, max: 1}
              collides: true
              collidesWithTriggers: true
            - component: RandomIdGenerator
            - {component: ParticleDamager, damage: 1}
        """;

    [Theory]
    // aim height -> hurts (the head has a location of its own; the torso's shield has none of its own)
    [InlineData(1.6f, true)]
    [InlineData(0.8f, false)]
    public void Particle_hits_hurt_only_a_location_on_the_struck_object_itself(float height, bool hurts)
    {
        // A shield in front of the torso, below its location but without one of its own.
        using var c = new CombatContent(hp: 1000, dummy: CombatContent.DUMMY.Replace(
            "- {component: DamageLocation, multiplier: 2}",
            "- {component: DamageLocation, multiplier: 2}\n" +
            "        - name: Shield\n" +
            "          position: [0, -0.2, -0.3]\n" +
            "          components:\n" +
            "            - {component: BoxVolume, size: [0.6, 0.4, 0.1]}"));
        // Replace returns its text unchanged when the pattern is not found. Finding the shield on
        // a spare dummy, far from the stream, proves that the insertion took; without it the lower
        // row would strike the bare torso.
        Assert.NotNull(c.Dummy(new Vec3(30f, 0f, 0f)).Transform.Find("Torso/Shield"));
        c.Content.Write("Thrower", THROWER);
        var dummy = c.Dummy();
        // With no spread the stream flies level, so the height picks the target: 1.6 is the head,
        // and 0.8 is the shield's centre, the torso's 1.0 less 0.2.
        var thrower = Spawn(c, "Thrower", new Vec3(0f, height, -3f));
        c.Steps(100);
        var ps = thrower.GetComponent<ParticleSystem>()!;
        // Unchanged hit points would also result from a stream that missed, so a minimum of hits
        // is asked for first. At 25 particles a second, the 2 s played emit about 50.
        Assert.True(ps.HitCount > 30, $"only {ps.HitCount} hits");
        int hp = dummy.GetComponent<HPHolder>()!.hp;
        // The exact product holds only while points remain: some 50 hits of 3 take about 150 of
        // the 1000, far from the clamp at 0.
        if (hurts) Assert.Equal(1000 - 3 * ps.HitCount, hp); // each particle its own id, x3 at the head
        else Assert.Equal(1000, hp);
    }

    // ---- explosion ----

    private const string BLAST = """
        object:
          name: Blast
          components:
            - component: RandomIdGenerator
            - component: Explosion
              effectCreator: {asset: Effects/Hit}
              damageAmount: 2
              damageType: PLAYER_MELEE
              applyForceMask: 2          # layer 1 only
              explosionForce: 10
              radius: 3
              damageSourceId: 7
        """;

    // A ragdoll of three limbs, each a body of its own joined to a pelvis body, inside a filter with hit points.
    private const string RAGDOLL = """
        object:
          name: Ragdoll
          layer: 1
          components:
            - {component: HPHolder, _maxHp: 20, _hp: 20}
            - {component: DamageFilter, damageType: PLAYER_MELEE}
          children:
            - name: Pelvis
              layer: 1
              position: [0, 1, 0]
              components:
                - {component: PhysicsBody, useGravity: false, mass: 4}
                - {component: BoxVolume, size: [0.4, 0.3, 0.3]}
                - component: DamageLocation
              children:
                - name: LegL
                  layer: 1
                  position: [-0.15, -0.5, 0]
                  components:
                    - {component: PhysicsBody, useGravity: false}
                    - {component: CapsuleVolume, radius: 0.1, height: 0.8}
                    - {component: DamageLocation}
                    - {component: LimbJoint, connectedBody: {ref: Ragdoll/Pelvis}, anchor: [0, 0.4, 0]}
                - name: LegR
                  layer: 1
                  position: [0.15, -0.5, 0]
                  components:
                    - {component: PhysicsBody, useGravity: false}
                    - {component: CapsuleVolume, radius: 0.1, height: 0.8}
                    - {component: DamageLocation}
                    - {component: LimbJoint, connectedBody: {ref: Ragdoll/Pelvis}, anchor: [0, 0.4, 0]}
                - name: Chest
                  layer: 1
                  position: [0, 0.45, 0]
                  components:
                    - {component: PhysicsBody, useGravity: false}
                    - {component: BoxVolume, size: [0.4, 0.5, 0.3]}
                    - {component: DamageLocation, multiplier: 2}
                    - {component: LimbJoint, connectedBody: {ref: Ragdoll/Pelvis}, anchor: [0, -0.25, 0]}
        """;

    [Fact]
    public void An_explosion_damages_in_its_first_step_pushes_a_frame_later_and_then_removes_itself()
    {
        using var c = new CombatContent(hp: 20);
        c.Content.Write("Blast", BLAST);
        c.Content.Write("Ragdoll", RAGDOLL);
        var ragdoll = Spawn(c, "Ragdoll", new Vec3(-1f, 0f, 0f));
        var dummy = c.Dummy(new Vec3(1f, 0f, 0f));
        dummy.Layer = 1; // its body is on the root, whose collider objects stay on layer 0: not pushed (see below)
        c.Steps(1);
        var pelvis = ragdoll.Transform.Find("Pelvis")!.SceneObject.GetComponent<PhysicsBody>()!;
        var chest = ragdoll.Transform.Find("Pelvis/Chest")!.SceneObject.GetComponent<PhysicsBody>()!;

        // The blast stands midway between the ragdoll at x = -1 and the dummy at x = 1, both
        // inside its radius of 3, so a push on the ragdoll must point towards negative x.
        var blast = Spawn(c, "Blast", new Vec3(0f, 1f, 0f));
        // Creating the explosion does nothing visible by itself; the effect comes with the first
        // frame that is stepped.
        Assert.Empty(c.Recorder.damageEffects);
        c.World.Step(0.004f); // no physics step in this frame: only the effect shows
        Assert.Equal(new[] { new Vec3(0f, 1f, 0f) }, c.Recorder.damageEffects);
        Assert.Equal(20, ragdoll.GetComponent<HPHolder>()!.hp);

        // 0.004 + 0.016 complete the 0.02 s a physics step needs, so exactly one runs in this
        // frame.
        c.World.Step(STEP - 0.004f); // the first physics step: damage, once per body with one id
        Assert.Equal(18, ragdoll.GetComponent<HPHolder>()!.hp);        // the first limb's packet; the others repeat its id
        // The order in which the dummy's parts are found is left open: the torso leaves 18, the
        // arm 16 and the head 14. The later parts repeat the blast's id and are dropped.
        Assert.True(dummy.GetComponent<HPHolder>()!.hp is 18 or 14 or 16, $"dummy hp {dummy.GetComponent<HPHolder>()!.hp}");
        Assert.Equal(Vec3.Zero, pelvis.Velocity);
        // Fetched while the blast still exists; its flags are read once more after the object has
        // been destroyed.
        var explosion = blast.GetComponent<Explosion>()!;
        // The flags show the state between the two phases: damage is dealt and the impulse is
        // still owed. This is why the pelvis was still at rest a moment ago.
        Assert.True(explosion.damageApplied && explosion.secondFrame && !explosion.impulseApplied);

        c.World.Step(STEP); // the push, then the destruction in that frame
        Assert.True(explosion.impulseApplied);
        Assert.True(blast.IsDestroyed);
        // One impulse of 10 on the ragdoll's root (mass 4), away from the blast: the limbs only follow through the joints.
        Assert.True(pelvis.Velocity.x < -1f, $"pelvis {pelvis.Velocity}");
        // An impulse of 10 on a mass of 4 gives a speed of 2.5, and the bound leaves a little room
        // above it. A push repeated for each limb found in the radius would exceed it.
        Assert.True(pelvis.Velocity.Length < 2.6f, $"pelvis pushed more than once: {pelvis.Velocity}");
        // The chest is moved through its joint alone, so it may outrun the pelvis by no more than
        // the small allowance.
        Assert.True(chest.Velocity.Length < pelvis.Velocity.Length + 0.5f);
        // The dummy's colliders sit on child objects without bodies of their own: nothing to push there.
        Assert.Equal(Vec3.Zero, dummy.GetComponent<PhysicsBody>()!.Velocity);
        // Distinct folds repeated reports into one, since the check is that no source other than 7
        // appears and not how often it is reported.
        Assert.Equal(new[] { 7 }, c.Recorder.sources.Distinct());
    }

    [Fact]
    public void Only_bodies_on_the_push_layers_are_pushed_though_damage_reaches_every_layer()
    {
        using var c = new CombatContent(hp: 20);
        c.Content.Write("Blast", BLAST);
        c.Content.Write("Ragdoll", RAGDOLL);
        // Replace changes each occurrence in the text, so the root, the pelvis and the limbs move
        // to layer 2 together. The blast's mask of 2 has only the bit of layer 1 set and leaves
        // them out.
        c.Content.Write("Far", RAGDOLL.Replace("layer: 1", "layer: 2"));
        var near = Spawn(c, "Ragdoll", new Vec3(-1f, 0f, 0f));
        var other = Spawn(c, "Far", new Vec3(1f, 0f, 0f));
        c.Steps(1);
        Spawn(c, "Blast", new Vec3(0f, 1f, 0f));
        // Three steps cover the damage, the push that follows it and the removal of the blast.
        c.Steps(3);
        // Both ragdolls lose the same 2 points through the first limb found, whatever their layer:
        // the mask limits the push and not the damage.
        Assert.Equal(18, near.GetComponent<HPHolder>()!.hp);
        Assert.Equal(18, other.GetComponent<HPHolder>()!.hp);
        Assert.NotEqual(Vec3.Zero, near.Transform.Find("Pelvis")!.SceneObject.GetComponent<PhysicsBody>()!.Velocity);
        Assert.Equal(Vec3.Zero, other.Transform.Find("Pelvis")!.SceneObject.GetComponent<PhysicsBody>()!.Velocity);
    }

    [Fact]
    public void An_empty_explosion_still_completes_and_removes_itself()
    {
        using var c = new CombatContent();
        c.Content.Write("Blast", BLAST);
        // Nothing else is spawned in this world, so the blast finds no collider. Its phases must
        // advance all the same, because the removal comes after the push and an explosion waiting
        // for a target would stay in the world.
        var blast = Spawn(c, "Blast", new Vec3(50f, 0f, 0f));
        c.Steps(3);
        Assert.True(blast.IsDestroyed);
    }
}
