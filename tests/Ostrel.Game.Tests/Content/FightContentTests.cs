/*
 * Plays fights at a fixed step and checks what follows from hit points, state names and the poses
 * of the fallen. Each test opens a FightScene and either runs it until one side has lost or steps
 * the world itself and watches single enemies or bombs. RunUntilDecided returns the time the fight
 * took, so a result below the limit passed in shows that it was decided. Totals needed for
 * comparison are read before the first step.
 */
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Content;

/// <summary>
/// The fight scenes of content/Examples run headless with nobody dragging: the guards meet the
/// enemies by themselves, and the outcome comes from hit points.
/// </summary>
public class FightContentTests
{
    /// <summary>Every enemy instance of the scene given <paramref name="hp"/> hit points.</summary>
    private static string EnemiesWithHp(string scene, int hp) => scene.Replace(
        "          - {component: AgentPerceptor, agentList: {ref: Defenders}}",
        "          - {component: AgentPerceptor, agentList: {ref: Defenders}}\n" +
        $"          - {{component: HPHolder, _maxHp: {hp}, _hp: {hp}}}");

    [Fact]
    public void Eight_guards_beat_six_soldiers_and_those_who_fall_leave_the_formation()
    {
        using var f = new FightScene("Examples/FightSoldiers");
        int guardHp = f.Hp(f.Guards);
        float took = f.RunUntilDecided(60f);
        Assert.True(took < 60f, "the fight should be decided within a minute");
        Assert.Equal(0, f.EnemiesUp);
        Assert.Equal(0, f.Hp(f.Enemies));
        Assert.True(f.KingUp);
        Assert.True(f.GuardsUp > 0);
        Assert.True(f.Hp(f.Guards) < guardHp, "the soldiers should have struck back");
        // The formation gets another second to drop the guards who fell last before its count is
        // compared with those standing.
        f.Run(1f);
        Assert.Equal(f.GuardsUp, f.Director.numGuards); // the formation counts only those standing
        for (int i = 0; i < f.Enemies.ChildCount; i++) Assert.Equal("Dead", f.StateOf(f.Enemies.GetChild(i)));
    }

    [Fact]
    public void Against_soldiers_with_ten_times_the_hit_points_the_same_squad_falls_and_so_does_the_king()
    {
        // The hit points are written into the scene's text before it loads. The replacement looks
        // for the perceptor line with its exact indentation, so reformatting the scene would leave
        // the soldiers at their normal strength.
        using var f = new FightScene("Examples/FightSoldiers", s => EnemiesWithHp(s, 40));
        float took = f.RunUntilDecided(120f);
        Assert.True(took < 120f, "the fight should be decided within two minutes");
        Assert.False(f.KingUp);
        Assert.Equal("Fallen", f.King.GetComponent<AgentAIInterface>()!.GetCurrentStateName());
        Assert.Equal(0, f.GuardsUp);
        Assert.True(f.EnemiesUp > 0);
        f.Run(0.5f);
        Assert.Equal(0, f.Director.numGuards);
        for (int i = 0; i < f.Guards.ChildCount; i++) Assert.Equal("Down", f.StateOf(f.Guards.GetChild(i)));
        // They and their king lie where they fell, as ragdolls.
        f.Run(2f);
        // The angle is between the body's own up axis and the world's: 0 is standing and 90 lies
        // flat, so 45 accepts a ragdoll that came to rest propped up.
        for (int i = 0; i < f.Guards.ChildCount; i++)
            Assert.True(Vec3.Angle(f.Guards.GetChild(i).Find("Look/Visual/Body")!.Up, Vec3.Up) > 45f, $"guard {i + 1} should lie on the ground");
        Assert.True(Vec3.Angle(f.King.Transform.Find("Look/Visual/Body")!.Up, Vec3.Up) > 45f, "the king should lie on the ground");
    }

    [Fact]
    public void A_fallen_soldier_topples_as_a_ragdoll_and_his_presence_and_blade_go_out()
    {
        using var f = new FightScene("Examples/FightSoldiers");
        f.RunUntilDecided(60f);
        // Two more seconds give the last soldier to fall time to topple before the angles are
        // measured.
        f.Run(2f);
        for (int i = 0; i < f.Enemies.ChildCount; i++)
        {
            var e = f.Enemies.GetChild(i);
            var look = e.Find("Look/Visual")!;
            Assert.True(Vec3.Angle(look.Up, Vec3.Up) > 60f, $"{e.SceneObject.Name} should lie on the ground: {Vec3.Angle(look.Up, Vec3.Up)} at {look.Position}");
            Assert.False(e.Find("Presence")!.SceneObject.ActiveSelf);
            Assert.False(e.Find("BladeHit")!.SceneObject.ActiveSelf);
        }
        // With every enemy out, no guard hears one: all are back in their slots' states.
        for (int i = 0; i < f.Guards.ChildCount; i++)
            Assert.Contains(f.StateOf(f.Guards.GetChild(i)), new[] { "Holding", "Moving", "Down" });
    }

