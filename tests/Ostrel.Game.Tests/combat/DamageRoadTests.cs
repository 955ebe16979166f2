/*
 * Sends single hits through a dummy made from content and checks what each stop on the way leaves
 * behind. CombatContent builds the world and the dummy, Part picks the location to strike, and
 * Recorder collects what the listeners were told. The location multiplies the packet's amount, the
 * filter zeroes a type outside its mask and drops a repeated id, and only a hit that takes points
 * reaches the source listeners and the force buffer. The order of packets matters in the id tests,
 * because a body remembers just one id at a time.
 */
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Combat;

/// <summary>One hit's road through a dummy made from content: location, filter, hit points, effects, source, push.</summary>
public class DamageRoadTests
{
    /// <summary>
    /// The hit point carried by the packets; an effect recorded at exactly this position took it
    /// from the packet and not from the struck part.
    /// </summary>
    private static readonly Vec3 AT = new(1f, 2f, 3f);

    [Theory]
    // part, filter mask, hit type, amount, start hp -> hp after, returns, damage effect (else no-damage effect), hp taken
    [InlineData("Torso", "PLAYER_MELEE", DamageType.PLAYER_MELEE, 2, 10, 8, true, true)]
    [InlineData("Head", "PLAYER_MELEE", DamageType.PLAYER_MELEE, 2, 10, 4, true, true)]        // x3: 6 points
    [InlineData("Torso/Arm", "PLAYER_MELEE", DamageType.PLAYER_MELEE, 2, 10, 6, true, true)]   // x2, nested below the torso's location
    [InlineData("Torso", "PLAYER_MELEE | PLAYER_RANGED", DamageType.PLAYER_RANGED, 2, 10, 8, true, true)]
    [InlineData("Head", "PLAYER_MELEE | PLAYER_RANGED", DamageType.ENEMY_MELEE, 2, 10, 10, false, false)] // zeroed: the no-damage effect
    [InlineData("Torso", "NONE", DamageType.PLAYER_MELEE, 5, 10, 10, false, false)]
    [InlineData("Head", "PLAYER_MELEE", DamageType.PLAYER_MELEE, 5, 3, 0, true, true)]          // 15 on 3: takes the 3 there were
    [InlineData("Torso", "PLAYER_MELEE", DamageType.PLAYER_MELEE, 5, 0, 0, false, true)]        // nothing left: no report, yet the hit shows
    [InlineData("Torso", "PLAYER_MELEE", DamageType.PLAYER_MELEE, -3, 4, 7, false, false)]      // a heal: 7, and no points taken
    public void A_hit_follows_the_road_from_location_to_hit_points(string part, string mask, DamageType type, int amount, int hp,
        int hpAfter, bool returns, bool damageEffect)
    {
        using var c = new CombatContent(hp: 10, mask: mask);
        var dummy = c.Dummy();
        // The maximum stays 10 while the start varies, so a row can begin with a hurt or an empty
        // body. SetHp tells no listener, which leaves the recorder empty until the hit lands.
        dummy.GetComponent<HPHolder>()!.SetHp(hp);
        var torsoBody = dummy.GetComponent<PhysicsBody>()!;
        var p = new DamagePacket(77, type, amount, AT, 42) { forceApplied = new Vec3(0, 0, 5), rigidBody = torsoBody };

        bool result = CombatContent.Part(dummy, part).TakeDamage(p);

        var holder = dummy.GetComponent<HPHolder>()!;
        Assert.Equal(returns, result);
        Assert.Equal(hpAfter, holder.hp);
        Assert.Equal(new[] { hpAfter }, c.Recorder.hpValues);          // hit points told once, after the change
        Assert.Equal(damageEffect ? new[] { AT } : Array.Empty<Vec3>(), c.Recorder.damageEffects);
        Assert.Equal(damageEffect ? Array.Empty<Vec3>() : new[] { AT }, c.Recorder.noDamageEffects);
        Assert.Equal(returns ? new[] { 42 } : Array.Empty<int>(), c.Recorder.sources);
        var buffer = dummy.GetComponent<DamageForceBuffer>()!;
        // Push and source share the condition of the return value: a hit that takes no points
        // leaves the buffer with no body and a zero force, even though the packet carried both.
        Assert.Equal(returns ? torsoBody : null, buffer.objectToApplyForce);
        Assert.Equal(returns ? new Vec3(0, 0, 5) : Vec3.Zero, buffer.forceToApply);
        Assert.Equal(hpAfter == 0 ? 1 : 0, c.Recorder.zeroCount); // also at 0 already: SetHp told nobody
    }

