/*
 * Authors the quests, season pass, events, event points and tutorials, and stores them in
 * StaticGameData through Fill. Each builder returns a new file object and reads nothing from the
 * data being filled, so the builders do not depend on each other's order. The small factories
 * Quest, Pass, Step and Press turn ids into records and text keys, while reward amounts go through
 * helpers such as Gold, Gem and Item. Mission types, item names and anchors are plain strings,
 * often put together from parts, so the compiler cannot catch a misspelt one.
 */
using System.Numerics;
using Umbrafell.Data;
using static Umbrafell.DataGen.DataSetGenerator;
using static Umbrafell.DataGen.ItemsAuthoring;

namespace Umbrafell.DataGen;

/// <summary>Quests, season pass, events, event points and tutorials.</summary>
internal static class MissionsAuthoring
{
    /// <summary>
    /// Replaces these five members outright, so anything stored in them earlier is lost.
    /// </summary>
    public static void Fill(StaticGameData data)
    {
        data.quests = Quests();
        data.seasonPass = SeasonPass();
        data.events = Events();
        data.eventPoints = new SbEventPointData
        {
            summonPointsByRank = new[] { 10, 20, 40, 80, 160, 320 },
            levelUpPointsByRank = new[] { 1, 2, 3, 4, 5, 6 },
            rankUpPoints = new[] { 0, 20, 40, 80, 160, 320 },
            equipmentLevelUpPoints = new[] { 2, 4, 6, 8, 10, 12 },
            equipmentHuntPoints = new[] { 5, 10, 20, 40, 80, 160 },
            arenaPoint = new[] { 30, 10 },
        };
        data.tutorials = Tutorials();
    }

    /// <summary>
    /// The id serves as asset name, mission id and stem of both text keys: Q_D_03 gives
    /// Quest_Q_D_03_Title and Quest_Q_D_03_Desc. Renaming an id therefore means renaming its texts
    /// too.
    /// </summary>
    private static QuestMissionData Quest(string id, string typeName, int goal, MissionLifecycleType life, MissionResetCategory reset,
        QuestDisplayType display, params RewardData[] rewards) => new()
    {
        assetName = id, missionId = id, title = $"Quest_{id}_Title", description = $"Quest_{id}_Desc", missionTypeName = typeName,
        displayType = display, lifecycleType = life, resetCategory = reset, goalCount = goal, rewardDatas = rewards,
    };