    [Fact]
    public void Leapers_leave_the_ground_on_their_arcs_and_come_back_down_to_it()
    {
        using var f = new FightScene("Examples/FightJumpers");
        var jumper = f.Enemies.GetChild(0);
        float highest = 0f, lowest = 0f;
        bool leapt = false;
        // Watches one jumper for at most 20 seconds, or until he dies.
        for (int frame = 0; frame < 60 * 20 && f.StateOf(jumper) != "Dead"; frame++)
        {
            f.World.Step(FightScene.FRAME);
            float y = jumper.Position.y;
            highest = MathF.Max(highest, y);
            // The lowest height is taken only outside the leap, while the highest counts in every
            // state.
            if (f.StateOf(jumper) == "Leaping") leapt = true;
            else lowest = MathF.Min(lowest, y);
        }
        Assert.True(leapt);
        Assert.InRange(highest, 0.8f, 2.5f);   // 6 per second at 60 degrees up peaks near 1.35
        Assert.True(lowest > -0.2f, "out of the air he stands on the field, not in it");
    }

    [Fact]
    public void Chargers_rush_at_their_target_and_then_stand_stock_still()
    {
        using var f = new FightScene("Examples/FightChargers");
        var charger = f.Enemies.GetChild(0);
        var body = charger.SceneObject.GetComponent<PhysicsBody>()!;
        // The -1 lies outside the accepted range, so the test also fails if no charge is ever seen
        // to end in "Stopped".
        float fastest = 0f, stoppedSpeed = -1f;
        string last = "";
        for (int frame = 0; frame < 60 * 20 && f.StateOf(charger) != "Dead"; frame++)
        {
            f.World.Step(FightScene.FRAME);
            string state = f.StateOf(charger);
            var v = body.Velocity;
            // Vertical speed is left out, so falling or bouncing does not count as charging.
            float flat = new Vec3(v.x, 0, v.z).Length;
            if (state == "Charging") fastest = MathF.Max(fastest, flat);
            // A later charge overwrites the value, so the last one seen is checked.
            if (state == "Stopped" && last == "Charging") stoppedSpeed = flat; // the first frame after the charge
            last = state;
        }
        Assert.True(fastest > 4f, $"a charge should be fast, was {fastest}");
        Assert.InRange(stoppedSpeed, 0f, 0.3f);
    }

    [Fact]
    public void Throwers_bombs_come_down_near_where_their_targets_stood_and_hurt_the_guards()
    {
        using var f = new FightScene("Examples/FightThrowers");
        int guardHp = f.Hp(f.Guards);
        // Maps a bomb to the destination it had when first seen. Vec3.Zero marks a bomb whose miss
        // is already recorded, so the later frames of its burst add nothing.
        var flying = new Dictionary<SceneObject, Vec3>();
        var misses = new List<float>();
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            f.World.Step(FightScene.FRAME);
            foreach (var o in f.World.RootObjects)
            {
                if (o.Name != "Bomb") continue;
                var agent = o.GetComponent<Agent>()!;
                // The state is read from the bomb itself if it has the interface, otherwise from
                // the state machine on its "AI" child.
                string state = o.GetComponent<AgentAIInterface>() is { } ai ? ai.GetCurrentStateName()
                    : o.Transform.Find("AI")!.SceneObject.GetComponent<StateMachine>()!.GetCurrentStateName();
                if (!flying.ContainsKey(o)) flying[o] = agent.Destination;
                else if (state == "Bursting" && flying[o] != Vec3.Zero)
                {
                    // The miss is the distance over the ground: landing at (3, 0.2, 4) for a
                    // destination of (3, 0, 4.3) gives 0.3.
                    var d = o.Transform.Position - flying[o];
                    misses.Add(new Vec3(d.x, 0, d.z).Length);
                    flying[o] = Vec3.Zero;
                }
            }
        }
        // Assert.All passes on an empty list, so this makes sure at least one bomb has burst.
        Assert.NotEmpty(misses);
        Assert.All(misses, m => Assert.InRange(m, 0f, 0.5f));
        Assert.True(f.Hp(f.Guards) < guardHp, "the bombs should have hurt someone");
    }

    [Theory]
    [InlineData("Examples/FightJumpers")]
    [InlineData("Examples/FightChargers")]
    [InlineData("Examples/FightThrowers")]
    public void Each_enemy_kind_fights_to_a_decision(string scene)
    {
        using var f = new FightScene(scene);
        int enemyHp = f.Hp(f.Enemies), guardHp = f.Hp(f.Guards);
        float took = f.RunUntilDecided(90f);
        Assert.True(took < 90f, "the fight should be decided");
        // Both totals must have dropped, which rules out a fight that one side wins untouched.
        Assert.True(f.Hp(f.Enemies) < enemyHp && f.Hp(f.Guards) < guardHp, "both sides should have been hurt");
        // Decided means that no enemy is left standing or that the king is down.
        Assert.True(f.EnemiesUp == 0 || !f.KingUp);
    }
}
