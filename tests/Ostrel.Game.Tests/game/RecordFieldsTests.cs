/*
 * Compares RecordFile's hand-written field code with fixed files and with the MessagePack
 * serializer itself. Fixed hex files are decoded and checked field by field, and the save files
 * are encoded again too. For settings, SerializerFile builds the reference bytes that
 * RecordFile.Encode must equal. SettingsWith builds records with one bad field, which both
 * decoders must refuse. The order and kinds of the nine settings fields are spelled out in that
 * helper, so a change to the record has to be followed there.
 */
using System.Buffers;
using MessagePack;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

/// <summary>
/// The save and settings records write and read their own fields. Files written before that (by
/// the MessagePack serializer's object formatters) must read exactly as they were, and what is
/// written now must be the same bytes the serializer wrote, so that an older build reads it too.
/// </summary>
public class RecordFieldsTests
{
    /// <summary>
    /// The beginning of a file up to its record, put before each record in the tests. Upper case
    /// matters for the save files, because the result of Convert.ToHexString is compared with this
    /// text.
    /// </summary>
    private const string SAVE_TAG = "92AF4F737472656C2E5361766544617461";
    private const string SETTINGS_TAG = "92B54F737472656C2E506C6179657253657474696E6773";

    /// <summary>Files as the earlier build wrote them (hex), and what they hold.</summary>
    public static TheoryData<string, int, int> OldSaveFiles => new()
    {
        { SAVE_TAG + "920000", 0, 0 },
        { SAVE_TAG + "9203CCFA", 3, 250 },
        { SAVE_TAG + "92FFD280000000", -1, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(OldSaveFiles))]
    public void A_save_file_written_by_the_earlier_build_reads_as_it_was_and_is_written_again_byte_for_byte(string hex, int stage, int coins)
    {
        var bytes = Convert.FromHexString(hex);

        Assert.True(RecordFile.TryDecode<SaveData>(bytes, out var read, out var problem), problem);

        Assert.Equal((stage, coins), (read.stageIndex, read.numCoins));
        // Encoding what was read must give the very same text, so a number written in a longer
        // form fails even if its value is right.
        Assert.Equal(hex, Convert.ToHexString(RecordFile.Encode(read)));
    }

    [Fact]
    public void Settings_files_written_by_the_earlier_builds_read_as_they_were()
    {
        // Every field set, window fields included.
        Assert.True(RecordFile.TryDecode<PlayerSettings>(Convert.FromHexString(SETTINGS_TAG + "99C30BC39403020001CD01C2CD0320ECCE00011170C3"), out var full, out var problem), problem);
        // Nearly every value is distinct, so fields read in the wrong order would show up here.
        Assert.Equal((true, 11, true, 450, 800, -20, 70000, true),
            (full.muted, full.highestStageReached, full.shakeOff, full.windowWidth, full.windowHeight, full.windowX, full.windowY, full.fullscreen));
        Assert.Equal(new[] { 3, 2, 0, 1 }, full.bestStars);

        // The defaults: no stars yet (nil).
        Assert.True(RecordFile.TryDecode<PlayerSettings>(Convert.FromHexString(SETTINGS_TAG + "99C200C2C000000000C2"), out var fresh, out problem), problem);
        // A nil list stays null and is not turned into an empty one; the two are written
        // differently.
        Assert.Null(fresh.bestStars);
        Assert.Equal((false, 0, 0), (fresh.muted, fresh.highestStageReached, fresh.windowWidth));

        // From before stars and the window: three fields.
        Assert.True(RecordFile.TryDecode<PlayerSettings>(Convert.FromHexString(SETTINGS_TAG + "93C304C3"), out var first, out problem), problem);
        // The fields this short file does not have come out as null and 0, and reading it is no
        // error.
        Assert.Equal((true, 4, true, null, 0), (first.muted, first.highestStageReached, first.shakeOff, first.bestStars, first.windowHeight));
    }