    private static QuestFile Quests()
    {
        // Number 1 becomes the category's summary quest and the rest are normal. The number is
        // padded to two digits in the id, so 3 gives Q_D_03. Weekly and Monthly follow the same
        // rule.
        QuestMissionData Daily(int n, string type, int goal, params RewardData[] r) =>
            Quest($"Q_D_{n:00}", type, goal, MissionLifecycleType.Resettable, MissionResetCategory.Daily, n == 1 ? QuestDisplayType.Summary : QuestDisplayType.Normal, r);
        QuestMissionData Weekly(int n, string type, int goal, params RewardData[] r) =>
            Quest($"Q_W_{n:00}", type, goal, MissionLifecycleType.Resettable, MissionResetCategory.Weekly, n == 1 ? QuestDisplayType.Summary : QuestDisplayType.Normal, r);
        QuestMissionData Monthly(int n, string type, int goal, params RewardData[] r) =>
            Quest($"Q_M_{n:00}", type, goal, MissionLifecycleType.Resettable, MissionResetCategory.Monthly, n == 1 ? QuestDisplayType.Summary : QuestDisplayType.Normal, r);

        // These initialisers add to lists that QuestFile must already have created; they do not
        // assign new ones. The summary quest has to stay first in each list, because the loop
        // further down overwrites the goal of entry 0 with the number of other quests: 8 daily
        // entries give 7, 6 weekly give 5 and 5 monthly give 4. Adding a quest adjusts that goal
        // by itself.
        var file = new QuestFile
        {
            dailyQuests =
            {
                Daily(1, "CompleteAllDailyQuest", 1, Gem(50), Item(Orb("Wanderer"), 1)),
                Daily(2, "DailyLoginQuest", 1, Gold(5000)),
                Daily(3, "Campaign4Win", 4, Gold(10000), Item(Book("Earth"), 1)),
                Daily(4, "Use30Mana", 30, Gold(10000)),
                Daily(5, "Arena2Battle", 2, Gem(10)),
                Daily(6, "Summon2Heroes", 2, Gold(15000)),
                Daily(7, "UpgradeEquipment", 3, Gold(20000)),
                Daily(8, "LevelUpHero", 3, Item(Potion("Neutral", "Small"), 2)),
            },
            weeklyQuests =
            {
                Weekly(1, "CompleteAllWeeklyQuest", 1, Gem(150), Item(Orb("Raider"), 1)),
                Weekly(2, "CompleteAllDailyQuest5Times", 5, Gem(30)),
                Weekly(3, "Win250CampaignStages", 40, Gold(50000)),
                Weekly(4, "Arena120Battle", 15, Gem(30)),
                Weekly(5, "Summon25Heroes", 10, Item(Orb("Knight"), 1)),
                Weekly(6, "DefeatGiantBoss15Times", 15, Item(Stone("Neutral", "Medium"), 3)),
            },
            monthlyQuests =
            {
                Monthly(1, "CompleteAllMonthlyQuest", 1, Gem(300), Item(Orb("Warlord"), 1)),
                Monthly(2, "CompleteAllDailyQuest30Times", 20, Gem(100)),
                Monthly(3, "RankUpOneHeroTo5Star", 1, Item(Orb("Royal"), 1)),
                Monthly(4, "UpgradeTwoEquipmentsToLevel16", 2, Gold(200000)),
                Monthly(5, "AwakenOneHeroOnce", 3, Item(Potion("Neutral", "Large"), 3)),
            },
        };
        // A summary quest counts the claims of its category's other quests, so "complete them all" means every one.
        foreach (var category in new[] { file.dailyQuests, file.weeklyQuests, file.monthlyQuests })
            category[0].goalCount = category.Count - 1;

        // The progress chain follows the Earthly campaign, with kill and growth quests of what the player has met.
        var killByStep = new[] { "PermanentQuestOrcKill30", "PermanentQuestGnollKill30", "PermanentQuestLizardKill30", "PermanentQuestMermanKill40",
            "PermanentQuestRakinKill40", "PermanentQuestMachineKill500", "PermanentQuestGiantKill100", "PermanentQuestWyvernKill60",
            "PermanentQuestDrakeKill60", "PermanentQuestBlackDemonKill50", "PermanentQuestRedDemonKill50", "PermanentQuestPurpleDemonKill50",
            "PermanentQuestDragonKill100", "PermanentQuestMythicalKill200", "PermanentQuestGiantKill150", "PermanentQuestGiantKill200",
            "PermanentQuestMythicalKill250", "PermanentQuestMythicalKill300", "PermanentQuestMythicalKill350", "PermanentQuestMythicalKill400" };
        // Runs parallel to killByStep, one entry for each of the 20 steps; a change to one array
        // needs the same change in the other.
        var killGoals = new[] { 30, 30, 30, 40, 40, 500, 100, 60, 60, 50, 50, 50, 100, 200, 150, 200, 250, 300, 350, 400 };
        // Handed out on every third step only: step 3 takes entry 0, step 6 entry 1, and step 18
        // entry 5.
        var growth = new[] { "PermanentQuestCampaignWin5", "RankUpOneHeroTo4Star", "PermanentQuestCampaignWin10", "Unlock2HeroTraits",
            "UpgradeOneEquipmentToLevel12", "PermanentQuestCampaignWin15", "PermanentQuestCampaignWin20" };
        // Goals for the growth array at the same index, so both need the same length and order.
        var growthGoals = new[] { 5, 1, 10, 2, 1, 15, 20 };
        // Builds the first 20 groups. Each has a summary, a stage clear and a kill quest, and
        // every third step adds a growth quest.
        for (int step = 1; step <= 20; step++)
        {
            // Reads the current step from the loop, so ids come out as Q_P_03_2 for the second
            // quest of step 3.
            QuestMissionData P(int n, string type, int goal, QuestDisplayType display, params RewardData[] r) =>
                Quest($"Q_P_{step:00}_{n}", type, goal, MissionLifecycleType.Permanent, MissionResetCategory.None, display, r);
            // Quest rewards are never heroes or gear: the device grants them from the reply without the server's ids.
            var stepReward = step % 5 == 0
                ? new[] { Gem(100), Item(Orb(step <= 10 ? "Knight" : "Royal"), 1) }
                : new[] { Gem(100) };
            var group = new QuestStageGroup();
            // The summary comes first, as in the daily lists, but its goal stays 1 because the
            // loop that recounts summary goals does not touch these groups.
            var quests = new List<QuestMissionData> { P(1, "AllProcessStepQuestCompleted", 1, QuestDisplayType.Summary, stepReward) };
            // Steps 1 to 11 cover Normal chapters 1 to 11, and steps 12 to 20 cover Hard chapters
            // 1 to 9. Hard chapters 10 and 11 are left for the later chain, so moving this
            // boundary means changing the start of laterClears as well.
            string mode = step <= 11 ? "Normal" : "Hard";
            int main = step <= 11 ? step : step - 11;
            // The 7 in the name follows directly after the chapter number: step 11 gives
            // PermanentQuestNormalEarthly117Clear and step 12 gives
            // PermanentQuestHardEarthly17Clear.
            quests.Add(P(2, $"PermanentQuest{mode}Earthly{main}7Clear", 1, QuestDisplayType.Normal, Gold(10000 * step)));
            quests.Add(P(3, killByStep[step - 1], killGoals[step - 1], QuestDisplayType.Normal, Item(Book("Fire"), 2)));
            // The modulo lets growth wrap round to its start if the chain gets more steps than the
            // array can serve.
            if (step % 3 == 0) quests.Add(P(4, growth[(step / 3 - 1) % growth.Length], growthGoals[(step / 3 - 1) % growth.Length], QuestDisplayType.Normal, Gem(30)));
            group.quests = quests.ToArray();
            file.gameProgressQuests.Add(group);
        }

        // The later chain: every stage-clear quest not met above, four to a step, so each quest class is reachable.
        var laterClears = new List<string> { "PermanentQuestHardEarthly107Clear", "PermanentQuestHardEarthly117Clear" };
        // Adds 22 names to the two Hard ones above, and the Heavenly loop adds 36 more, for 60 in
        // total.
        foreach (var mode in new[] { "Brutal", "Nightmare" })
            for (int main = 1; main <= 11; main++) laterClears.Add($"PermanentQuest{mode}Earthly{main}7Clear");
        foreach (var mode in new[] { "Normal", "Hard", "Brutal", "Nightmare" })
            for (int main = 1; main <= 9; main++) laterClears.Add($"PermanentQuest{mode}Heavenly{main}7Clear");
        // Entry 0 goes to step 21 and entry 1 to step 22; later steps get no growth quest.
        var laterGrowth = new[] { ("PermanentQuestCampaignWin20", 20), ("PermanentQuestMythicalKill500", 500) };
        // With 60 clears this makes 15 groups, steps 21 to 35. If the count stops being a multiple
        // of 4, the last group is simply shorter.
        for (int chunk = 0; chunk * 4 < laterClears.Count; chunk++)
        {
            // Continues the numbering after the 20 steps above. If that loop grows, this start
            // must move too, or quest ids will repeat.
            int step = 21 + chunk;
            QuestMissionData P(int n, string type, int goal, QuestDisplayType display, params RewardData[] r) =>
                Quest($"Q_P_{step:00}_{n}", type, goal, MissionLifecycleType.Permanent, MissionResetCategory.None, display, r);
            var quests = new List<QuestMissionData> { P(1, "AllProcessStepQuestCompleted", 1, QuestDisplayType.Summary, Gem(150)) };
            // The summary already holds number 1, so Count + 1 numbers the clears 2 to 5 and an
            // added growth quest 6. Each clear at step 21 pays 105000 gold.
            foreach (var clear in laterClears.Skip(chunk * 4).Take(4))
                quests.Add(P(quests.Count + 1, clear, 1, QuestDisplayType.Normal, Gold(5000 * step)));
            if (chunk < laterGrowth.Length)
                quests.Add(P(quests.Count + 1, laterGrowth[chunk].Item1, laterGrowth[chunk].Item2, QuestDisplayType.Normal, Gem(50)));
            file.gameProgressQuests.Add(new QuestStageGroup { quests = quests.ToArray() });
        }
        return file;
    }

