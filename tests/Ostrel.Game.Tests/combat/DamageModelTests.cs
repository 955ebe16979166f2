/*
 * Checks the damage components one at a time: how hit points clamp and report, which effect
 * channel a hit raises, how ids are handed out, and what is logged when a partner component is
 * absent. Each test builds its own world, adds the component and watches it through a listener,
 * its return values or the world's log. The content class at the end goes another way: it writes a
 * template with bad numbers and expects loading to fail with an error at the component's entry.
 */
using Ostrel.Combat;
using Ostrel.Engine;
using Ostrel.GameEvents;

namespace Ostrel.Game.Tests.Combat;

public class DamageModelTests
{
    [Theory]
    // max, hp, amount -> hp after, taken
    [InlineData(10, 3, 5, 0, 3)]
    [InlineData(10, 0, 5, 0, 0)]
    [InlineData(10, 4, -3, 7, -3)]
    [InlineData(10, 8, -5, 10, -5)]            // heals up to the maximum, reports the amount asked
    [InlineData(10, 6, 0, 6, 0)]
    [InlineData(10, 6, int.MaxValue, 0, 6)]
    [InlineData(10, 6, int.MinValue, 10, int.MinValue)] // no overflow past the clamp
    public void Hit_points_take_what_there_is(int max, int hp, int amount, int after, int taken)
    {
        using var world = new World();
        var holder = world.CreateObject("body").AddComponent<HPHolder>();
        SetPoints(holder, max, hp);
        var told = new List<int>();
        holder.AddListener(told.Add);
        // In 32-bit arithmetic 6 - int.MinValue wraps to a negative number, which would clamp to
        // 0; the last row expects the full 10 instead.
        Assert.Equal(taken, holder.TakeDamage(amount));
        Assert.Equal(after, holder.hp);
        // The listener hears one value per call even when the hit changes nothing: 6 points hit by
        // 0 still tell 6.
        Assert.Equal(new[] { after }, told);
        Assert.Equal(after <= 0, holder.IsDead);
    }

    [Theory]
    [InlineData(12, 10)]
    [InlineData(-4, 0)]
    [InlineData(7, 7)]
    public void SetHp_clamps_and_tells_nobody(int value, int expected)
    {
        using var world = new World();
        var holder = world.CreateObject("body").AddComponent<HPHolder>();
        SetPoints(holder, 10, 5);
        int told = 0;
        holder.AddListener(_ => told++);
        holder.SetHp(value);
        Assert.Equal(expected, holder.hp);
        Assert.Equal(0, told);
    }

    /// <summary>
    /// Writes the private maximum by reflection, then the points through SetHp. The order matters
    /// because SetHp clamps to the maximum: points set first would be cut to whatever maximum the
    /// component started with. The field is looked up by name, so renaming _maxHp makes the lookup
    /// return null and the helper throw.
    /// </summary>
    private static void SetPoints(HPHolder holder, int max, int hp)
    {
        typeof(HPHolder).GetField("_maxHp", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(holder, max);
        holder.SetHp(hp);
    }

    [Theory]
    // the hit's type and amount -> which channel is raised: "hit2", "miss2", "hit-default", "miss-default", or "" for none
    [InlineData(DamageType.PLAYER_RANGED, 3, "hit2")]
    [InlineData(DamageType.PLAYER_MELEE, 3, "hit1")]
    [InlineData(DamageType.PLAYER_MELEE, 0, "")]            // the first entry has no no-damage channel: nothing
    [InlineData(DamageType.PLAYER_RANGED, 0, "miss2")]
    [InlineData(DamageType.ENEMY_MELEE, 1, "hit-default")]
    [InlineData(DamageType.ENEMY_MELEE, -1, "miss-default")]
    public void The_first_entry_whose_mask_matches_chooses_the_channel(DamageType type, int amount, string expected)
    {
        using var world = new World();
        var effects = world.CreateObject("body").AddComponent<DamageEffects>();
        var raised = new List<string>();
        // Makes a channel that adds its name to the shared list, so the list shows which channels
        // were raised and how often.
        GameEventVector3 Channel(string name)
        {
            var ch = new GameEventVector3();
            ch.RegisterListener(new Listener(() => raised.Add(name)));
            return ch;
        }
        effects.effectTypes.Add(new DamageEffects.DamageEffectType { type = DamageType.PLAYER_MELEE, damageSpawnEvent = Channel("hit1") });
        // This mask overlaps the first entry's. A melee hit fits both, so hearing hit1 alone
        // proves that the search stops at the first match, and a melee hit of 0 raises nothing
        // instead of falling through to miss2.
        effects.effectTypes.Add(new DamageEffects.DamageEffectType
        {
            type = DamageType.PLAYER_MELEE | DamageType.PLAYER_RANGED,
            damageSpawnEvent = Channel("hit2"),
            noDamageSpawnEvent = Channel("miss2"),
        });
        effects.defaultType = new DamageEffects.DamageEffectType { damageSpawnEvent = Channel("hit-default"), noDamageSpawnEvent = Channel("miss-default") };
        effects.SpawnEffect(type, amount, Vec3.One);
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, raised);
    }

