using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>Clean-up of a stage's stored party.</summary>
public static class DungeonEntryUtil
{
    /// <summary>Empties the party slots of the stage whose id names no owned hero; true when one was emptied.</summary>
    public static bool SanitizeDungeonEntryUnitIds(SaveData? saveData, string? dungeonKey)
    {
        if (saveData?.dungeonSaveData is not { Count: > 0 } || saveData.unitSaveData is not { Count: > 0 }) return false;
        return EpisodeParty.GetDungeonSaveData(saveData, dungeonKey) is { } entry && EpisodeParty.SanitizeEntryUnitIdsToNull(saveData, entry);
    }
}