    [Fact]
    public void The_packet_carries_the_multiplied_and_zeroed_amount_to_everyone_after_the_location()
    {
        using var c = new CombatContent(mask: "PLAYER_MELEE");
        var dummy = c.Dummy();
        var p = new DamagePacket(1, DamageType.PLAYER_MELEE, 2, AT);
        CombatContent.Part(dummy, "Head").TakeDamage(p);
        // The location writes its result back into the caller's packet: 2 times the head's 3 is 6.
        // Sending the same object again would therefore begin at 6, not at 2.
        Assert.Equal(6, p.amount);
        var q = new DamagePacket(2, DamageType.ENEMY_RANGED, 2, AT);
        CombatContent.Part(dummy, "Head").TakeDamage(q);
        // A type outside the mask sets the amount to 0 after the multiplier has run. The packet
        // still travels on, which is how the no-damage effect gets to show.
        Assert.Equal(0, q.amount);
    }

    [Fact]
    public void A_repeated_id_is_dropped_by_the_body_whichever_location_delivers_it_and_an_older_one_comes_back()
    {
        using var c = new CombatContent(hp: 100);
        var dummy = c.Dummy();
        var head = CombatContent.Part(dummy, "Head");
        var arm = CombatContent.Part(dummy, "Torso/Arm");

        // The head takes 1 x 3, from 100 to 97. The arm then delivers id 5 again and gets nothing,
        // because the last id belongs to the body's filter and not to the location.
        Assert.True(head.TakeDamage(new DamagePacket(5, DamageType.PLAYER_MELEE, 1, AT)));
        Assert.False(arm.TakeDamage(new DamagePacket(5, DamageType.PLAYER_MELEE, 1, AT)));
        Assert.Equal(97, dummy.GetComponent<HPHolder>()!.hp);
        Assert.Single(c.Recorder.damageEffects);                 // the repeat shows nothing
        Assert.Empty(c.Recorder.noDamageEffects);
        Assert.Single(c.Recorder.hpValues);

        // Id 6 takes 2 through the arm and replaces 5 as the remembered id. So 5 counts as new
        // again and takes 3 at the head: 97 - 2 - 3 = 92.
        Assert.True(arm.TakeDamage(new DamagePacket(6, DamageType.PLAYER_MELEE, 1, AT)));
        Assert.True(head.TakeDamage(new DamagePacket(5, DamageType.PLAYER_MELEE, 1, AT)));
        Assert.Equal(92, dummy.GetComponent<HPHolder>()!.hp);
    }

    [Fact]
    public void A_rejected_blow_between_two_touches_of_one_swing_does_not_let_the_swing_hurt_twice()
    {
        using var c = new CombatContent(hp: 100, mask: "ENEMY_MELEE");
        var dummy = c.Dummy();
        Assert.True(CombatContent.Part(dummy, "Torso").TakeDamage(new DamagePacket(5, DamageType.ENEMY_MELEE, 1, AT)));
        // A friend's sword brushes past: a kind this body does not take. It shows, and is not remembered.
        Assert.False(CombatContent.Part(dummy, "Head").TakeDamage(new DamagePacket(9, DamageType.PLAYER_MELEE, 1, AT)));
        Assert.Single(c.Recorder.noDamageEffects);
        Assert.Equal(5, dummy.GetComponent<DamageFilter>()!.lastDamageId);
        // The enemy's swing reaches the arm too: still the same swing.
        Assert.False(CombatContent.Part(dummy, "Torso/Arm").TakeDamage(new DamagePacket(5, DamageType.ENEMY_MELEE, 1, AT)));
        // Only the first touch counted: 100 - 1 = 99. Had the rejected id 9 replaced 5, the arm
        // would have taken 2 more and left 97.
        Assert.Equal(99, dummy.GetComponent<HPHolder>()!.hp);
    }

    [Fact]
    public void Two_bodies_keep_their_own_last_id()
    {
        using var c = new CombatContent();
        var a = c.Dummy();
        var b = c.Dummy(new Vec3(3, 0, 0));
        // Both bodies get the same id, as when one swing passes through two of them; a memory
        // shared between filters would drop the second hit.
        Assert.True(CombatContent.Part(a, "Torso").TakeDamage(new DamagePacket(9, DamageType.PLAYER_MELEE, 1, AT)));
        Assert.True(CombatContent.Part(b, "Torso").TakeDamage(new DamagePacket(9, DamageType.PLAYER_MELEE, 1, AT)));
    }

    [Fact]
    public void The_push_waits_in_the_buffer_until_its_event_applies_it_once()
    {
        using var c = new CombatContent();
        var dummy = c.Dummy();
        c.Steps(1);
        var body = dummy.GetComponent<PhysicsBody>()!;
        var buffer = dummy.GetComponent<DamageForceBuffer>()!;
        buffer.ApplyForceAndFlush(); // empty: nothing happens
        Assert.Equal(Vec3.Zero, body.Velocity);

        var p = new DamagePacket(1, DamageType.PLAYER_MELEE, 1, AT) { forceApplied = new Vec3(4, 0, 0), rigidBody = body };
        CombatContent.Part(dummy, "Torso").TakeDamage(p);
        Assert.Equal(Vec3.Zero, body.Velocity);                  // buffered, not applied
        buffer.ApplyForceAndFlush();
        Assert.Equal(2f, body.Velocity.x, 4);                    // an impulse of 4 on a mass of 2
        // Flushing empties the buffer as it applies the push; otherwise this second call would add
        // another 2 and leave a speed of 4.
        buffer.ApplyForceAndFlush();
        Assert.Equal(2f, body.Velocity.x, 4);                    // pushed once
    }

