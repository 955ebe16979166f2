using MessagePack;

namespace Ostrel;

/// <summary>The player's progress as it is kept in the save file.</summary>
[MessagePackObject]
public sealed class SaveData : Engine.IRecordFields
{
    /// <summary>The stage to play, counted from 0.</summary>
    [Key(0)] public int stageIndex;
    /// <summary>The coin count; stored and loaded, changed by nothing yet.</summary>
    [Key(1)] public int numCoins;

    int Engine.IRecordFields.FieldCount => 2;

    void Engine.IRecordFields.WriteFields(ref MessagePackWriter writer)
    {
        writer.Write(stageIndex);
        writer.Write(numCoins);
    }

    void Engine.IRecordFields.ReadField(int index, ref MessagePackReader reader)
    {
        switch (index)
        {
            case 0: stageIndex = reader.ReadInt32(); break;
            case 1: numCoins = reader.ReadInt32(); break;
            default: reader.Skip(); break;
        }
    }

    public override string ToString() => "SAVEDATA - Level Index: " + stageIndex + ",numCoins: " + numCoins;
}