    /// <summary>
    /// The lifecycle follows from the reset category: None makes a permanent mission and any other
    /// value a resettable one, so the two cannot disagree.
    /// </summary>
    private static SeasonPassMissionData Pass(string id, string type, int goal, int points, MissionResetCategory reset, bool premium) => new()
    {
        assetName = id, missionId = id, title = $"SP_{id}_Title", description = $"SP_{id}_Desc", missionTypeName = type,
        passPoint = points, goalCount = goal,
        lifecycleType = reset == MissionResetCategory.None ? MissionLifecycleType.Permanent : MissionLifecycleType.Resettable,
        resetCategory = reset, seasonPassMissionType = premium ? SeasonPassMissionType.Premium : SeasonPassMissionType.Normal,
    };

    /// <summary>
    /// Picked by index modulo the length, so adding or moving a race reshuffles the kill missions
    /// in all the sets. Each entry becomes part of a mission type name, as in OrcKillSeasonPass.
    /// </summary>
    private static readonly string[] KillRaces = { "BlackDemon", "Dragon", "Drake", "Gnoll", "Lizard", "Merman", "Orc", "PurpleDemon", "Rakin", "RedDemon", "Wyvern" };
    private static readonly string[] DungeonClears = { "PotionDungeonClearSeasonPass", "SpecialEquipmentDungeonClearSeasonPass", "AccessoryDungeonClearSeasonPass", "SkillStoneDungeonClearSeasonPass", "ArenaClearSeasonPass" };

