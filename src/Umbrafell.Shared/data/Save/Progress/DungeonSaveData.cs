namespace Umbrafell.Data;

/// <summary>One played stage key: its party (hero ids by slot) and its best star result.</summary>
public sealed class DungeonSaveData
{
    public const int SlotCount = 5;
    public const int MaxStars = 3;

    public string? dungeonKey;
    public string?[] unitIds = new string?[SlotCount];
    public int totalStarsCollected;

    public DungeonSaveData() { }

    public DungeonSaveData(string? type) => dungeonKey = type;

    public DungeonSaveData(DungeonSaveData other)
    {
        dungeonKey = other.dungeonKey;
        totalStarsCollected = other.totalStarsCollected;
        unitIds = new string?[SlotCount];
        if (other.unitIds != null)
            Array.Copy(other.unitIds, unitIds, Math.Min(SlotCount, other.unitIds.Length));
    }

    public DungeonSaveData DeepCopy() => new(this);

    /// <summary>Stars only ever rise, and never above three.</summary>
    public void AddStars(int amount)
    {
        if (totalStarsCollected < amount)
            totalStarsCollected = Math.Min(amount, MaxStars);
    }
}
