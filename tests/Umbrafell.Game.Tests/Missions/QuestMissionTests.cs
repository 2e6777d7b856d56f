/*
 * Calls the trigger interfaces of the quest classes directly and checks the delta that lands in
 * the quest outbox. Make builds a quest from its class name with fresh progress, Captured runs one
 * trigger inside a progress capture, and QueuedFor sums what was queued for that mission; the
 * device's sender never finishes, so the batches stay readable. The battle multiplier and the
 * selected stage are shared game state, so a test sets them before the trigger. The remaining
 * tests compare the factory, the quest classes and the quest data with one another.
 */
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Missions;
using Umbrafell.Quests;
using Umbrafell.Stages;
using static Umbrafell.Game.Tests.Missions.QuestDevice;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>What each quest class counts, reached by name as the data names it, inside a capture as the router calls it.</summary>
[Collection(AppHostCollection.Name)]
public sealed class QuestMissionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each case, so every row of a theory gets its
    /// own device.
    /// </summary>
    readonly QuestDevice _device = new();

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// The delta can be read only after the capture has ended, since that is when it is written.
    /// The result sums all batches queued for the mission id, earlier captures included, and is 0
    /// when nothing was queued.
    /// </summary>
    int Captured(IQuest quest, Action<IQuest> trigger)
    {
        QuestService.BeginProgressCapture(null);
        trigger(quest);
        QuestService.EndProgressCaptureAndFlush(null);
        return _device.QueuedFor(quest.MissionId);
    }

    /// <summary>
    /// The level is the one reached after the upgrade; the levels gained are passed to the trigger
    /// separately.
    /// </summary>
    static EquipmentSaveData Gear(int level) => new() { level = level };
    static UnitSaveData Hero(int rank) => new() { rank = rank };

    /// <summary>
    /// The last column is the delta queued, not the quest's progress. The multiplier raises
    /// campaign wins and kills (three dead at 5 give 15), but not arena battles or summons.
    /// Threshold quests count 1 when the level or rank reached is high enough, so a rank-up to 5
    /// also serves the 4-star quest.
    /// </summary>
    public static TheoryData<string, string, int, int> Cases => new()
    {
        // class, event, battle multiplier, counted
        { "Arena2Battle", "arena lost", 1, 1 },
        { "Arena120Battle", "arena won", 5, 1 },
        { "Arena2Battle", "campaign won", 1, 0 },
        { "Campaign4Win", "campaign won", 5, 5 },
        { "Win250CampaignStages", "heavenly won", 1, 1 },
        { "Campaign4Win", "campaign lost", 1, 0 },
        { "Campaign4Win", "dungeon won", 1, 0 },
        { "PermanentQuestCampaignWin10", "campaign won", 5, 5 },
        { "Summon2Heroes", "ten summoned", 1, 10 },
        { "Summon25Heroes", "ten summoned", 5, 10 },
        { "UpgradeEquipment", "gear 12 to 14", 1, 2 },
        { "UpgradeOneEquipmentToLevel12", "gear 12 to 13", 1, 1 },
        { "UpgradeOneEquipmentToLevel12", "gear 10 to 11", 1, 0 },
        { "UpgradeTwoEquipmentsToLevel16", "gear 12 to 14", 1, 0 },
        { "UpgradeTwoEquipmentsToLevel16", "gear 15 to 16", 1, 1 },
        { "LevelUpHero", "three levels", 1, 3 },
        { "LevelUpHero", "rank-up to 5", 1, 0 },
        { "RankUpOneHeroTo4Star", "rank-up to 5", 1, 1 },
        { "RankUpOneHeroTo5Star", "rank-up to 5", 1, 1 },
        { "RankUpOneHeroTo4Star", "rank-up to 3", 1, 0 },
        { "RankUpOneHeroTo5Star", "three levels", 1, 0 },
        { "AwakenOneHeroOnce", "awakening", 1, 1 },
        { "Unlock2HeroTraits", "trait", 1, 1 },
        { "Unlock2HeroTraits", "awakening", 1, 0 },
        { "DefeatGiantBoss15Times", "three rank-6 dead in a lost battle", 1, 3 },
        { "DefeatGiantBoss15Times", "three rank-6 dead in a lost battle", 5, 15 },
        { "PermanentQuestDragonKill100", "three dragons dead in a lost battle", 5, 15 },
        { "PermanentQuestMythicalKill300", "mythical monsters dead", 1, 0 },
        { "PermanentQuestLizardKill30", "a lizardman and two dragons dead", 1, 1 },
        { "PermanentQuestDragonKill100", "no one dead", 1, 0 },
        { "CompleteAllWeeklyQuest", "weekly all done", 1, 1 },
        { "CompleteAllWeeklyQuest", "daily all done", 1, 0 },
        { "CompleteAllDailyQuest5Times", "the day's dailies done", 1, 1 },
        { "AllProcessStepQuestCompleted", "the step done", 1, 1 },
    };

    /// <summary>
    /// The second column is a key into the switch below. Each cast throws if the class lacks that
    /// trigger interface, so a row expecting 0 still proves that the class listens and declines.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_class_counts_its_own_event_only(string typeName, string happening, int multiplier, int counted)
    {
        // Set in every case, even to 1, so that a 5 from an earlier case cannot carry over.
        Multiplier(multiplier);
        var quest = Make(typeName);
        // Made with the default base rank 3. It serves as a dead enemy and also as the summoned
        // hero, where only the number of units matters.
        var dragon = Enemy(Race.Dragon);
        Assert.Equal(counted, Captured(quest, q =>
        {
            switch (happening)
            {
                // A lost battle goes through the same trigger as a won one; the quest itself
                // decides from the result, and the arena quest counts both.
                case "arena lost": ((IStageClearCondition)q).OnStageCleared(Result(EpisodeType.Arena, false)); break;
                case "arena won": ((IStageClearCondition)q).OnStageCleared(Result(EpisodeType.Arena, true)); break;
                case "campaign won": ((IStageClearCondition)q).OnStageCleared(Result(EpisodeType.EarthlyCampaign, true)); break;
                case "heavenly won": ((IStageClearCondition)q).OnStageCleared(Result(EpisodeType.HeavenlyCampaign, true)); break;
                case "campaign lost": ((IStageClearCondition)q).OnStageCleared(Result(EpisodeType.EarthlyCampaign, false)); break;
                case "dungeon won": ((IStageClearCondition)q).OnStageCleared(Result(EpisodeType.InfiniteTower, true)); break;
                // The list holds the same unit ten times, and the expected 10 shows that entries
                // are counted, not distinct heroes.
                case "ten summoned": ((IHeroSummonCondition)q).OnHeroSummoned(Enumerable.Range(0, 10).Select(_ => dragon).ToList()); break;
                // Level 14 reached by 2 levels: the plain upgrade quest counts the 2 levels, while
                // the level 16 quest counts nothing.
                case "gear 12 to 14": ((IEquipmentUpgradeCondition)q).OnEquipmentUpgraded(Gear(14), 2); break;
                // The gear was already at 12 before this upgrade and the level 12 quest still
                // counts 1, so what matters is the level reached, not the crossing.
                case "gear 12 to 13": ((IEquipmentUpgradeCondition)q).OnEquipmentUpgraded(Gear(13), 1); break;
                case "gear 10 to 11": ((IEquipmentUpgradeCondition)q).OnEquipmentUpgraded(Gear(11), 1); break;
                case "gear 15 to 16": ((IEquipmentUpgradeCondition)q).OnEquipmentUpgraded(Gear(16), 1); break;
                case "three levels": ((IHeroUpgradeCondition)q).OnHeroUpgraded(Hero(3), UnitUpgradeType.LevelUp, 3); break;
                // The amount is 0 for a rank-up, so the 1 that the rank quests count comes from
                // the rank reached and not from the amount.
                case "rank-up to 5": ((IHeroUpgradeCondition)q).OnHeroUpgraded(Hero(5), UnitUpgradeType.RankUp, 0); break;
                case "rank-up to 3": ((IHeroUpgradeCondition)q).OnHeroUpgraded(Hero(3), UnitUpgradeType.RankUp, 0); break;
                case "awakening": ((IHeroUpgradeCondition)q).OnHeroUpgraded(Hero(3), UnitUpgradeType.Awaken, 0); break;
                case "trait": ((IHeroUpgradeCondition)q).OnHeroUpgraded(Hero(3), UnitUpgradeType.Traits, 0); break;
                // Three of the four dead have base rank 6 and they are of different races, so the
                // boss quest goes by rank: 3 at multiplier 1 and 15 at 5. The defeat does not
                // matter.
                case "three rank-6 dead in a lost battle":
                    ((IMonsterKilledCondition)q).OnMonsterKilled(Result(EpisodeType.EarthlyCampaign, false,
                        Enemy(Race.Giant, 6), Enemy(Race.Dragon, 6), Enemy(Race.Orc, 6), Enemy(Race.Orc, 5)));
                    break;
                // The drake is a race of its own and is left out, so three dragons at multiplier 5
                // give 15, even from a lost arena battle.
                case "three dragons dead in a lost battle":
                    ((IMonsterKilledCondition)q).OnMonsterKilled(Result(EpisodeType.Arena, false, dragon, dragon, dragon, Enemy(Race.Drake)));
                    break;
                // The mythical quest is expected to count neither of these two races, so the delta
                // is 0.
                case "mythical monsters dead":
                    ((IMonsterKilledCondition)q).OnMonsterKilled(Result(EpisodeType.EarthlyCampaign, true, Enemy(Race.MythicalMonster), Enemy(Race.Monster)));
                    break;
                // One of the three dead is a lizardman, so the lizard quest counts 1 and passes
                // over the dragons.
                case "a lizardman and two dragons dead":
                    ((IMonsterKilledCondition)q).OnMonsterKilled(Result(EpisodeType.EarthlyCampaign, true, Enemy(Race.Lizardman), dragon, dragon));
                    break;
                // An empty list of dead queues nothing, even after a victory.
                case "no one dead": ((IMonsterKilledCondition)q).OnMonsterKilled(Result(EpisodeType.EarthlyCampaign, true)); break;
                // The category is passed along, and the weekly quest counts the weekly one but not
                // the daily one in the next case.
                case "weekly all done": ((IAllResetCategoryQuestCompleteCondition)q).OnAllResetCategoryQuestsCompleted(MissionResetCategory.Weekly); break;
                case "daily all done": ((IAllResetCategoryQuestCompleteCondition)q).OnAllResetCategoryQuestsCompleted(MissionResetCategory.Daily); break;
                case "the day's dailies done": ((IAllDailyQuestCompleteCondition)q).OnAllDailyQuestCompleted(); break;
                case "the step done": ((IAllProcessStepQuestCompleteCondition)q).OnAllProcessStepQuestCompleted(); break;
                // A misspelt key fails loudly here; without this a row expecting 0 would pass
                // without having triggered anything.
                default: throw new ArgumentException(happening);
            }
        }));
    }

    /// <summary>
    /// Class names count chapter and stage from 1, the selection from 0: 17 is main 0, sub 6, and
    /// 107 is main 9, sub 6. The rows then change one thing at a time: difficulty, the stage
    /// before, the stage after, a defeat, the other campaign.
    /// </summary>
    public static TheoryData<string, DungeonType, int, int, bool, int> StageClears => new()
    {
        // class, selected dungeon, main (from 0), sub (from 0), victory, counted
        { "PermanentQuestNormalEarthly17Clear", DungeonType.EarthlyCampaignNormal, 0, 6, true, 1 },
        { "PermanentQuestHardEarthly17Clear", DungeonType.EarthlyCampaignNormal, 0, 6, true, 0 },
        { "PermanentQuestHardEarthly17Clear", DungeonType.EarthlyCampaignHard, 0, 6, true, 1 },
        { "PermanentQuestNormalEarthly17Clear", DungeonType.EarthlyCampaignNormal, 0, 5, true, 0 },
        { "PermanentQuestNormalEarthly17Clear", DungeonType.EarthlyCampaignNormal, 0, 7, true, 0 },
        { "PermanentQuestNormalEarthly17Clear", DungeonType.EarthlyCampaignNormal, 0, 6, false, 0 },
        { "PermanentQuestNormalEarthly107Clear", DungeonType.EarthlyCampaignNormal, 9, 6, true, 1 },
        { "PermanentQuestNightmareHeavenly97Clear", DungeonType.HeavenlyCampaignNightmare, 8, 6, true, 1 },
        { "PermanentQuestNormalHeavenly17Clear", DungeonType.EarthlyCampaignNormal, 0, 6, true, 0 },
    };

    [Theory]
    [MemberData(nameof(StageClears))]
    public void A_stage_clear_counts_one_for_its_exact_stage_whatever_the_multiplier(string typeName, DungeonType dungeon, int main, int sub,
        bool victory, int counted)
    {
        // Set to 5 on purpose: a matching stage must still give 1.
        Multiplier(5);
        // The battle result carries no stage numbers, so the quest has to take them from the
        // current selection, which must be in place before the trigger.
        Select(dungeon, main, sub);
        // Relies on the order of the enum: everything up to the earthly nightmare is earthly and
        // the rest heavenly, the same rule Select uses.
        var campaign = dungeon <= DungeonType.EarthlyCampaignNightmare ? EpisodeType.EarthlyCampaign : EpisodeType.HeavenlyCampaign;
        // With no reset category Make marks the quest as permanent, which is what the stage clear
        // quests are.
        Assert.Equal(counted, Captured(Make(typeName, category: MissionResetCategory.None),
            q => ((IStageClearCondition)q).OnStageCleared(Result(campaign, victory))));
    }

    [Fact]
    public void Mana_counts_the_entry_cost_of_action_energy_stages_only()
    {
        Multiplier(5);
        // Sub stage 0 costs 6, which at multiplier 5 counts 30. Sub stage 1 is free and counts 1,
        // not 5. Sub stage 2 is past the end of the list and counts 0.
        var episode = new EpisodeData
        {
            episodeEntryResource = new EpisodeEntryResource { key = "ActionEnergy" },
            stageInfomationData = { new StageInfomationData { entryTicketRequiredCount = 6 }, new StageInfomationData { entryTicketRequiredCount = 0 } },
        };
        (int sub, string key, int counted)[] cases = [(0, "ActionEnergy", 30), (1, "ActionEnergy", 1), (2, "ActionEnergy", 0), (0, "SkillKey", 0), (0, "", 0)];
        // The queue is kept through the loop, so each case needs its own mission id; with a shared
        // one the first 30 would be added to the later results.
        foreach (var (sub, key, counted) in cases)
        {
            Select(DungeonType.EarthlyCampaignNormal, 0, sub);
            // One episode object serves all cases, so its key is rewritten before each trigger.
            episode.episodeEntryResource.key = key;
            // A free stage still counts as one; a sub stage outside the list or a stage paid otherwise counts nothing.
            Assert.Equal(counted, Captured(Make("Use30Mana", id: $"mana-{sub}-{key}"), q => ((IManaUseCondition)q).OnManaUsed(episode)));
        }
    }

    [Fact]
    public void The_factory_makes_only_quest_classes_by_their_name()
    {
        Assert.IsType<Campaign4Win>(QuestFactory.Create("Campaign4Win"));
        // Each call gives a new object, which matters because a quest is handed its own progress
        // entry.
        Assert.NotSame(QuestFactory.Create("Campaign4Win"), QuestFactory.Create("Campaign4Win"));
        // An empty or unknown name gives null instead of an exception; the unknown one also leaves
        // a log line with the full type name, checked at the end.
        Assert.Null(QuestFactory.Create(""));
        Assert.Null(QuestFactory.Create("NoSuchQuest"));
        // Classes of the namespace that are not quests, and the abstract families, are no quest.
        Assert.Null(QuestFactory.Create(nameof(QuestManager)));
        Assert.Null(QuestFactory.Create(nameof(CampaignWinQuest)));
        Assert.Contains(_device.LogLines.Lines, l => l.Text.Contains("Umbrafell.Quests.NoSuchQuest"));
    }

    [Fact]
    public void Every_quest_class_is_named_by_the_data_and_every_name_is_a_class()
    {
        // Progress quests are grouped by step and flattened here. The set removes repeats, since
        // several missions may name the same class.
        var quests = _device.Game.Data.quests;
        var named = quests.dailyQuests.Concat(quests.weeklyQuests).Concat(quests.monthlyQuests)
            .Concat(quests.gameProgressQuests.SelectMany(g => g.quests)).Select(q => q.missionTypeName).ToHashSet();
        // Takes concrete quest types of exactly this namespace, the same limits the factory test
        // checks by name.
        var classes = typeof(IQuest).Assembly.GetTypes()
            .Where(t => t.Namespace == "Umbrafell.Quests" && !t.IsAbstract && typeof(IQuest).IsAssignableFrom(t)).Select(t => t.Name).ToHashSet();
        // 23 daily-to-monthly classes, 4 campaign wins, 80 stage clears and 21 race kills.
        Assert.Equal(128, classes.Count);
        // The two checks cover both directions: a class that no mission names fails here, and a
        // name without a class fails on the next line.
        Assert.Empty(classes.Except(named));
        Assert.All(named, n => Assert.NotNull(QuestFactory.Create(n)));
    }

    [Fact]
    public void A_summary_quest_is_done_only_when_every_other_quest_of_its_category_is_claimed()
    {
        // The summary counts each claim of its category's other quests; a smaller goal would finish it after one.
        var quests = _device.Game.Data.quests;
        foreach (var category in new[] { quests.dailyQuests, quests.weeklyQuests, quests.monthlyQuests })
        {
            // Exactly one quest per category may be the summary; none or two fail here.
            var summary = Assert.Single(category, q => q.displayType == QuestDisplayType.Summary);
            // The summary is itself in the list and does not count its own claim, hence the minus
            // one: with nine quests its goal must be 8. Adding a quest to the data means raising
            // this goal too.
            Assert.Equal(category.Count - 1, summary.goalCount);
        }
    }
}