    /// <summary>
    /// The cases cover null, empty and filled stars, both ends of the int range, negative numbers,
    /// and values such as 128 and 65536 where MessagePack changes to a longer form.
    /// </summary>
    public static TheoryData<PlayerSettings> Settings => new()
    {
        new PlayerSettings(),
        new PlayerSettings { bestStars = [] },
        new PlayerSettings { muted = true, highestStageReached = 12, shakeOff = true, bestStars = [3, 3, 2, 1, 0, 0, 3, 2, 1, 1, 2, 3, 0], windowWidth = 1280, windowHeight = 1024, windowX = int.MinValue, windowY = int.MaxValue, fullscreen = true },
        new PlayerSettings { highestStageReached = -7, bestStars = [int.MaxValue, -1], windowX = 128, windowY = 65536 },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Settings_are_written_as_the_serializer_writes_them_and_read_back_whole(PlayerSettings settings)
    {
        var bytes = RecordFile.Encode(settings);

        // Compared as hex text, so a failure shows the bytes that differ.
        Assert.Equal(Convert.ToHexString(SerializerFile(settings)), Convert.ToHexString(bytes));
        Assert.True(RecordFile.TryDecode<PlayerSettings>(bytes, out var read, out var problem), problem);
        // Encoding the record again covers every written field, the stars included, without
        // listing them one by one.
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(RecordFile.Encode(read)));
    }

    /// <summary>Field values the serializer refuses for a settings record are refused here too (each replaces one field of a good record).</summary>
    public static TheoryData<int, string> WrongFields => new()
    {
        { 0, "whole number for a switch" },
        { 1, "switch for a whole number" },
        { 1, "whole number beyond 32 bits" },
        { 3, "text for the stars" },
        { 3, "stars with a nil in them" },
        { 3, "stars with a fraction in them" },
        { 8, "nil for a switch" },
    };

    /// <summary>
    /// The serializer must throw first, which proves the value is one it refuses. RecordFile gets
    /// the same bytes with the type tag in front and must return false with a reason instead of
    /// throwing.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongFields))]
    public void A_field_of_the_wrong_kind_is_refused_as_the_serializer_refuses_it(int field, string kind)
    {
        var bytes = SettingsWith(field, kind);

        Assert.ThrowsAny<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<PlayerSettings>(Body(bytes)));
        Assert.False(RecordFile.TryDecode<PlayerSettings>(bytes, out _, out var problem));
        Assert.StartsWith("the record cannot be decoded", problem);
    }

    private static byte[] SerializerFile(PlayerSettings settings)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(2);
        w.Write(RecordFile.TypeTag<PlayerSettings>());
        // The record is already encoded, so it goes in raw; written as a value it would be wrapped
        // as binary data.
        w.WriteRaw(MessagePackSerializer.Serialize(settings));
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The record after the file's type tag.</summary>
    private static byte[] Body(byte[] file) => file[(Convert.FromHexString(SETTINGS_TAG).Length)..];

    /// <summary>
    /// Writes a good nine-field record except at the given index, so a refusal can only come from
    /// that field. Fields 0, 2 and 8 are switches, 3 is the list of stars and the others are whole
    /// numbers.
    /// </summary>
    private static byte[] SettingsWith(int field, string kind)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(2);
        w.Write(RecordFile.TypeTag<PlayerSettings>());
        w.WriteArrayHeader(9);
        for (int i = 0; i < 9; i++)
        {
            // Tested before the regular kinds, since the wrong value has to replace the good one
            // and not follow it.
            if (i == field) WriteWrong(ref w, kind);
            else if (i is 0 or 2 or 8) w.Write(false);
            else if (i == 3) w.WriteNil();
            else w.Write(1);
        }
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The writer is a struct that keeps its own position, so it is passed by reference; writes to
    /// a copy would not reach the caller's writer properly.
    /// </summary>
    private static void WriteWrong(ref MessagePackWriter w, string kind)
    {
        switch (kind)
        {
            case "whole number for a switch": w.Write(1); break;
            case "switch for a whole number": w.Write(true); break;
            // 1L << 40 is 1,099,511,627,776, far above the largest int of 2,147,483,647.
            case "whole number beyond 32 bits": w.Write(1L << 40); break;
            case "text for the stars": w.Write("3,2,1"); break;
            // The header's count matches the two elements that follow, so the list is well formed
            // and only the nil in it is wrong.
            case "stars with a nil in them": w.WriteArrayHeader(2); w.Write(3); w.WriteNil(); break;
            case "stars with a fraction in them": w.WriteArrayHeader(1); w.Write(2.5); break;
            case "nil for a switch": w.WriteNil(); break;
            // A misspelt kind in the test data stops here instead of producing a record with a
            // field missing.
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }
}
