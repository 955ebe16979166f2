/*
 * Runs the game's real content headless and checks small effects that depend on how the scenes are
 * put together. Host boots the game, with or without autostart; Find looks from a scene root and
 * InStage from the loaded stage, so renaming an object in the content breaks these paths. Frames
 * are a sixtieth of a second, which makes the frame counts below times: 60 is one second. Effects
 * are set off by pointer input, by changing state directly, or by leaving the stage to run.
 */
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

/// <summary>The designers' toolbox where a player meets it in the game's own content: the prompt, the hint, the guard count, the panels and the king's shake.</summary>
public class ToolboxContentTests
{
    private static GameHost Host(TempDirectory dir, bool autoStart = false)
    {
        var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true, AutoStart = autoStart });
        host.World.Log.ToConsole = false;
        host.Start();
        return host;
    }

    private static void Step(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    private static SceneObject Find(World world, string path)
    {
        int slash = path.IndexOf('/');
        var root = world.FindRoot(slash < 0 ? path : path[..slash])!;
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])!.SceneObject;
    }

    private static SceneObject InStage(World world, string path) => world.FindFirst<Stage>()!.Transform.Find(path)!.SceneObject;

    [Fact]
    public void The_start_prompt_pulses_until_the_stage_starts()
    {
        using var dir = new TempDirectory();
        using var host = Host(dir);
        var world = host.World;
        var label = Find(world, "PlayUI/StartPrompt/Frame/Label").Transform;
        float low = float.MaxValue, high = 0f;
        // Two seconds of samples catch both ends of the pulse. The comparison uses two decimals
        // because a frame need not fall exactly on the peak.
        for (int i = 0; i < 120; i++)
        {
            Step(world, 1);
            low = MathF.Min(low, label.LocalScale.x);
            high = MathF.Max(high, label.LocalScale.x);
        }
        Assert.Equal(1f, low, 2);
        Assert.Equal(1.12f, high, 2);
    }

    [Fact]
    public void The_first_stage_hint_stays_until_the_player_drags_then_fades_away()
    {
        using var dir = new TempDirectory();
        using var host = Host(dir, autoStart: true);
        var world = host.World;
        Step(world, 60);
        var text = InStage(world, "Hint/Text");
        var finger = InStage(world, "Hint/Finger");
        Assert.True(text.ActiveSelf);
        Assert.Equal(1f, text.GetComponent<UiLabel>()!.color.a);
        Assert.True(finger.GetComponent<Trail>()!.PointCount > 3);
        // With the second before it, the hint has now stood for three seconds untouched, so it
        // does not go away on a timer.
        Step(world, 120);
        Assert.True(text.ActiveSelf);

        // A drag over the screen: the hint goes within its fade time.
        world.Devices.BeginFrame();
        world.Devices.MousePosition = new Vec2(225, 300);
        world.Devices.SetMouseButton(0, true);
        world.Step(1f / 60f);
        // The pointer moves 15 units a frame, from 225 to 315, so the game sees a held movement
        // and not a single jump.
        for (int i = 1; i <= 6; i++)
        {
            world.Devices.BeginFrame();
            world.Devices.MousePosition = new Vec2(225 + 15 * i, 300);
            world.Step(1f / 60f);
        }
        world.Devices.BeginFrame();
        world.Devices.SetMouseButton(0, false);
        world.Step(1f / 60f);
        Step(world, 10);
        // Shortly after the release the text is partly transparent, which rules out a sudden
        // switch-off; 50 frames later both objects are inactive.
        Assert.InRange(text.GetComponent<UiLabel>()!.color.a, 0.01f, 0.99f);
        Step(world, 50);
        Assert.False(text.ActiveSelf);
        Assert.False(finger.ActiveSelf);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_guard_count_reads_the_shared_value_of_the_guards_still_standing()
    {
        using var dir = new TempDirectory();
        using var host = Host(dir, autoStart: true);
        var world = host.World;
        Step(world, 2);
        var label = Find(world, "PlayUI/HUD/Guards/Count").GetComponent<UiLabel>()!;
        // The check relies on LoadAsset returning the same instance the game writes to, because
        // its value is read again after a guard falls.
        var shared = world.Content.LoadAsset<SharedObjects.SharedInt>("Values/GuardsStanding");
        Assert.Equal("5", label.text);
        Assert.Equal(5, shared.value);

        // One guard's machine in its fallen state: he no longer counts.
        var guard = InStage(world, "Guards/Guard2");
        guard.Transform.Find("AI")!.SceneObject.GetComponent<StateMachine>()!.currentState =
            guard.Transform.Find("AI/Fallen")!.SceneObject.GetComponent<State>()!;
        Step(world, 2);
        Assert.Equal(4, shared.value);
        Assert.Equal("4", label.text);
    }

    [Fact]
    public void The_end_panels_fade_their_title_and_button_in()
    {
        using var dir = new TempDirectory();
        using var host = Host(dir);
        var world = host.World;
        Step(world, 2);
        Find(world, "UI/WinPanel").SetActive(true);
        var title = Find(world, "UI/WinPanel/Card/Title").GetComponent<UiLabel>()!;
        var button = Find(world, "UI/WinPanel/Card/NextButton").GetComponent<UiImage>()!;
        // Read before any frame is stepped: the fade must set its starting value on activation, or
        // the title would flash at full strength.
        Assert.Equal(0f, title.color.a);
        Step(world, 15);   // half of the fade
        // A linear fade would be at 0.5 by now; the expected 0.875 holds it to a curve that is
        // quick at first and slow at the end.
        Assert.Equal(0.875f, title.color.a, 1);
        Assert.Equal(title.color.a, button.color.a);
        // Together with the 15 frames above this makes 35, past the 30 of the whole fade.
        Step(world, 20);
        Assert.Equal(1f, title.color.a);
        Assert.Equal(1f, Find(world, "UI/WinPanel/Card/NextButton/Label").GetComponent<UiLabel>()!.color.a);
    }

    [Fact]
    public void A_hazard_reaching_the_king_asks_for_a_vibration()
    {
        using var dir = new TempDirectory();
        using var host = Host(dir, autoStart: true);
        var world = host.World;
        var counter = Assert.IsType<VibrationCounter>(world.Vibration);
        Step(world, 60);
        // Nothing may have vibrated in the first second, so the one request found later belongs to
        // the hazard.
        Assert.Equal(0, counter.Count);
        // Nobody moves the guards: the first stage's boulder rolls into the king.
        for (int i = 0; i < 900 && counter.Count == 0; i++) Step(world, 1);
        // The loop stops at the first vibration or after 900 frames, 15 seconds, so a boulder that
        // misses the king fails here instead of running on.
        Assert.Equal(1, counter.Count);
        Assert.NotNull(VibrationManager.instance);
    }

    [Fact]
    public void A_hit_on_the_king_vibrates_once_per_quiet_time()
    {
        using var dir = new TempDirectory();
        using var host = Host(dir, autoStart: true);
        var world = host.World;
        var counter = Assert.IsType<VibrationCounter>(world.Vibration);
        Step(world, 10);
        var hp = world.FindFirst<Stage>()!.king.GetComponent<Ostrel.Combat.HPHolder>()!;
        // Both hits land in the same frame, and the second falls into the quiet time the first one
        // began, so the count stays at 1.
        hp.TakeDamage(1);
        hp.TakeDamage(1);
        Assert.Equal(1, counter.Count);
        // 31 frames are about 0.517 seconds, just past the half second; 30 would sit right on the
        // limit.
        Step(world, 31);   // the main scene's manager is quiet for half a second
        hp.TakeDamage(1);
        Assert.Equal(2, counter.Count);
    }
}
