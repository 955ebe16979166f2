using MessagePack;

namespace Ostrel;

/// <summary>
/// What the game remembers beside the saved progress: the player's choices and how far they
/// have come. Kept in a file of its own so that the save file's record never changes shape.
/// </summary>
[MessagePackObject]
[Engine.RecordGrew(3)]
public sealed class PlayerSettings : Engine.IRecordFields
{
    /// <summary>Whether sounds are off.</summary>
    [Key(0)] public bool muted;
    /// <summary>The furthest stage the player has reached, counted from 0.</summary>
    [Key(1)] public int highestStageReached;
    /// <summary>Whether the view keeps still: no shakes for hits, nor for vibrations on a machine without a motor.</summary>
    [Key(2)] public bool shakeOff;
    /// <summary>The most stars won on each stage so far, by stage index (0 where a stage is not won yet); null in files written before stars.</summary>
    [Key(3)] public int[]? bestStars;
    /// <summary>The window's size in pixels when it was last left windowed (0 until the window was first closed).</summary>
    [Key(4)] public int windowWidth;
    [Key(5)] public int windowHeight;
    /// <summary>The window's top-left corner on the desktop, in pixels, when it was last left windowed.</summary>
    [Key(6)] public int windowX;
    [Key(7)] public int windowY;
    /// <summary>Whether the window covered the screen when it was closed.</summary>
    [Key(8)] public bool fullscreen;

    int Engine.IRecordFields.FieldCount => 9;

    void Engine.IRecordFields.WriteFields(ref MessagePackWriter writer)
    {
        writer.Write(muted);
        writer.Write(highestStageReached);
        writer.Write(shakeOff);
        if (bestStars == null) writer.WriteNil();
        else
        {
            writer.WriteArrayHeader(bestStars.Length);
            foreach (int stars in bestStars) writer.Write(stars);
        }
        writer.Write(windowWidth);
        writer.Write(windowHeight);
        writer.Write(windowX);
        writer.Write(windowY);
        writer.Write(fullscreen);
    }

    void Engine.IRecordFields.ReadField(int index, ref MessagePackReader reader)
    {
        switch (index)
        {
            case 0: muted = reader.ReadBoolean(); break;
            case 1: highestStageReached = reader.ReadInt32(); break;
            case 2: shakeOff = reader.ReadBoolean(); break;
            case 3: bestStars = ReadInts(ref reader); break;
            case 4: windowWidth = reader.ReadInt32(); break;
            case 5: windowHeight = reader.ReadInt32(); break;
            case 6: windowX = reader.ReadInt32(); break;
            case 7: windowY = reader.ReadInt32(); break;
            case 8: fullscreen = reader.ReadBoolean(); break;
            default: reader.Skip(); break;
        }
    }

    private static int[]? ReadInts(ref MessagePackReader reader)
    {
        if (reader.TryReadNil()) return null;
        var ints = new int[reader.ReadArrayHeader()];
        for (int i = 0; i < ints.Length; i++) ints[i] = reader.ReadInt32();
        return ints;
    }
}
