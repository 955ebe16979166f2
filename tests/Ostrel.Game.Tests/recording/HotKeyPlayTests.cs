/*
 * A whole GameHost is run without a window, and the hot keys R and P are pressed through its
 * device state to record a drag and replay it after a scene reload. Session advances the host one
 * frame at a time and collects the drags that reach the guard director, so the live and replayed
 * drags can be compared by frame and amount. Listening is tied to the scene's current objects and
 * has to be renewed after each reload. The second test checks that a release build leaves the
 * recorder out of the input path.
 */
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.InputRecording;

/// <summary>The game's own main scene in a development build, played with the mouse and the hot keys as a developer would.</summary>
public class HotKeyPlayTests
{
    private const float FRAME = 1f / 60f;

    /// <summary>
    /// Borrows the host; the test that made it disposes it.
    /// </summary>
    private sealed class Session(GameHost host)
    {
        public World World => host.World;
        public readonly List<(int Frame, Vec2 Delta)> Drags = new();

        /// <summary>
        /// R and P are released before the callback runs, so a press lasts one frame unless it is
        /// set again. Mouse position and button are not reset here and carry over from frame to
        /// frame.
        /// </summary>
        public void Frame(Action<DeviceState>? devices = null)
        {
            var d = World.Devices;
            d.BeginFrame();
            d.SetKey(Key.R, false);
            d.SetKey(Key.P, false);
            devices?.Invoke(d);
            World.Step(FRAME);
        }

        /// <summary>Hears the drags that reach the guard director, by frame relative to the recorder's start.</summary>
        public void Listen()
        {
            var receiver = World.FindFirst<GuardDirector>()!.GetComponent<InputReceiver>()!;
            // The start frame is read when a drag arrives, not when listening begins, so the same
            // listener fits whichever recording or playback is running.
            receiver.onDrag.AddListener(delta => Drags.Add((World.Clock.FrameCount - RecordableInput.instance!.startFrame, delta)));
        }
    }

    [Fact]
    public void R_play_R_then_P_replays_the_drags_of_the_stage_as_they_were_made()
    {
        using var dir = new TempDirectory();
        using var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true, DevelopmentBuild = true, StageIndex = 1, AutoStart = true });
        host.World.Log.ToConsole = false;
        host.Start();
        var s = new Session(host);
        Assert.IsType<RecordableInput>(s.World.Input);
        s.Frame();
        s.Listen();

        s.Frame(d => d.SetKey(Key.R, true));
        Assert.True(RecordableInput.instance!.doingRecording);
        // Press, drag up and to the right over half a second, hold, release, wait.
        s.Frame(d => { d.MousePosition = new Vec2(225f, 300f); d.SetMouseButton(0, true); });
        // Thirty moves of 4 pixels on each axis end at (345, 420). The first moves only cross the
        // drag threshold, so fewer than 30 drags are heard; the check below asks for 20.
        for (int i = 1; i <= 30; i++) s.Frame(d => d.MousePosition = new Vec2(225f + 4f * i, 300f + 4f * i));
        s.Frame(d => d.SetMouseButton(0, false));
        for (int i = 0; i < 20; i++) s.Frame();
        s.Frame(d => d.SetKey(Key.R, true));
        // One recorder in the scene: one file saved, none beside it.
        Assert.Equal("Saved RecordedInput File: " + dir.Path + "/inputRecording0.oir", Assert.Single(Lines(s, "Saved RecordedInput File: ")));
        Assert.Equal(new[] { "inputRecording0.oir" }, Directory.GetFiles(dir.Path, "inputRecording*").Select(Path.GetFileName));
        // Copied, because the list is cleared before the playback.
        var recorded = s.Drags.ToList();
        var rally = s.World.FindFirst<GuardDirector>()!.rallyPos;
        Assert.True(recorded.Count >= 20, $"{recorded.Count} drags");

        // The stage again from the start, the mouse left somewhere else, and P.
        s.World.ReloadScene();
        s.Frame();
        s.Frame();
        s.Drags.Clear();
        // The reload replaced the director, so the earlier listener no longer serves. It must be
        // in place before P, or the first drags could be missed.
        s.Listen();
        // The live mouse is put far from the recorded path, so any reading of it would change the
        // drags.
        s.Frame(d => { d.SetKey(Key.P, true); d.MousePosition = new Vec2(40f, 700f); });
        Assert.True(RecordableInput.instance!.doingPlaying);
        // The recorded input spans 52 frames after the first R press, so 60 frames see the
        // playback to its end.
        for (int i = 0; i < 60; i++) s.Frame();

        Assert.Equal(recorded, s.Drags);
        Assert.Equal(rally, s.World.FindFirst<GuardDirector>()!.rallyPos);
        Assert.False(RecordableInput.instance!.doingPlaying);
        Assert.Equal("Loaded input playback file: /inputRecording0.oir", Assert.Single(Lines(s, "Loaded input playback file: ")));
        Assert.Equal("Finished playback: /inputRecording0.oir", Assert.Single(Lines(s, "Finished playback: ")));
    }

    private static IEnumerable<string> Lines(Session s, string start) =>
        s.World.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void A_release_build_plays_the_main_scene_without_the_recorder()
    {
        using var dir = new TempDirectory();
        using var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true, DevelopmentBuild = false });
        host.World.Log.ToConsole = false;
        host.Start();
        host.World.Step(FRAME);

        Assert.IsNotType<RecordableInput>(host.World.Input);
        // The recorder may be absent or merely disabled; both count as left out.
        Assert.False(host.World.FindFirst<RecordableInput>()?.Enabled ?? false);
    }
}
