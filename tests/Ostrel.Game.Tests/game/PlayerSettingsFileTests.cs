/*
 * Checks how the settings record copes with files of different lengths. File builds such files by
 * hand, RecordFile decodes them, and the tests look at the fields or at the reason for refusal. A
 * full record is also encoded and decoded again.
 */
using System.Buffers;
using MessagePack;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

public class PlayerSettingsFileTests
{
    /// <summary>A settings file by hand: the type tag, then a list of <paramref name="fields"/> booleans and whole numbers in turn.</summary>
    private static byte[] File(int fields)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(2);
        w.Write(RecordFile.TypeTag<PlayerSettings>());
        w.WriteArrayHeader(fields);
        for (int i = 0; i < fields; i++)
        {
            if (i % 2 == 0) w.Write(true);
            else w.Write(4);
        }
        // The writer holds bytes back until it is flushed; without this the array would come out
        // short.
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    [Fact]
    public void A_file_from_before_the_window_fields_is_read_with_the_window_unknown()
    {
        // File(3) holds true, 4, true, which land in muted, highestStageReached and shakeOff.
        // Fields missing from the list keep their defaults.
        Assert.True(RecordFile.TryDecode<PlayerSettings>(File(3), out var s, out var problem), problem);

        Assert.True(s.muted);
        Assert.Equal(4, s.highestStageReached);
        Assert.True(s.shakeOff);
        Assert.Equal(0, s.windowWidth);
        Assert.False(s.fullscreen);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(40)]
    public void A_list_shorter_than_the_first_settings_or_longer_than_the_record_is_refused(int fields)
    {
        Assert.False(RecordFile.TryDecode<PlayerSettings>(File(fields), out _, out var problem));
        // The text shows that the number of fields was the reason, and not the kind of some value
        // in the list.
        Assert.Contains("field(s)", problem);
    }

    [Fact]
    public void The_window_fields_go_round_the_file()
    {
        // The four window numbers all differ, so two fields swapped in writing or reading would be
        // noticed.
        var written = new PlayerSettings { muted = true, windowX = 30, windowY = 40, windowWidth = 600, windowHeight = 900, fullscreen = true };

        Assert.True(RecordFile.TryDecode<PlayerSettings>(RecordFile.Encode(written), out var read, out var problem), problem);

        Assert.Equal((30, 40, 600, 900, true), (read.windowX, read.windowY, read.windowWidth, read.windowHeight, read.fullscreen));
        Assert.True(read.muted);
    }
}