    /// <summary>
    /// Fills three groups of mission sets, then the reward tables. Missions are chosen by
    /// arithmetic on the set number and not at random, so each run gives the same pass.
    /// </summary>
    private static SeasonPassFile SeasonPass()
    {
        var file = new SeasonPassFile();
        var obtains = new List<string>();
        foreach (var kind in new[] { "Potion", "SkillStone" })
            foreach (var size in new[] { "Large", "Medium", "Small" }) obtains.Add($"ItemObtain{kind}{size}SeasonPass");

        // Set numbers start at 1 and array indexes at 0, hence set - 1. The lists differ in length
        // and wrap separately: set 7 takes dungeon entry 1, obtain entry 0 and race entry 6. Every
        // daily set is worth 160 points.
        for (int set = 1; set <= 7; set++)
        {
            file.dailyQuestSeasonPassDatas.Add(new SeasonPassDatas
            {
                datas = new[]
                {
                    Pass($"SP_D{set}_1", "DailyLoginSeasonPass", 1, 30, MissionResetCategory.Daily, false),
                    Pass($"SP_D{set}_2", DungeonClears[(set - 1) % DungeonClears.Length], 3, 40, MissionResetCategory.Daily, false),
                    Pass($"SP_D{set}_3", obtains[(set - 1) % obtains.Count], 5, 40, MissionResetCategory.Daily, false),
                    Pass($"SP_D{set}_4", $"{KillRaces[(set - 1) % KillRaces.Length]}KillSeasonPass", 10, 50, MissionResetCategory.Daily, false),
                },
            });
        }
        // Missions 3 to 5 take three races in a row, and the next set moves on by three: set 1
        // uses entries 6, 7 and 8, set 2 uses 9, 10 and 0. Goals are 15, 50, 75, 100 and 125,
        // points run from 110 to 150, and only mission 3 is premium.
        for (int set = 1; set <= 4; set++)
        {
            file.weeklyQuestSeasonPassDatas.Add(new SeasonPassDatas
            {
                datas = Enumerable.Range(1, 5).Select(n => Pass($"SP_W{set}_{n}",
                    n switch
                    {
                        1 => DungeonClears[(set + 1) % DungeonClears.Length],
                        2 => obtains[(set + 2) % obtains.Count],
                        _ => $"{KillRaces[(set * 3 + n) % KillRaces.Length]}KillSeasonPass",
                    }, n == 1 ? 15 : 25 * n, 100 + 10 * n, MissionResetCategory.Weekly, n % 3 == 0)).ToArray(),
            });
        }
        // Four kill missions with a goal of 100 come before two dungeon missions with a goal of
        // 30. Set 2 takes races 9, 10, 0 and 1, then dungeon entries 2 and 3. Missions 3 and 6 are
        // premium, and MissionResetCategory.None makes them all permanent.
        for (int set = 1; set <= 3; set++)
        {
            file.seasonalQuestSeasonPassDatas.Add(new SeasonPassDatas
            {
                datas = Enumerable.Range(1, 6).Select(n => Pass($"SP_S{set}_{n}",
                    n <= 4 ? $"{KillRaces[(set * 4 + n) % KillRaces.Length]}KillSeasonPassMonthly" : DungeonClears[(set + n) % DungeonClears.Length],
                    n <= 4 ? 100 : 30, 200 + 20 * n, MissionResetCategory.None, n % 3 == 0)).ToArray(),
            });
        }

        // Both tables pay the same, since every reward depends on the step number alone, but each
        // has its own step array.
        for (int table = 0; table < 2; table++)
        {
            var steps = new SeasonPassRewardStep[30];
            // Normal rewards repeat in a cycle of five: gold, potion, stone, book, orb. The size
            // rises with s / 11, so steps 1 to 10 give Small, 11 to 21 Medium and 22 onwards
            // Large; step 22 pays two large Fire potions. The cap at 2 keeps the index in range if
            // the track grows past step 32. Premium steps without an orb pay 20 + 2 * s gems, so
            // 22 at step 1 and 78 at step 29.
            for (int s = 1; s <= 30; s++)
            {
                RewardData normal = (s % 5) switch
                {
                    0 => Item(Orb(s % 10 == 0 ? "Knight" : "Wanderer"), 1),
                    1 => Gold(10000 + 1000 * s),
                    2 => Item(Potion(Elements[s % 4], Sizes[Math.Min(2, s / 11)]), 2),
                    3 => Item(Stone(Elements[(s + 1) % 4], Sizes[Math.Min(2, s / 11)]), 2),
                    _ => Item(Book(new[] { "Earth", "Water", "Fire" }[s % 3]), 2),
                };
                // No heroes on the track: the device grants its rewards itself, apart from the server's ids.
                RewardData premium = s switch
                {
                    10 or 20 => Item(Orb("Royal"), 1),
                    15 => Item(Orb("Royal"), 2),
                    30 => Item(Orb("Royal"), 3),
                    _ => Gem(20 + 2 * s),
                };
                steps[s - 1] = new SeasonPassRewardStep { normalReward = normal, premiumReward = premium };
            }
            file.rewardTables.Add(new SeasonPassRewardTable { rewardSteps = steps });
        }
        // Type and name both have to match the BattlePassTicket entry in ItemsAuthoring.Build.
        file.passPointRewardData = Line(ItemType.BattlePassTicket, "BattlePassTicket", 0);
        return file;
    }

