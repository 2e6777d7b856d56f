/*
 * Goes through the episode file of each dungeon type, then its main stages, then their sub stages,
 * and reports problems through the context. Most failures do not stop the walk, so one run can
 * name many faults in a file; only a missing file or episode skips what lies beneath it.
 * CheckStageInfo and CheckDrops handle the parts of a sub stage that have lists of their own. The
 * races of valid enemies are gathered along the way and compared with the kill missions at the
 * end.
 */
namespace Umbrafell.Data;

/// <summary>
/// Every stage list: its main and sub stages, entry items, enemies, maps, stage information, drops and monster gear,
/// and that every kill-mission race is fielded.
/// </summary>
internal sealed class EpisodeStagesRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        // Shared by the whole walk: filled from the lineups of every file and read only after the
        // last one.
        var placedRaces = new HashSet<Race>();
        foreach (var type in StaticDataLoader.EpisodeDungeonTypes)
        {
            string file = StaticDataLoader.EpisodeFileName(type);
            if (!data.episodes.TryGetValue(type, out var ef)) { ctx.Fail(file, "file", "is missing"); continue; }
            if (ef.dungeonType != type) ctx.Fail(file, "dungeonType", $"must be {type}");
            // The arms are tried from the top and compare enum order, so the second one sees only
            // types declared after EarthlyCampaignNightmare. Moving or inserting a DungeonType
            // member can change which count, entry item or boss rule applies to a type.
            int expected = type switch
            {
                <= DungeonType.EarthlyCampaignNightmare => 11,
                <= DungeonType.HeavenlyCampaignNightmare => 9,
                DungeonType.AwakeningPotionDungeon => 4,
                DungeonType.InfiniteTower or DungeonType.Arena => 1,
                _ => 3,
            };
            if (ef.episodes.Count != expected) ctx.Fail(file, "episodes", $"must hold {expected} main stages, holds {ef.episodes.Count}");
            string entryKey = type switch
            {
                <= DungeonType.HeavenlyCampaignNightmare => "ActionEnergy",
                DungeonType.InfiniteTower => "TowerKey",
                DungeonType.Arena => "ArenaKey",
                _ => "SkillKey",
            };
            for (int m = 0; m < ef.episodes.Count; m++)
            {
                var ep = ef.episodes[m]?.episode;
                string entry = $"episodes[{m}] '{ep?.episodeName}'";
                // Nothing below can be read without an episode, so the walk goes on with the next
                // main stage; the entry text above is built with null-safe access for this case.
                if (ep == null) { ctx.Fail(file, $"episodes[{m}]", "has no episode"); continue; }
                if (string.IsNullOrEmpty(ep.episodeName)) ctx.Fail(file, entry, "episodeName is empty");
                if (type == DungeonType.Arena && ep.episodeName != "Arena") ctx.Fail(file, entry, "the arena episode must be named \"Arena\"");
                if (type == DungeonType.InfiniteTower && ep.episodeName != "InfiniteTower") ctx.Fail(file, entry, "the tower episode must be named \"InfiniteTower\"");
                // The number of sub stages sets the length the parallel lists must have and bounds
                // the loop below. A wrong length is reported but does not end the check, which is
                // why the loop tests s against each of those lists before indexing.
                int n = ep.stages.Count;
                if (n < 1 || ep.stageInfomationData.Count != n || ep.rewards.Count != n || (type != DungeonType.Arena && ep.stageMapData.Count != n))
                    ctx.Fail(file, entry, "stages, stageInfomationData, rewards and stageMapData must have one entry per sub stage");
                if (type == DungeonType.Arena && (n != 1 || ep.stageMapData.Count < 1)) ctx.Fail(file, entry, "the arena has one stage and at least one map");
                // Arena maps are checked here as a list because they are not tied to sub stages,
                // and the sub-stage loop leaves them out. A map short of start cells is reported
                // against the map's own file, not the episode file.
                if (type == DungeonType.Arena)
                    foreach (var id in ep.stageMapData)
                        if (!data.maps.TryGetValue(id ?? "", out var arenaMap)) ctx.Fail(file, entry, $"map '{id}' does not exist");
                        else if (arenaMap.Count('a') < 5 || arenaMap.Count('e') < 5) ctx.Fail(StaticDataLoader.MapFileName(arenaMap.id), "cells", "an arena map needs at least 5 ally and 5 enemy start cells");
                // Missing gear counts as 0 entries and is allowed. With 7 sub stages, 0, 1 or 7
                // entries pass and 3 fail.
                int gear = ep.episodeEquips?.equipmentSaveDatas?.Count ?? 0;
                if (gear != 0 && gear != 1 && gear != n) ctx.Fail(file, entry, "episodeEquips needs 0, 1 or one entry per sub stage");
                if (ep.episodeEntryResource?.key != entryKey) ctx.Fail(file, entry, $"entry item must be \"{entryKey}\"");
                // A missing sprite is turned into an empty key because a dictionary lookup throws
                // on null.
                if (!ctx.Units.ContainsKey(ep.episodeAsset?.sprite ?? "")) ctx.Fail(file, entry, $"episodeAsset.sprite '{ep.episodeAsset?.sprite}' is not a unit");
                foreach (var r in ep.episodeAsset?.displayRewards ?? new()) if (!ctx.Items.ContainsKey(r)) ctx.Fail(file, entry, $"display reward '{r}' is not an item");
                for (int s = 0; s < n; s++)
                {
                    string stageEntry = $"{entry} stage {s + 1}";
                    var stage = ep.stages[s];
                    if (string.IsNullOrEmpty(stage?.stageName) || stage.stageName.Any(c => c > 127)) ctx.Fail(file, stageEntry, "stageName must be non-empty ASCII");
                    var lineup = stage?.enemyUnits ?? new List<string>();
                    if (type == DungeonType.Arena ? lineup.Count != 0 : lineup.Count < 1) ctx.Fail(file, stageEntry, type == DungeonType.Arena ? "the arena stage lists no enemies" : "needs at least one enemy");
                    // s counts from 0, so the campaign boss is on the seventh sub stage, and the
                    // tower has one on stages 10, 20, 30 and so on (s = 9, 19, 29).
                    bool bossStage = (type <= DungeonType.HeavenlyCampaignNightmare && s == 6) || (type == DungeonType.InfiniteTower && (s + 1) % 10 == 0);
                    // The empty lineup is tested first, so lineup[0] is read only when there is
                    // one. The boss must be the first name: an ExtraLarge unit further down the
                    // lineup does not satisfy the rule.
                    if (bossStage && (lineup.Count == 0 || !ctx.Units.TryGetValue(lineup[0], out var boss) || boss.stat.size != Size.ExtraLarge))
                        ctx.Fail(file, stageEntry, "a boss stage starts with an ExtraLarge unit");
                    foreach (var u in lineup)
                    {
                        // Units from the skull file are known to the context but refused as
                        // enemies, and their race is not counted as fielded.
                        if (!ctx.Units.TryGetValue(u, out var unit) || unit.file == StaticDataLoader.SkullUnitsFile) ctx.Fail(file, stageEntry, $"enemy '{u}' is not a fieldable unit");
                        else placedRaces.Add(unit.stat.race);
                    }
                    if (type != DungeonType.Arena && s < ep.stageMapData.Count)
                    {
                        // The first enemy needs no 'e' cell, so a lineup of 5 passes on a map with
                        // 4 of them and fails with 3.
                        if (!data.maps.TryGetValue(ep.stageMapData[s] ?? "", out var map)) ctx.Fail(file, stageEntry, $"map '{ep.stageMapData[s]}' does not exist");
                        else if (map.Count('e') < lineup.Count - 1) ctx.Fail(file, stageEntry, $"map '{map.id}' has {map.Count('e')} enemy cells for {lineup.Count} enemies (the first stands on the boss cell)");
                    }
                    if (s < ep.stageInfomationData.Count) CheckStageInfo(ctx, file, stageEntry, ep.stageInfomationData[s]);
                    if (s < ep.rewards.Count) CheckDrops(ctx, file, stageEntry, ep.rewards[s]);
                }
                // The null test comes first so that an empty gear entry is reported instead of
                // read.
                foreach (var g in ep.episodeEquips?.equipmentSaveDatas ?? new())
                    if (g == null || g.equipmentSet == EquipmentSet.None || EquipmentTables.IsAmuletSet(g.equipmentSet) || g.rank < 1 || g.rank > 6 || g.level < 0 || g.level > 16)
                        ctx.Fail(file, entry, "monster gear needs a non-amulet set, rank 1 to 6 and level 0 to 16");
            }
        }
        // Only meaningful after all files are walked. A missing episode file adds no races, so it
        // can bring failures here as well.
        foreach (var race in KnownNames.KillMissionRaces.Where(r => !placedRaces.Contains(r)))
            ctx.Fail("episodes", race.ToString(), "kill missions count this race but no stage fields one");
    }

    private static void CheckStageInfo(ValidationContext ctx, string file, string entry, StageInfomationData? info)
    {
        if (info == null) { ctx.Fail(file, entry, "has no stage information"); return; }
        // The arena file is known by the end of its name. Its stage information must exist, but
        // the numbers in it are not checked.
        if (file.EndsWith("Arena.json", StringComparison.Ordinal)) return;
        // Rank caps both level and awakening: rank 3 allows levels up to 30 and awakening up to 3,
        // so an enemy of level 31 needs rank 4.
        if (info.enemyLevel < 1 || info.enemyLevel > 60 || info.enemyRank < 1 || info.enemyRank > 6 || info.enemyLevel > 10 * info.enemyRank
            || info.enemyAwakenRank < 0 || info.enemyAwakenRank > Math.Min(6, info.enemyRank) || info.gold < 0 || info.exp < 0 || info.entryTicketRequiredCount < 1)
            ctx.Fail(file, entry, "enemy level 1-60 within 10 x rank, rank 1-6, awakening within the rank, no negative gold or exp, entry cost at least 1");
    }

    /// <summary>
    /// Checks the four kinds of drop line by line; an empty list passes, since a stage need not
    /// drop every kind.
    /// </summary>
    private static void CheckDrops(ValidationContext ctx, string file, string entry, SbBattleRewardData? drops)
    {
        if (drops == null) { ctx.Fail(file, entry, "has no drop table"); return; }
        // SkillKey is refused by name although it may be a known item, as in the reward checks.
        foreach (var i in drops.items)
            if (!(i.percentage > 0 && i.percentage <= 100) || !ctx.Items.ContainsKey(i.name) || i.name == "SkillKey" || i.minAmount < 1 || i.minAmount > i.maxAmount)
                ctx.Fail(file, entry, $"item drop '{i.name}' needs a known item, a chance in (0, 100] and 1 <= min <= max");
        foreach (var e in drops.equipments)
        {
            bool amulet = EquipmentTables.IsAmuletSet(e.set);
            // Other sets take the piece types declared before Ring, so this test depends on the
            // order of EquipmentType.
            bool typeOk = amulet ? e.type is EquipmentType.Ring or EquipmentType.Necklace : e.type < EquipmentType.Ring;
            if (!(e.percentage > 0 && e.percentage <= 100) || e.set == EquipmentSet.None || !typeOk || e.rank < 1 || e.rank > 6)
                ctx.Fail(file, entry, $"equipment drop {e.set} {e.type} needs a set with a matching piece type, rank 1-6 and a chance in (0, 100]");
        }
        // No piece type is tested here, so amulet sets pass like any other set except None.
        foreach (var e in drops.specialEquipments)
            if (!(e.percentage > 0 && e.percentage <= 100) || e.set == EquipmentSet.None || e.rank < 1 || e.rank > 6)
                ctx.Fail(file, entry, $"special equipment drop {e.set} needs a set, rank 1-6 and a chance in (0, 100]");
        foreach (var u in drops.units)
            if (!(u.percentage > 0 && u.percentage <= 100) || !ctx.IsAllySide(u.name)) ctx.Fail(file, entry, $"hero drop '{u.name}' needs an ally-side unit and a chance in (0, 100]");
    }
}