    /// <summary>
    /// Adapts a plain action to the listener interface; the position is dropped, since the test
    /// only asks which channel was raised.
    /// </summary>
    private sealed class Listener(Action call) : IGameEventListener<Vec3>
    {
        public void OnEventRaised(Vec3 arg0) => call();
    }

    [Fact]
    public void Holders_are_numbered_in_the_order_they_are_first_asked()
    {
        using var world = new World();
        var a = world.CreateObject("a").AddComponent<IDHolder>();
        var b = world.CreateObject("b").AddComponent<IDHolder>();
        var c = world.CreateObject("c").AddComponent<IDHolder>();
        // b is asked before a although a was created first, so the number depends on the first
        // call and not on creation. It is then kept: b still answers 0 after c has taken 2.
        Assert.Equal(0, b.GetId());
        Assert.Equal(1, a.GetId());
        // Another world's holders (another test on another thread) take nothing from this count.
        using var other = new World();
        Assert.Equal(0, other.CreateObject("d").AddComponent<IDHolder>().GetId());
        Assert.Equal(2, c.GetId());
        Assert.Equal(0, b.GetId());
    }

    [Fact]
    public void Generated_ids_are_never_negative_nor_the_maximum_and_follow_the_seed()
    {
        using var w1 = new World(seed: 11);
        using var w2 = new World(seed: 11);
        var g1 = w1.CreateObject("g").AddComponent<RandomIdGenerator>();
        var g2 = w2.CreateObject("g").AddComponent<RandomIdGenerator>();
        Assert.Equal(-1, g1.lastId);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            int id = g1.GenerateId();
            Assert.InRange(id, RandomIdGenerator.MIN, RandomIdGenerator.MAX - 1);
            Assert.Equal(id, g1.lastId);
            // Each round draws once from both generators, so equal seeds must give the same whole
            // sequence and not just the same first id.
            Assert.Equal(id, g2.GenerateId());
            seen.Add(id);
        }
        // A few chance repeats are allowed: at most 9 of the 20000 draws may coincide with an
        // earlier one.
        Assert.True(seen.Count > 19990, $"only {seen.Count} different ids");
    }

    [Fact]
    public void A_filter_without_hit_points_or_a_location_without_a_filter_takes_nothing_and_says_so()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var lone = world.CreateObject("lone");
        var location = lone.AddComponent<DamageLocation>();
        Assert.False(location.TakeDamage(new DamagePacket(1, DamageType.PLAYER_MELEE, 3, Vec3.Zero)));
        var body = world.CreateObject("body");
        body.AddComponent<DamageFilter>().damageType = DamageType.PLAYER_MELEE;
        // Here the part finds the filter on its parent, but that body has no hit points. The two
        // packets carry different ids, so the second is not a mere repeat, and the error is still
        // logged once.
        var part = world.CreateObject("part", body.Transform).AddComponent<DamageLocation>();
        Assert.False(part.TakeDamage(new DamagePacket(2, DamageType.PLAYER_MELEE, 3, Vec3.Zero)));
        Assert.False(part.TakeDamage(new DamagePacket(3, DamageType.PLAYER_MELEE, 3, Vec3.Zero)));
        var errors = world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count); // one line each, not one per hit
        Assert.Contains(errors, e => e.Contains("lone") && e.Contains("DamageFilter"));
        Assert.Contains(errors, e => e.Contains("body") && e.Contains("HPHolder"));
    }
}

public class HitPointsContentTests
{
    [Theory]
    [InlineData(5, 6, "_hp is 6")]
    [InlineData(5, -1, "_hp is -1")]
    [InlineData(-2, 0, "_maxHp is -2")]
    public void Hit_points_outside_their_range_are_an_error_of_the_entry(int max, int hp, string message)
    {
        using var c = new Ostrel.Game.Tests.AI.AgentContent();
        c.Write("Body", $"object:\n  name: Body\n  components:\n    - component: HPHolder\n      _maxHp: {max}\n      _hp: {hp}\n");
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadTemplate("Body"));
        Assert.Contains(e.Errors, x => x.Line == 4 && x.Message.Contains(message));
    }
}