    [Fact]
    public void The_push_goes_to_the_override_body_when_one_is_set()
    {
        using var c = new CombatContent();
        var dummy = c.Dummy();
        var other = c.Dummy(new Vec3(5, 0, 0)).GetComponent<PhysicsBody>()!;
        c.Steps(1);
        var buffer = dummy.GetComponent<DamageForceBuffer>()!;
        buffer.optionalOverride = other;
        // The dummy's own body is reported, yet the override receives the push: an impulse of 2 on
        // a mass of 2 gives a speed of 1, and the dummy stays at rest.
        buffer.ReportDamageForce(dummy.GetComponent<PhysicsBody>()!, new Vec3(0, 0, 2));
        buffer.ApplyForceAndFlush();
        Assert.Equal(1f, other.Velocity.z, 4);
        Assert.Equal(Vec3.Zero, dummy.GetComponent<PhysicsBody>()!.Velocity);
    }

    [Fact]
    public void A_hit_points_listener_that_flushes_at_once_applies_the_previous_hits_push()
    {
        using var c = new CombatContent(hp: 100);
        var dummy = c.Dummy();
        c.Steps(1);
        var body = dummy.GetComponent<PhysicsBody>()!;
        var buffer = dummy.GetComponent<DamageForceBuffer>()!;
        // Hit points are told before the hit's push is reported, so a listener that flushes finds
        // only what an earlier hit left. At the first hit the buffer is empty; at the second it
        // holds the first push, 2 on a mass of 2, which gives 1 along x.
        dummy.GetComponent<HPHolder>()!.AddListener(_ => buffer.ApplyForceAndFlush());
        var torso = CombatContent.Part(dummy, "Torso");
        torso.TakeDamage(new DamagePacket(1, DamageType.PLAYER_MELEE, 1, AT) { forceApplied = new Vec3(2, 0, 0), rigidBody = body });
        Assert.Equal(Vec3.Zero, body.Velocity);
        torso.TakeDamage(new DamagePacket(2, DamageType.PLAYER_MELEE, 1, AT) { forceApplied = new Vec3(0, 0, 8), rigidBody = body });
        Assert.Equal(new Vec3(1, 0, 0), body.Velocity);         // the first push, now
        Assert.Equal(new Vec3(0, 0, 8), buffer.forceToApply);    // the second one waits
    }

    [Fact]
    public void Reaching_zero_fires_once_and_full_hit_points_set_again_do_not_re_arm_it()
    {
        using var c = new CombatContent(hp: 3);
        var dummy = c.Dummy();
        var torso = CombatContent.Part(dummy, "Torso");
        Assert.True(torso.TakeDamage(new DamagePacket(1, DamageType.PLAYER_MELEE, 5, AT)));
        Assert.Equal(1, c.Recorder.zeroCount);
        // The id is new, so the filter lets the hit through; it returns false because there are no
        // points left to take.
        Assert.False(torso.TakeDamage(new DamagePacket(2, DamageType.PLAYER_MELEE, 5, AT)));
        // The points are refilled but the triggered flag stays set, so the third hit empties the
        // body again without raising the event a second time.
        dummy.GetComponent<HPHolder>()!.SetHp(3);
        Assert.True(torso.TakeDamage(new DamagePacket(3, DamageType.PLAYER_MELEE, 5, AT)));
        Assert.Equal(1, c.Recorder.zeroCount);
        Assert.True(dummy.GetComponent<InvokeOnHPZero>()!.triggered);
    }

    [Fact]
    public void Each_copy_of_the_template_has_its_own_hit_points_and_zero_event()
    {
        using var c = new CombatContent(hp: 2);
        var a = c.Dummy();
        var b = c.Dummy(new Vec3(3, 0, 0));
        // The hit takes exactly the 2 points a has. Both copies report to the same recorder, so
        // its count of 1 also shows that b's event stayed silent.
        CombatContent.Part(a, "Torso").TakeDamage(new DamagePacket(1, DamageType.PLAYER_MELEE, 2, AT));
        Assert.Equal(0, a.GetComponent<HPHolder>()!.hp);
        Assert.Equal(2, b.GetComponent<HPHolder>()!.hp);
        Assert.False(b.GetComponent<InvokeOnHPZero>()!.triggered);
        Assert.Equal(1, c.Recorder.zeroCount);
    }
}
