/*
 * The recorder sits between the devices and the UI module: it stores input while recording,
 * answers from a file while playing, and otherwise passes the live devices through. The tests
 * drive it frame by frame through a RecorderFixture, mostly with R to start and save a recording
 * and P to start and stop a playback, then check its flags, its log lines and the saved files.
 * Frame numbers are relative: the frame of the R or P press is 0 and the next one is 1. Recording
 * must be ended before a file can be read back, and saving also makes that file the one P plays
 * next.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.InputRecording;

public class RecordableInputTests
{
    /// <summary>
    /// Reads the file apart from the recorder, and on failure reports the reader's own description
    /// of the problem.
    /// </summary>
    private static RecordableInput.Recording ReadBack(string path)
    {
        Assert.True(RecordingFile.TryRead(path, out var recording, out var problem), problem);
        return recording;
    }

    /// <summary>Records a few frames of a moving mouse with R, R; the file is "/inputRecording0.oir".</summary>
    private static void RecordSomething(RecorderFixture f)
    {
        f.Press(Key.R);
        for (int i = 0; i < 5; i++) f.Frame(d => d.MousePosition = new Vec2(10f * i, 20f));
        f.Press(Key.R);
    }

    [Fact]
    public void R_records_R_again_saves_the_lowest_numbered_file_and_P_plays_it()
    {
        using var f = new RecorderFixture();

        f.Press(Key.R);
        Assert.True(f.Input.doingRecording);
        f.Frames(3, d => d.MousePosition = new Vec2(5f, 6f));
        f.Press(Key.R);

        Assert.False(f.Input.doingRecording);
        Assert.Null(f.Input.recordingData);
        Assert.True(File.Exists(f.FileOf(0)));
        Assert.Equal(new[] { "Saved RecordedInput File: " + f.FileOf(0) }, f.Lines(LogLevel.Info));
        // Saving points playback at the new file, named relative to the data directory with a
        // leading slash, so P needs no further choice.
        Assert.Equal("/inputRecording0.oir", f.Input.playbackFile);

        f.Press(Key.P);

        Assert.True(f.Input.doingPlaying);
        Assert.Equal("Loaded input playback file: /inputRecording0.oir", f.Lines(LogLevel.Info).Last());
        Assert.Empty(f.Lines(LogLevel.Error));
    }

    [Fact]
    public void P_while_recording_saves_and_plays_that_file_in_the_same_frame()
    {
        using var f = new RecorderFixture();
        f.Press(Key.R);
        f.Frames(2, d => d.SetMouseButton(0, true));

        f.Press(Key.P);

        Assert.False(f.Input.doingRecording);
        Assert.True(f.Input.doingPlaying);
        // The order of the lines matters: the file has to be saved before the same frame can load
        // it.
        Assert.Equal(new[] { "Saved RecordedInput File: " + f.FileOf(0), "Loaded input playback file: /inputRecording0.oir" }, f.Lines(LogLevel.Info));
    }

    [Fact]
    public void P_with_no_file_logs_an_error_stays_idle_and_P_again_tries_again()
    {
        using var f = new RecorderFixture();

        f.Press(Key.P);
        Assert.False(f.Input.doingPlaying);
        // The request is dropped after the failure. Were it left set, the next P could be taken as
        // a stop and not as a new try, and the second error line would be missing.
        Assert.False(f.Input.play);
        f.Press(Key.P);

        Assert.Equal(new[] { "Input playback file not found: /inputRecording0.oir", "Input playback file not found: /inputRecording0.oir" }, f.Lines(LogLevel.Error));
        Assert.False(f.Input.doingPlaying);
    }

    [Fact]
    public void R_and_P_in_one_idle_frame_start_a_playback_and_no_recording()
    {
        using var f = new RecorderFixture();
        RecordSomething(f);

        f.Frame(d => { d.SetKey(Key.R, true); d.SetKey(Key.P, true); });

        Assert.True(f.Input.doingPlaying);
        Assert.False(f.Input.doingRecording);
        // The losing request is cleared as well, not kept for later, so no recording begins once
        // the playback is over.
        Assert.False(f.Input.record);
        Assert.False(File.Exists(f.FileOf(1)));
    }

    [Fact]
    public void Without_hot_keys_R_and_P_do_nothing_but_the_request_flags_still_work()
    {
        using var f = new RecorderFixture();
        f.Input.respondToHotKeys = false;

        f.Press(Key.R);
        f.Press(Key.P);
        Assert.False(f.Input.doingRecording || f.Input.doingPlaying);
        Assert.Empty(f.World.Log.Lines);

        // The flags are requests, taken up when the next frame is stepped. Setting play during a
        // recording saves it first, just as the P key does.
        f.Input.record = true;
        f.Frame();
        Assert.True(f.Input.doingRecording);
        f.Input.play = true;
        f.Frame();
        Assert.True(f.Input.doingPlaying);
        Assert.True(File.Exists(f.FileOf(0)));
    }

    [Fact]
    public void A_playback_answers_up_to_its_final_frame_and_ends_at_the_step_after_with_two_lines()
    {
        using var f = new RecorderFixture();
        var early = new Vec2(100f, 200f);
        var late = new Vec2(101f, 250f);
        f.Press(Key.R);
        f.Frames(119, d => d.MousePosition = early);      // relative frames 1 to 119
        f.Frames(10, d => d.MousePosition = late);        // the last change, at relative frame 120
        f.Press(Key.R);
        // Only changes are stored. The mouse moves to its last place at frame 120 and the nine
        // frames after it add nothing, so the final frame is 120 and not 129.
        Assert.Equal(120, ReadBack(f.FileOf(0)).finalFrame);

        // Differs from both recorded positions, so a live reading during the playback would be
        // noticed.
        var live = new Vec2(7f, 7f);
        f.Press(Key.P);
        var pointer = f.Module.MousePointer(PointerButton.Left);
        // The change must show at k = 120 exactly: an early or late switch by one frame fails
        // here.
        for (int k = 1; k <= 120; k++)
        {
            f.Frame(d => d.MousePosition = live);
            Assert.True(f.Input.doingPlaying, $"relative frame {k}");
            Assert.Equal(k < 120 ? early : late, pointer.Position);
        }
        // Marks the end of the log so far, so that only the lines written by the ending frame are
        // compared.
        int before = f.World.Log.Lines.Count;

        f.Frame(d => d.MousePosition = live);             // relative frame 121

        // The module read the recording in this frame, before the step that ended the playback.
        Assert.Equal(late, pointer.Position);
        Assert.False(f.Input.doingPlaying);
        Assert.False(f.Input.play);
        Assert.Equal(new[] { "Finished playback: /inputRecording0.oir", "Stopped playback: /inputRecording0.oir" },
            f.World.Log.Lines.Skip(before).Select(l => l.Text));
        // Once the playback has ended, the recorder answers live again within the same frame,
        // although the module's pointer still holds the recorded position.
        Assert.Equal(live, f.Input.mousePosition);
    }

    [Fact]
    public void P_during_a_playback_stops_it_and_R_during_one_starts_a_recording()
    {
        using var f = new RecorderFixture();
        RecordSomething(f);
        f.Press(Key.P);

        f.Press(Key.P);
        Assert.False(f.Input.doingPlaying);
        Assert.Equal("Stopped playback: /inputRecording0.oir", f.Lines(LogLevel.Info).Last());

        // After a stop, P starts the same file again, which gives the R below a running playback
        // to interrupt.
        f.Press(Key.P);
        f.Press(Key.R);
        Assert.False(f.Input.doingPlaying);
        Assert.True(f.Input.doingRecording);
        Assert.Equal("Stopped playback: /inputRecording0.oir", f.Lines(LogLevel.Info).Last());
    }

    [Fact]
    public void Keys_get_a_variable_when_first_queried_while_recording_and_replay_only_what_was_recorded()
    {
        using var f = new RecorderFixture();
        f.Press(Key.R);
        f.Frames(56);
        f.Frame(d => d.SetKey(Key.Space, true));          // relative frame 57
        // The query itself creates the variable for Space, and at this frame the key is already
        // down.
        Assert.True(f.Input.GetKey(Key.Space));
        Assert.False(f.Input.GetKeyDown(Key.A));
        f.Frames(3, d => d.SetKey(Key.Space, true));
        f.Frame(d => d.MousePosition = new Vec2(1f, 1f)); // relative frame 61
        f.Press(Key.R);

        var data = ReadBack(f.FileOf(0));
        // A variable begins with its default at frame 0 even when first asked for later, so Space
        // has (false, 0) and then (true, 57).
        Assert.Equal(new[] { (false, 0), (true, 57) }, data.GetKey[Key.Space].listOfVars.Select(e => (e.value, e.frameCount)));
        Assert.Equal("Space", data.GetKey[Key.Space].name);
        // A was up when asked, which equals the default, so no second entry is added.
        Assert.Equal(new[] { (false, 0) }, data.GetKeyDown[Key.A].listOfVars.Select(e => (e.value, e.frameCount)));
        // Held keys and key presses are kept in separate tables; asking GetKeyDown for A creates
        // nothing under GetKey.
        Assert.False(data.GetKey.ContainsKey(Key.A));
        // The mouse move at frame 61 is the last change, later than any key entry.
        Assert.Equal(61, data.finalFrame);

        f.Press(Key.P);
        // Frame 57 is the first at which the recorded Space is down, so the playback is advanced
        // just that far.
        f.Frames(57, d => d.SetKey(Key.B, true));
        // Space was recorded held, though it is up now; B was never recorded and answers live.
        Assert.True(f.Input.GetKey(Key.Space));
        Assert.True(f.Input.GetKey(Key.B));
        Assert.False(f.Input.GetKeyDown(Key.A));
        f.Frame(d => d.SetKey(Key.A, true));              // relative frame 58: A answers as recorded
        Assert.True(f.Input.doingPlaying);
        Assert.False(f.Input.GetKeyDown(Key.A));
        // The device does see the press of A, which proves that the recorder held it back.
        Assert.True(f.Devices.GetKeyDown(Key.A));
    }

    [Fact]
    public void Touch_count_composition_and_scroll_come_from_the_recording_while_playing()
    {
        using var f = new RecorderFixture();
        f.Press(Key.R);
        f.Frame(d => { d.TouchCount = 2; d.CompositionString = "ni"; d.ScrollDelta = new Vec2(0f, 3f); });
        Assert.Equal(2, f.Input.touchCount);
        Assert.Equal("ni", f.Input.compositionString);
        Assert.Equal(new Vec2(0f, 3f), f.Input.mouseScrollDelta);
        f.Press(Key.R);

        f.Press(Key.P);
        // The devices now report no touches and no composition text, so the values below can only
        // come from the recording.
        f.Frame(d => { d.TouchCount = 0; d.CompositionString = ""; });

        Assert.Equal(2, f.Input.touchCount);
        Assert.Equal("ni", f.Input.compositionString);
        Assert.Equal(new Vec2(0f, 3f), f.Input.mouseScrollDelta);
        Assert.False(f.Input.touchSupported);
    }

    [Fact]
    public void Mouse_buttons_beyond_the_third_pass_through_to_the_device()
    {
        using var f = new RecorderFixture();
        f.Press(Key.R);
        f.Frame();
        Assert.False(f.Input.GetMouseButton(3));
        Assert.False(f.Input.GetMouseButton(-1));
        f.Press(Key.R);
        // Asking for buttons 3 and -1 neither throws nor stores a change, so the last change stays
        // at frame 0.
        Assert.Equal(0, ReadBack(f.FileOf(0)).finalFrame);
    }

    [Fact]
    public void Saving_takes_the_lowest_free_index_and_leaves_existing_files_alone()
    {
        using var f = new RecorderFixture();
        // The contents are no recordings, yet the names count as taken: a free index is decided by
        // the file's existence alone.
        File.WriteAllText(f.FileOf(0), "zero");
        File.WriteAllText(f.FileOf(1), "one");

        RecordSomething(f);

        Assert.True(File.Exists(f.FileOf(2)));
        Assert.Equal("/inputRecording2.oir", f.Input.playbackFile);
        Assert.Equal("zero", File.ReadAllText(f.FileOf(0)));
        Assert.Equal("one", File.ReadAllText(f.FileOf(1)));
        // No temporary file may remain beside the saved recording.
        Assert.Empty(Directory.GetFiles(f.DataDirectory, "*.tmp"));
    }

    [Fact]
    public void With_every_name_taken_the_recording_is_dropped_with_an_error_and_nothing_is_overwritten()
    {
        using var f = new RecorderFixture();
        // The highest index is itself a usable name, so the loop includes it and makes
        // MAX_FILE_INDEX + 1 files.
        for (int i = 0; i <= RecordableInput.MAX_FILE_INDEX; i++) File.WriteAllBytes(f.FileOf(i), Array.Empty<byte>());

        RecordSomething(f);

        Assert.Single(f.Lines(LogLevel.Error));
        Assert.Contains("every file name", f.Lines(LogLevel.Error).Single());
        Assert.Equal(RecordableInput.MAX_FILE_INDEX + 1, Directory.GetFiles(f.DataDirectory, "inputRecording*").Length);
        // The files were made empty, so a length of zero shows that none was written to.
        Assert.All(Directory.GetFiles(f.DataDirectory, "inputRecording*"), p => Assert.Equal(0, new FileInfo(p).Length));
        Assert.Equal("/inputRecording0.oir", f.Input.playbackFile);
        Assert.False(f.Input.doingRecording);
    }

    /// <summary>
    /// Supplies four ways to be unreadable: a recording cut in half, a well-formed file of another
    /// kind, a version one too high, and no bytes at all.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var good = RecordingFile.Encode(SampleRecording());
        // Cloned so that raising the version leaves the good bytes intact for the shortened case.
        var newer = (byte[])good.Clone();
        // The version follows the array header (three bytes for its 16 fields) and the format name (a short string: one byte of length).
        int versionAt = 3 + 1 + RecordingFile.FORMAT.Length;
        // Checks the computed offset first. If the file layout changes, this fails here, where
        // otherwise some other byte would be altered and the wrong damage tested.
        Assert.Equal(RecordingFile.VERSION, newer[versionAt]);
        newer[versionAt] = RecordingFile.VERSION + 1;
        return new TheoryData<string, byte[]>
        {
            { "cut short", good[..(good.Length / 2)] },
            { "the save file", RecordFile.Encode(new SaveData { stageIndex = 3 }) },
            { "of a newer version", newer },
            { "empty", Array.Empty<byte>() },
        };
    }

    /// <summary>
    /// Makes a small recording in memory, started by the request flag and taken with TakeRecording,
    /// so no file is read. It holds a mouse move, a button press and a key variable for Q, and is
    /// used after its fixture is disposed.
    /// </summary>
    internal static RecordableInput.Recording SampleRecording()
    {
        using var f = new RecorderFixture();
        f.Input.record = true;
        f.Frame();
        f.Frames(3, d => { d.MousePosition = new Vec2(3f, 4f); d.SetMouseButton(0, true); });
        f.Input.GetKey(Key.Q);
        return f.Input.TakeRecording()!;
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_playback_file_that_is_no_readable_recording_is_refused_with_one_line_and_left_as_it_is(string what, byte[] bytes)
    {
        using var f = new RecorderFixture();
        File.WriteAllBytes(f.FileOf(0), bytes);

        f.Press(Key.P);
        // Two more frames show that the refused file is not tried again: the error must still be a
        // single line.
        f.Frames(2);

        var error = Assert.Single(f.Lines(LogLevel.Error));
        Assert.StartsWith("Input playback file unreadable: /inputRecording0.oir (", error);
        Assert.False(f.Input.doingPlaying, what);
        Assert.False(f.Input.play);
        // A refused file may not be deleted, repaired or rewritten.
        Assert.Equal(bytes, File.ReadAllBytes(f.FileOf(0)));
    }

    /// <summary>
    /// Only a recorder limited to development builds in a build that is none stays out; the other
    /// three combinations install it.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void The_module_reads_through_the_recorder_unless_it_is_meant_for_development_builds_only(bool developmentBuild, bool developmentBuildOnly, bool installed)
    {
        using var f = new RecorderFixture(developmentBuild, developmentBuildOnly);

        Assert.Equal(installed, f.Module.InputOverride == f.Input);
        Assert.Equal(installed, f.World.Input == f.Input);
        f.Press(Key.R);
        // A recorder that is not installed ignores the hot key too, so it cannot record unnoticed.
        Assert.Equal(installed, f.Input.doingRecording);
    }

    [Fact]
    public void The_latest_recorder_made_is_the_instance()
    {
        using var f = new RecorderFixture();
        Assert.Same(f.Input, RecordableInput.instance);
        // The instance is a static reference that each new recorder takes over, even while the
        // earlier one still exists in the same world.
        var second = f.World.CreateObject("second").AddComponent<RecordableInput>();
        Assert.Same(second, RecordableInput.instance);
    }
}
