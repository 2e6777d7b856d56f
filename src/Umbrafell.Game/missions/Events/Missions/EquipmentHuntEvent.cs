using Umbrafell.Data;
using Umbrafell.Missions;
using Umbrafell.Stages;

namespace Umbrafell.Events;

/// <summary>Points for the equipment a battle brought, by rank; the special-dungeon events count one dungeon only.</summary>
public class EquipmentHuntEvent : EventMissionBase, IEquipmentObtainCondition
{
    /// <summary>The stage type this event counts; any when null.</summary>
    protected virtual EpisodeType? OnlyIn => null;

    public void OnEquipmentHunt(List<EquipmentSaveData> obtained, EpisodeType episodeType)
    {
        if (OnlyIn is { } only && (episodeType != only || obtained is not { Count: > 0 })) return;
        if (Points is not { } table || obtained == null) return;
        int points = 0;
        foreach (var piece in obtained)
            if (piece != null)
                points += table.GetEquipmentHuntPoints(piece.rank);
        if (points > 0) TryProgress(points);
    }
}

public sealed class SpecialDungeon1Event : EquipmentHuntEvent
{
    protected override EpisodeType? OnlyIn => EpisodeType.SpecialEquipmentDungeon1;
}

public sealed class SpecialDungeon2Event : EquipmentHuntEvent
{
    protected override EpisodeType? OnlyIn => EpisodeType.SpecialEquipmentDungeon2;
}

public sealed class SpecialDungeon3Event : EquipmentHuntEvent
{
    protected override EpisodeType? OnlyIn => EpisodeType.SpecialEquipmentDungeon3;
}