    private static EventFile Events()
    {
        var classes = new[] { "HeroSummonEvent", "HeroUpgradeEvent", "EquipmentUpgradeEvent", "EquipmentHuntEvent", "SpecialDungeon1Event", "SpecialDungeon2Event", "SpecialDungeon3Event", "ArenaTakedownEvent" };
        // Read with the same index as classes, so each event needs a face at its own position.
        var faces = new[] { "Dawn Champion", "Radiant Cleric", "Granite Bulwark", "Night Blade", "Astral Sage", "Storm Herald", "Tempest Bard", "Titan Heart" };
        var file = new EventFile();
        // The start day wraps after seven events, so the eighth shares its day with the first.
        for (int i = 0; i < classes.Length; i++)
        {
            var id = $"EV_{classes[i]}";
            // The red part of the background grows by 0x14 per event, from #304A6A to #BC4A6A. It
            // fits two hex digits up to index 10; a twelfth event would give a colour with seven
            // digits. The last event pays an Overlord orb at the top step, while the others
            // alternate between Knight and Warlord.
            file.allEventDatas.Add(new EventMissionData
            {
                assetName = id, missionId = id, title = $"Event_{id}_Title", description = $"Event_{id}_Desc", missionTypeName = classes[i],
                startDay = (StartDayOfWeek)(i % 7), durationDays = 3,
                rewardSteps = new[]
                {
                    new RewardStep { requiredCount = 100, rewardDatas = new[] { Gold(20000) } },
                    new RewardStep { requiredCount = 300, rewardDatas = new[] { Gold(50000) } },
                    new RewardStep { requiredCount = 600, rewardDatas = new[] { Gem(50) } },
                    new RewardStep { requiredCount = 1000, rewardDatas = new[] { Gem(100) } },
                    new RewardStep { requiredCount = 1500, rewardDatas = new[] { Item(Orb(i == 7 ? "Overlord" : i % 2 == 0 ? "Knight" : "Warlord"), 1) } },
                },
                eventAsset = new EventAsset { unit = faces[i], bgColor = $"#{0x30 + i * 0x14:X2}4A6A" },
            });
        }
        return file;
    }

