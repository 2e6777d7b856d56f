using System.Collections;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Quests;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>
/// The game wired headless with no server; the outbox sends nothing (a send waits for ever), so what the quests
/// queued stays in it to be read.
/// </summary>
public class QuestDevice : BackendHost
{
    public QuestDevice(string? folder = null) : base(folder)
    {
        QuestService.Outbox.Send = static (_, _) => Forever();
        EpisodeDataManager.Instance ??= new EpisodeDataManager(Game.Data);
    }

    static IEnumerator Forever()
    {
        yield return Wait.Until(static () => false);
    }

    public SaveData Save => DataManager.Instance!.saveData;

    /// <summary>The summed delta per mission of every queued batch.</summary>
    public Dictionary<string, int> Queued() => QuestService.Outbox.Batches.SelectMany(b => b.items)
        .GroupBy(i => i.missionId).ToDictionary(g => g.Key, g => g.Sum(i => i.delta));

    public int QueuedFor(string missionId) => Queued().GetValueOrDefault(missionId);

    /// <summary>A quest of the named class with its own fresh entry, as the manager makes one.</summary>
    public static IQuest Make(string typeName, int goal = 1000, MissionResetCategory category = MissionResetCategory.Daily, string? id = null)
    {
        id ??= typeName;
        var quest = QuestFactory.Create(typeName) ?? throw new InvalidOperationException("no class " + typeName);
        var data = new QuestMissionData
        {
            missionId = id, missionTypeName = typeName, goalCount = goal, resetCategory = category,
            lifecycleType = category == MissionResetCategory.None ? MissionLifecycleType.Permanent : MissionLifecycleType.Resettable,
        };
        quest.Initialize(data);
        quest.InjectProgress(new QuestProgressEntry(id, goal, category));
        return quest;
    }

    /// <summary>A dead enemy whose static stats have this race and base rank.</summary>
    public static UnitData Enemy(Race race, int baseRank = 3)
    {
        var units = UnitDataManager.Instance!;
        var unit = units.Initializer.CreateUnitData(units.Initializer.CreateInitialUnitSaveData("Brave Knight", 1, 1, 0)!, false)!;
        var stat = new UnitBaseStat { race = race, baseRank = baseRank };
        unit.baseStatAndSkillData = new BaseStatAndSkillData { unitBaseData = new UnitBaseStatAndAssetData { unitBaseStat = stat } };
        return unit;
    }

    public static BattleResultData Result(EpisodeType type, bool victory, params UnitData[] dead) =>
        new() { episodeType = type, isVictory = victory, deadEnemyUnits = dead.ToList() };

    public static void Select(DungeonType dungeon, int main, int sub)
    {
        var type = dungeon <= DungeonType.EarthlyCampaignNightmare ? EpisodeType.EarthlyCampaign : EpisodeType.HeavenlyCampaign;
        EpisodeDataManager.Instance!.UpdateCurrentDungeonInformation(type, dungeon, main, sub);
    }

    public static void Multiplier(int times)
    {
        if (Umbrafell.Backend.GameStartManager.Instance is null) new Umbrafell.Engine.Core.Node("Start-up").Add<Umbrafell.Backend.GameStartManager>();
        Umbrafell.Backend.GameStartManager.Instance!.SetBattleMultiplier(times);
    }
}
