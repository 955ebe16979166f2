/*
 * Checks how a recorded variable stores its changes and answers lookups, first detached and then
 * inside a live recording. A variable is a list of entries, each a value and the frame it starts
 * at, and a lookup returns the last entry at or before the asked frame. The detached tests pass
 * null as the parent, so no recording or clock is involved. The live ones go through RecordingAt,
 * which starts a recording on a RecorderFixture and steps it to a chosen frame, because there a
 * stored change also moves the recording's final frame.
 */
using Ostrel.Engine;
using static Ostrel.RecordableInput;

namespace Ostrel.Game.Tests.InputRecording;

public class RecordedVarTests
{
    private static RecordedVarBool Bool(params (bool Value, int Frame)[] entries)
    {
        // The constructor places the first value at frame 0, so the Frame of entries[0] is not
        // read. Later entries must come in rising frame order and differ in value, or SetVar adds
        // no entry for them.
        var v = new RecordedVarBool(null, "b", entries[0].Value, Recording.CompareBool);
        for (int i = 1; i < entries.Length; i++) v.SetVar(entries[i].Value, entries[i].Frame);
        return v;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(1000, false)]
    public void A_lookup_answers_the_value_in_force_at_the_frame(int frame, bool expected)
    {
        var v = Bool((false, 0), (true, 5), (false, 9));

        // The lookup switches exactly on an entry's own frame: frame 4 still answers from the
        // entry at 0, 5 from the one at 5, and 1000 from the last, at 9.
        Assert.Equal(new[] { 0, 5, 9 }, v.listOfVars.Select(e => e.frameCount));
        Assert.Equal(expected, v.GetVar(frame));
    }

    [Fact]
    public void A_lookup_notes_the_entry_it_answered_from()
    {
        var v = Bool((false, 0), (true, 5), (false, 9));
        // No lookup has run yet, so the index is -1; frame 6 then falls in entry 1 (from 5) and
        // frame 9 in entry 2.
        Assert.Equal(-1, v.debugLastIndex);
        v.GetVar(6);
        Assert.Equal(1, v.debugLastIndex);
        v.GetVar(9);
        Assert.Equal(2, v.debugLastIndex);
    }

    [Fact]
    public void A_lookup_agrees_with_a_walk_from_the_first_entry_over_many_entries()
    {
        var v = new RecordedVarInt(null, "n", 0, Recording.CompareInt);
        var random = new RandomSource(3);
        int frame = 0;
        // Each step is at least 1, so the frames rise strictly, and i differs from the value
        // before, so each call stores an entry. The fixed seed repeats the same gaps on each run.
        for (int i = 1; i < 300; i++) v.SetVar(i, frame += random.Range(1, 5));
        for (int f = 0; f <= frame + 2; f++)
        {
            // The slow but obvious answer: the last entry whose frame is not past f wins. The loop
            // runs two frames beyond the final entry to cover lookups past the end.
            int walked = v.listOfVars[0].value;
            foreach (var e in v.listOfVars) if (e.frameCount <= f) walked = e.value;
            Assert.Equal(walked, v.GetVar(f));
        }
    }

    [Fact]
    public void Vectors_that_differ_in_the_last_bit_are_a_change()
    {
        // 1.5000001f parses to the float directly above 1.5f, so a comparison with any tolerance
        // would miss this change.
        var v = new RecordedVarVector2(null, "mousePosition", new SerializableVector2(new Vec2(1.5f, 2f)), Recording.CompareVector2);
        v.SetVar(new SerializableVector2(new Vec2(1.5f, 2f)), 3);
        Assert.Single(v.listOfVars);
        v.SetVar(new SerializableVector2(new Vec2(1.5000001f, 2f)), 4);
        Assert.Equal(2, v.listOfVars.Count);
        Assert.Equal(1.5000001f, v.GetVar(4).x);
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData("", "", true)]
    [InlineData("ab", "ab", true)]
    [InlineData("ab", "ba", false)]
    [InlineData(null, "", false)]
    public void Strings_compare_character_by_character(string? a, string? b, bool equal) =>
        Assert.Equal(equal, Recording.CompareString(a!, b!));

    // ---- with a live recording, whose final frame follows the clock ----

