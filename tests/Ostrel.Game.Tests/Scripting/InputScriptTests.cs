/*
 * Checks how a text script of timed input is parsed and then played back. InputScript.Parse turns
 * the lines into a script or throws a FormatException, and InputScriptPlayer replays it as Advance
 * is called with absolute, growing times in seconds. Pointer state is read straight from the
 * player, while keys and the stick are first written into a DeviceState.
 */
using Ostrel.Scripting;

namespace Ostrel.Game.Tests.Scripting;

public class InputScriptTests
{
    [Fact]
    public void A_drag_presses_moves_in_steps_and_holds_until_released()
    {
        var script = InputScript.Parse("""
            # press, drag up, let go
            0.0 drag 100 100 100 300 1.0
            1.5 up
            2.0 tap 50 60
            """);
        var player = new InputScriptPlayer(script);

        player.Advance(0f);
        Assert.True(player.Pressed);
        Assert.Equal(new Vec2(100, 100), player.Position);
        // Halfway through the one-second drag, y is 100 + 0.5 * 200 = 200.
        player.Advance(0.5f);
        Assert.Equal(new Vec2(100, 200), player.Position);
        // The drag ended at 1.0, but the pointer stays down at its end point until the script's
        // own "up" at 1.5.
        player.Advance(1.2f);
        Assert.True(player.Pressed);
        Assert.Equal(new Vec2(100, 300), player.Position);
        player.Advance(1.5f);
        Assert.False(player.Pressed);
        player.Advance(2.0f);
        Assert.True(player.Pressed);
        Assert.Equal(new Vec2(50, 60), player.Position);
        Assert.False(player.Finished);
        // A tap is pressed on the advance that reaches it and let go on the next one, here only
        // 0.01 s later. The script counts as finished only after that release, although EndTime is
        // the time of the tap itself.
        player.Advance(2.01f);
        Assert.False(player.Pressed);
        Assert.True(player.Finished);
        Assert.Equal(2.0f, script.EndTime);
    }

    [Theory]
    // As floats, 1.6 s lies a hair past the 96th frame of 1/60 s, and 83,333.35 s half a frame past the 5,000,001st.
    [InlineData("1.6", 96)]
    [InlineData("0.35", 21)]
    [InlineData("83333.35", 5_000_001)]
    public void An_action_on_a_frame_is_played_on_that_frame_however_far_into_the_run(string time, int frame)
    {
        var player = new InputScriptPlayer(InputScript.Parse($"{time} down 10 20"));
        // The times are divided as doubles, and both sides of the boundary are checked: for 1.6 s,
        // frame 95 (1.583 s) must not press yet and frame 96 (1.6 s) must.
        player.Advance((frame - 1) / 60.0);
        Assert.False(player.Pressed);
        player.Advance(frame / 60.0);
        Assert.True(player.Pressed);
    }

    [Theory]
    [InlineData("0.5 jump 1 2", "x.txt:1: unknown action 'jump'")]
    [InlineData("\n1 down 5", "x.txt:2: expected 'TIME down X Y'")]
    [InlineData("1 down 5 y", "x.txt:1: expected a y in pixels, found 'y'")]
    [InlineData("2 up\n1 up", "x.txt:2: time 1 is earlier than the line before (2)")]
    [InlineData("abc up", "x.txt:1: expected a time in seconds, found 'abc'")]
    [InlineData("0 drag 1 1 2 2 -1", "x.txt:1: the duration cannot be negative")]
    [InlineData("1 key banana 1", "x.txt:1: unknown key 'banana'")]
    [InlineData("1 key space -1", "x.txt:1: the duration cannot be negative")]
    [InlineData("1 key space", "x.txt:1: expected 'TIME key NAME SECONDS'")]
    [InlineData("1 stick 1.5 0 1", "x.txt:1: the stick's x and y go from -1 to 1")]
    [InlineData("1 stick 0 0", "x.txt:1: expected 'TIME stick X Y SECONDS'")]
    [InlineData("1 stick 0 nan 1", "x.txt:1: expected a stick y from -1 to 1, found 'nan'")]
    public void A_bad_line_names_the_file_the_line_and_what_was_expected(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "x.txt"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Keys_buttons_and_the_stick_are_held_for_their_seconds_and_a_zero_second_key_for_one_frame()
    {
        var script = InputScript.Parse("""
            0.0 key enter 0
            0.0 key pad-south 0.5
            0.1 stick 0.5 -1 0.2
            """);
        var player = new InputScriptPlayer(script);
        var devices = new Engine.DeviceState();
        void At(float t)
        {
            // BeginFrame comes first, so that GetKeyDown and GetKeyUp compare this call's keys
            // with those of the call before.
            devices.BeginFrame();
            player.Advance(t);
            player.WriteDevices(devices);
        }

        At(0f);
        Assert.True(devices.GetKeyDown(Engine.Key.Return));
        Assert.True(devices.GetKeyDown(Engine.Key.GamepadSouth));
        Assert.True(devices.GamepadPresent);
        // The zero-second key went down at 0 and comes up on the very next frame, while the pad
        // button is held until 0.5.
        At(0.1f);
        Assert.True(devices.GetKeyUp(Engine.Key.Return));
        Assert.True(devices.GetKey(Engine.Key.GamepadSouth));
        Assert.Equal(new Vec2(0.5f, -1f), devices.LeftStick);
        // The stick, pushed at 0.1 for 0.2 s, is back at zero at 0.3; the pad button still keeps
        // the script unfinished.
        At(0.3f);
        Assert.Equal(Vec2.Zero, devices.LeftStick);
        Assert.False(player.Finished);
        At(0.5f);
        Assert.True(devices.GetKeyUp(Engine.Key.GamepadSouth));
        Assert.True(player.Finished);
    }
}
