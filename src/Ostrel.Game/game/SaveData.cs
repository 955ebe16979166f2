using MessagePack;

namespace Ostrel;

/// <summary>The player's progress as it is kept in the save file.</summary>
[MessagePackObject]
public sealed class SaveData
{
    /// <summary>The stage to play, counted from 0.</summary>
    [Key(0)] public int stageIndex;
    /// <summary>The coin count; stored and loaded, changed by nothing yet.</summary>
    [Key(1)] public int numCoins;

    public override string ToString() => "SAVEDATA - Level Index: " + stageIndex + ",numCoins: " + numCoins;
}