    /// <summary>
    /// The number n names the text, as in Tut_Quest_2, and is not the position in the sequence.
    /// Padding is set only when there is an anchor to surround.
    /// </summary>
    private static TutorialStepData Step(string id, int n, string anchor = "", bool wait = false, bool background = false,
        string action = "", params TutorialArg[] args) => new()
    {
        dialogues = new List<string> { $"Tut_{id}_{n}" },
        anchorKey = anchor,
        waitForAnchor = wait,
        proceedOnBackgroundClick = background,
        actionKey = action,
        actionArgs = args.ToList(),
        padding = anchor.Length > 0 ? new Vector2(12, 12) : Vector2.Zero,
    };

    /// <summary>A step without a line that only waits for the player to press the anchor.</summary>
    private static TutorialStepData Press(string anchor) => new()
    {
        dialogues = new List<string>(),
        anchorKey = anchor,
        waitForAnchor = true,
        padding = new Vector2(12, 12),
    };

    private static TutorialFile Tutorials()
    {
        var file = new TutorialFile();
        // Steps are stored in the order given, and the id also forms the asset name, such as
        // Tutorial_Quest.
        void Add(string id, params TutorialStepData[] steps) =>
            file.sequences.Add(new SbTutorialSequence { assetName = $"Tutorial_{id}", tutorialId = id, steps = steps.ToList() });

        // Text numbers run on from 8 to 9 across the three Press steps, which have no line of
        // their own, so the sequence holds 12 steps but only 9 texts.
        Add("GameStart",
            Step("GameStart", 1, background: true, action: "NoneAction"),
            Step("GameStart", 2, background: true, action: "NoneAction"),
            Step("GameStart", 3, "Lobby.BattleField"),
            Step("GameStart", 4, "BattleField.EarthlyCampaign", wait: true),
            Step("GameStart", 5, "EarthlyStage1", wait: true),
            Step("GameStart", 6, "EarthlyStage1-1", wait: true),
            Step("GameStart", 7, "StageInfo.Start", wait: true),
            Step("GameStart", 8, "HeroDeployListSlot0", wait: true),
            // The whole starting party goes out: one hero alone does not clear the first stage.
            Press("HeroDeployListSlot1"),
            Press("HeroDeployListSlot2"),
            Press("HeroDeployListSlot3"),
            Step("GameStart", 9, "Deploy.Start"));
        // The first three steps move on with a tap on the background; the last one leaves that off
        // and points at the turn button.
        Add("BattleStart",
            Step("BattleStart", 1, background: true, action: "NoneAction"),
            Step("BattleStart", 2, "Battle.SkillSlot0", background: true, action: "NoneAction"),
            Step("BattleStart", 3, "Battle.AutoPlay", background: true, action: "NoneAction"),
            Step("BattleStart", 4, "Battle.TurnEnd"));
        Add("StandbyUnit", Step("StandbyUnit", 1, "Deploy.Standby"), Step("StandbyUnit", 2, background: true, action: "NoneAction"));
        Add("HeavenlyCampaign", Step("HeavenlyCampaign", 1, "Lobby.BattleField"), Step("HeavenlyCampaign", 2, background: true, action: "NoneAction"));
        Add("Quest", Step("Quest", 1, "Lobby.Quest"), Step("Quest", 2, "Quest.Daily", wait: true));
        Add("StarPoint", Step("StarPoint", 1, background: true, action: "NoneAction"), Step("StarPoint", 2, "Result.Next", wait: true));
        // The upgrade and specialisation pages play theirs when the page first shows: each step points at a control
        // of the page and only explains it, so a tap anywhere moves on and nothing is bought for the player.
        foreach (var (id, anchors) in new[]
                 {
                     ("LevelUp", new[] { "Upgrade.Items", "Upgrade.Materials", "Upgrade.LevelPreview", "Upgrade.Button" }),
                     ("RankUp", new[] { "Upgrade.RankUpRow", "Upgrade.Materials", "Upgrade.Items", "Upgrade.Button" }),
                     ("SkillUp", new[] { "Upgrade.Skills", "Upgrade.Materials", "Upgrade.Items", "Upgrade.Button" }),
                     ("StealSkill", new[] { "Steal.TargetSkills", "Steal.Materials", "Steal.Button" }),
                     ("Awaken", new[] { "Awaken.Potions", "Awaken.Craft", "Awaken.Button" }),
                     ("Promotion", new[] { "Promotion.Requirements", "Promotion.Materials", "Promotion.Button" }),
                     ("Trait", new[] { "Trait.List", "Trait.Raise", "Trait.ResetAll" }),
                 })
            Add(id, anchors.Select((anchor, i) => Step(id, i + 1, anchor, wait: true, background: true, action: "NoneAction")).ToArray());
        Add("OpenMail", Step("OpenMail", 1, background: true, action: "NoneAction"), Step("OpenMail", 2, "Lobby.Mail"));
        // The only step here that passes action arguments. They travel as strings, so the pop flag
        // is the text "false" and not a boolean.
        Add("OpenArena", Step("OpenArena", 1, "Lobby.Arena"),
            Step("OpenArena", 2, background: true, action: "ChangeState", args: new[] { new TutorialArg("state", "ArenaState"), new TutorialArg("pop", "false") }));
        // These five share one shape: a line without an anchor, then a pointer to the lobby entry,
        // which is Heroes for OpenAwaken and BattleField for the rest.
        foreach (var id in new[] { "OpenAwaken", "OpenSpecialEquip", "OpenAccessory", "OpenSkillStone", "OpenInfiniteTower" })
            Add(id, Step(id, 1, background: true, action: "NoneAction"), Step(id, 2, id == "OpenAwaken" ? "Lobby.Heroes" : "Lobby.BattleField"));
        return file;
    }
}