    /// <summary>Starts recording in a fixture, then runs frames until the relative frame is <paramref name="frame"/>.</summary>
    private static RecorderFixture RecordingAt(int frame)
    {
        // The recording starts inside the first Frame call, which is relative frame 0; the further
        // frames then bring the clock to the requested number.
        var f = new RecorderFixture();
        f.Input.record = true;
        f.Frame();
        f.Frames(frame);
        return f;
    }

    [Fact]
    public void An_unchanged_value_stores_nothing_and_leaves_the_final_frame()
    {
        using var f = RecordingAt(4);
        var data = f.Input.recordingData!;
        // The clock stands at 4 here, so the final frame becomes 4 although the entry is filed
        // under frame 2. The equal value at clock 7 must leave it there.
        data.touchCount.SetVar(3, 2);
        f.Frames(3);

        data.touchCount.SetVar(3, 7);

        Assert.Equal(2, data.touchCount.listOfVars.Count);
        Assert.Equal(4, data.finalFrame);
    }

    [Fact]
    public void Two_changes_in_one_frame_keep_one_entry_with_the_second_value()
    {
        using var f = RecordingAt(7);
        var data = f.Input.recordingData!;

        data.touchCount.SetVar(1, 7);
        data.touchCount.SetVar(2, 7);

        // The entry (0, 0) is the first value read when recording began; the 1 written at frame 7
        // is gone, replaced by the 2.
        Assert.Equal(new[] { (0, 0), (2, 7) }, data.touchCount.listOfVars.Select(e => (e.value, e.frameCount)));
        Assert.Equal(7, data.finalFrame);
    }

    [Fact]
    public void A_change_at_frame_0_overwrites_the_first_value()
    {
        using var f = RecordingAt(0);
        var data = f.Input.recordingData!;

        data.compositionString.SetVar("ka", 0);

        Assert.Single(data.compositionString.listOfVars);
        Assert.Equal("ka", data.compositionString.GetVar(0));
        Assert.Equal(0, data.finalFrame);
    }

    [Fact]
    public void A_recording_in_which_nothing_changes_ends_at_frame_0()
    {
        using var f = RecordingAt(30);
        // Only a stored change moves the final frame, so thirty idle frames leave it at 0.
        Assert.Equal(0, f.Input.recordingData!.finalFrame);
        Assert.All(f.Input.recordingData!.GetMouseButton, b => Assert.Single(b.listOfVars));
    }

    [Fact]
    public void Init_reads_the_first_values_from_the_devices_and_names_every_variable()
    {
        using var f = new RecorderFixture();
        f.Input.record = true;
        f.Frame(d =>
        {
            d.MousePosition = new Vec2(12f, 34f);
            d.ScrollDelta = new Vec2(0f, -1f);
            d.TouchCount = 2;
            d.CompositionString = "ni";
            d.MousePresent = false;
            d.SetMouseButton(1, true);
        });
        var data = f.Input.recordingData!;

        Assert.Equal(new Vec2(12f, 34f), data.mousePosition.GetVar(0).ConvertToVector2());
        Assert.Equal(new Vec2(0f, -1f), data.mouseScrollDelta.GetVar(0).ConvertToVector2());
        Assert.Equal(2, data.touchCount.GetVar(0));
        Assert.Equal("ni", data.compositionString.GetVar(0));
        Assert.False(data.mousePresent.GetVar(0));
        Assert.Equal(new[] { false, true, false }, data.GetMouseButton.Select(b => b.GetVar(0)));
        // Button 1 was first held in this very frame, so it counts as going down as well as being
        // held.
        Assert.Equal(new[] { false, true, false }, data.GetMouseButtonDown.Select(b => b.GetVar(0)));
        Assert.Equal(
            new[] { "compositionString", "mousePresent", "mousePosition", "mouseScrollDelta", "touchCount",
                "GetMouseButton0", "GetMouseButton1", "GetMouseButton2", "GetMouseButtonDown0", "GetMouseButtonDown1",
                "GetMouseButtonDown2", "GetMouseButtonUp0", "GetMouseButtonUp1", "GetMouseButtonUp2" },
            new[] { data.compositionString.name, data.mousePresent.name, data.mousePosition.name, data.mouseScrollDelta.name, data.touchCount.name }
                .Concat(data.GetMouseButton.Select(b => b.name)).Concat(data.GetMouseButtonDown.Select(b => b.name)).Concat(data.GetMouseButtonUp.Select(b => b.name)));
        Assert.Empty(data.GetKey);
        Assert.Empty(data.GetKeyDown);
        Assert.Empty(data.GetKeyUp);
    }
}
