namespace Kestle.Game;

/// <summary>One stored entry of the rank dictionary: a rank and its settings.</summary>
public sealed class PlayerTrailRankDataEntry
{
    public int Key;
    public PlayerTrailRankSettings? Value;

    public PlayerTrailRankDataEntry()
    {
    }

    public PlayerTrailRankDataEntry(int key, PlayerTrailRankSettings? value)
    {
        Key = key;
        Value = value;
    }
}
