/*
 * Builds the campaign, dungeon, tower and arena episodes and the battlefield card rows from small
 * tables and arithmetic on the stage number. Fill is the entry point: it takes its monster and
 * hero pools from the units already in the data, passes them to Campaign, Dungeon and Tower, and
 * stores what they return. The builders append one entry per stage to several parallel lists, so a
 * stage's lineup, level, map and rewards share an index. Nothing here is random, and sorted pools
 * break ties by ordinal name, which keeps the result repeatable.
 */
using Umbrafell.Data;
using static Umbrafell.DataGen.ItemsAuthoring;

namespace Umbrafell.DataGen;

/// <summary>Campaign tracks, dungeons, the infinite tower, the arena and the battlefield cards.</summary>
internal static class ContentAuthoring
{
    /// <summary>
    /// Only the length is read here, as the number of passes Fill makes per region. The pass index
    /// also selects the level bonus, so ModeLevelBonus needs an entry for each mode listed.
    /// </summary>
    private static readonly ModeType[] Modes = { ModeType.Normal, ModeType.Hard, ModeType.Brutal, ModeType.Nightmare };
    /// <summary>
    /// Levels added on top of a stage's base level. Earthly 1-1 is level 1 in the first mode and 1
    /// + 21 = 22 in the last.
    /// </summary>
    private static readonly int[] ModeLevelBonus = { 0, 8, 15, 21 };

    /// <summary>
    /// Indexed by main stage, so it needs at least as many entries as EarthlyThemes (eleven now).
    /// The set at a position is what that main stage drops and what its episode shows.
    /// </summary>
    private static readonly EquipmentSet[] EarthlySets =
    {
        EquipmentSet.AttackSet, EquipmentSet.HealthSet, EquipmentSet.DefenseSet, EquipmentSet.AttackSpeedSet, EquipmentSet.PierceSet,
        EquipmentSet.EvasionSet, EquipmentSet.AccuracySet, EquipmentSet.CriticalSet, EquipmentSet.CriticalResistanceSet,
        EquipmentSet.SkillSet, EquipmentSet.SkillResistanceSet,
    };

    /// <summary>
    /// Runs parallel to HeavenlyThemes, nine entries in both; a theme added without a set here
    /// would index past the end.
    /// </summary>
    private static readonly EquipmentSet[] HeavenlySets =
    {
        EquipmentSet.CriticalDamageSet, EquipmentSet.MovementCountSet, EquipmentSet.MovementDistanceSet, EquipmentSet.AttackEvasionSet,
        EquipmentSet.AttackAccuracySet, EquipmentSet.AttackCriticalSet, EquipmentSet.AttackCriticalResistanceSet,
        EquipmentSet.AttackSkillSet, EquipmentSet.AttackSkillResistanceSet,
    };

    /// <summary>
    /// Stages step through this by remainder of six, so the order decides which piece drops where.
    /// Ring and Necklace are left out because accessories come from AccessoryDrops.
    /// </summary>
    private static readonly EquipmentType[] GearCycle =
        { EquipmentType.Weapon, EquipmentType.Shield, EquipmentType.Armor, EquipmentType.Boots, EquipmentType.Helmet, EquipmentType.Gloves };

    // Two races per main stage: the races the kill missions count all appear, Earthly first.
    private static readonly Race[][] EarthlyThemes =
    {
        new[] { Race.Goblin, Race.Slime }, new[] { Race.Skeleton, Race.Zombie }, new[] { Race.Lizardman, Race.Monster },
        new[] { Race.Orc, Race.Hobgoblin }, new[] { Race.Gnoll, Race.Kobold }, new[] { Race.Lizardman, Race.Insect },
        new[] { Race.Merman, Race.Troll }, new[] { Race.Rakin, Race.Animal }, new[] { Race.Mechanic, Race.Golem },
        new[] { Race.Giant, Race.Ogre }, new[] { Race.Wyvern, Race.Drake },
    };

    /// <summary>
    /// As with the Earthly table, a pair needs at least one regular monster of either race. An
    /// empty theme would make Campaign take a remainder by zero while filling the lineup.
    /// </summary>
    private static readonly Race[][] HeavenlyThemes =
    {
        new[] { Race.BlackDemon, Race.Vampire }, new[] { Race.RedDemon, Race.Bugbear }, new[] { Race.PurpleDemon, Race.Mummy },
        new[] { Race.Dragon, Race.Drake }, new[] { Race.Drake, Race.Wyvern }, new[] { Race.MythicalCreature, Race.Elemental },
        new[] { Race.MythicalMonster, Race.Ettin }, new[] { Race.Dryad, Race.DarkElf }, new[] { Race.Golem, Race.Mechanic },
    };

    /// <summary>
    /// Main stages take these in turn: 1, 4, 7 and so on are Earth, 2, 5, 8 Water, 3, 6, 9 Fire.
    /// The element picks the colour, books and potions of the episode, not its monsters, which are
    /// chosen by race.
    /// </summary>
    private static readonly string[] ThemeElements = { "Earth", "Water", "Fire" };

    /// <summary>
    /// Needs data.enemyUnits and data.allyUnits filled beforehand, with a base stat on each unit,
    /// because the pools are read from them straight away.
    /// </summary>
    public static void Fill(StaticGameData data)
    {
        var enemies = data.enemyUnits.units.Select(u => u.unitBaseStat!).ToList();
        // Extra large units and those with no weight stay out of the random-looking filler slots.
        // Bosses don't pass through this filter; the builders add them by name.
        var regulars = enemies.Where(e => e.size != Size.ExtraLarge && e.weight > 0).ToList();
        // Candidates for the hero drop on campaign boss stages, kept in file order. Reordering the
        // ally units therefore changes which hero drops where.
        var commonAllies = data.allyUnits.units.Select(u => u.unitBaseStat!).Where(u => u.rarity <= Rarity.Uncommon).ToList();

        // Adding m to the first mode's DungeonType relies on the four modes of a region being
        // consecutive enum values in the order of Modes. The base level climbs by 3 per main stage
        // from 1 in Earthly, reaching 31 at the eleventh, and by 2 from 20 in Heavenly, reaching
        // 36 at the ninth.
        for (int m = 0; m < Modes.Length; m++)
        {
            data.episodes[DungeonType.EarthlyCampaignNormal + m] = Campaign(DungeonType.EarthlyCampaignNormal + m, "Earthly", EarthlyThemes,
                UnitsAuthoring.EarthlyBosses, EarthlySets, m, regulars, commonAllies, mainStage => 1 + 3 * (mainStage - 1));
            data.episodes[DungeonType.HeavenlyCampaignNormal + m] = Campaign(DungeonType.HeavenlyCampaignNormal + m, "Heavenly", HeavenlyThemes,
                UnitsAuthoring.HeavenlyBosses, HeavenlySets, m, regulars, commonAllies, mainStage => 20 + 2 * (mainStage - 1));
        }
        // The four dungeon types share one builder and differ in their lines, boss and drop rule.
        // A line's name matters, since ElementOf reads the element from its ending.
        data.episodes[DungeonType.AwakeningPotionDungeon] = Dungeon(DungeonType.AwakeningPotionDungeon,
            new[] { EpisodeType.AwakeningPotionDungeonNeutral, EpisodeType.AwakeningPotionDungeonEarth, EpisodeType.AwakeningPotionDungeonWater, EpisodeType.AwakeningPotionDungeonFire },
            regulars, "Elemental Prime", PotionDrops);
        data.episodes[DungeonType.SpecialEquipmentDungeon] = Dungeon(DungeonType.SpecialEquipmentDungeon,
            new[] { EpisodeType.SpecialEquipmentDungeon1, EpisodeType.SpecialEquipmentDungeon2, EpisodeType.SpecialEquipmentDungeon3 },
            regulars, "Crypt Pharaoh", SpecialDrops);
        data.episodes[DungeonType.AccessoryDungeon] = Dungeon(DungeonType.AccessoryDungeon,
            new[] { EpisodeType.AccessoryDungeonFire, EpisodeType.AccessoryDungeonWater, EpisodeType.AccessoryDungeonEarth },
            regulars, "Necrotic Arachne", AccessoryDrops);
        data.episodes[DungeonType.SkillStoneDungeon] = Dungeon(DungeonType.SkillStoneDungeon,
            new[] { EpisodeType.SkillStoneDungeonFire, EpisodeType.SkillStoneDungeonWater, EpisodeType.SkillStoneDungeonEarth },
            regulars, "Elemental Prime", StoneDrops);
        // The tower is needed in two shapes, an episode like the others and a separate tower file,
        // and both come from one pass so that their floors agree.
        var (towerEpisode, towerFile) = Tower(regulars);
        data.episodes[DungeonType.InfiniteTower] = towerEpisode;
        data.infiniteTower = towerFile;
        data.episodes[DungeonType.Arena] = Arena();
        data.battlefieldCards = Cards();
    }

    /// <summary>
    /// Makes one episode per theme with seven stages, the seventh being the boss stage. themes,
    /// bosses and sets are read at the same index, and the theme count drives the loop, so the
    /// other two must be at least as long.
    /// </summary>
    private static EpisodeFile Campaign(DungeonType type, string region, Race[][] themes, string[] bosses, EquipmentSet[] sets, int mode,
        List<UnitBaseStat> regulars, List<UnitBaseStat> allies, Func<int, int> baseLevel)
    {
        var file = new EpisodeFile { dungeonType = type };
        for (int m = 1; m <= themes.Length; m++)
        {
            var element = ThemeElements[(m - 1) % 3];
            // Highest rarity comes first, so the rarest kinds of a theme fill the first slots of a
            // lineup. The ordinal name settles ties without depending on the machine's culture.
            var theme = regulars.Where(r => themes[m - 1].Contains(r.race)).OrderByDescending(r => r.rarity).ThenBy(r => r.unitName, StringComparer.Ordinal).ToList();
            if (region == "Heavenly") theme = theme.OrderByDescending(r => r.rarity).ToList();
            var set = sets[m - 1];
            var episode = new EpisodeData
            {
                episodeName = $"{region}{m:00}",
                episodeEntryResource = new EpisodeEntryResource { key = "ActionEnergy" },
                episodeAsset = new EpisodeAsset
                {
                    sprite = bosses[m - 1], anim = "Float", color = ElementColor(element), listColor = "#3E5C33",
                    displayRewards = new List<string> { "Gold", Book(element), Potion(element, "Small") },
                    episodeEquipmentSet = set,
                },
            };
            for (int s = 1; s <= 7; s++)
            {
                // Integer division raises the level on every second stage. The highest result now
                // is Heavenly main stage 9, stage 7, last mode: 36 + 3 + 21 = 60, exactly the cap.
                int level = Math.Min(60, baseLevel(m) + s / 2 + ModeLevelBonus[mode]);
                // Divides by ten rounding up: levels 1 to 10 give rank 1, 11 gives 2, and 51 to 60
                // give 6.
                int rank = Math.Min(6, (level + 9) / 10);
                // Gives 3 to 5 monsters, varied by stage and main stage. Stage 1-4 gets 3 + 5 % 3
                // = 5. The boss stage ignores this number and uses a fixed four.
                int count = 3 + (s + m) % 3;
                // The opening stages are a new player's first battles: fewer monsters, so four level-1 heroes win them.
                bool opening = region == "Earthly" && m == 1 && s <= 3;
                if (opening) count = 3;
                // ... and only the theme's frailest kind, the heavy ones come from the fourth stage on.
                var kinds = opening ? theme.OrderBy(r => r.primaryMaxHealth).ThenBy(r => r.unitName, StringComparer.Ordinal).Take(1).ToList() : theme;
                var lineup = new List<string>();
                // The boss goes in first and counts towards the four, leaving three slots for
                // theme monsters.
                if (s == 7) lineup.Add(bosses[m - 1]);
                // Walks the kinds in order and starts over when they run out, so a theme with two
                // kinds and five slots gives A, B, A, B, A.
                for (int k = 0; lineup.Count < (s == 7 ? 4 : count); k++) lineup.Add(kinds[k % kinds.Count].unitName);
                episode.stages.Add(new StageData { stageName = $"{m}-{s}", enemyUnits = lineup });
                // Gold and experience grow with the level, so a harder mode pays more by itself:
                // level 1 gives 240 gold and 72 exp. The awaken rank stays 0 below level 12. Only
                // the first mode makes the entry cost depend on the main stage, 4 up to the third
                // and 6 after it.
                episode.stageInfomationData.Add(new StageInfomationData
                {
                    enemyLevel = level, enemyRank = rank, enemyAwakenRank = Math.Min(rank, level / 12),
                    gold = 200 + 40 * level, exp = 60 + 12 * level,
                    entryTicketRequiredCount = mode switch { 0 => m <= 3 ? 4 : 6, 1 => 8, 2 => 10, _ => 12 },
                });
                // Three map names serve seven stages: earthly01-a for stages 1 to 3, earthly01-b
                // for 4 to 6 and earthly01-boss for 7. The lower-casing is culture-free so that
                // the names come out the same on every machine.
                episode.stageMapData.Add($"{region.ToLowerInvariant()}{m:00}-{(s <= 3 ? "a" : s <= 6 ? "b" : "boss")}");
                // The gear type follows the stage: Weapon on stage 1, Gloves on stage 6, and
                // Weapon again on stage 7. Its set is the episode's own and its rank is that of
                // the enemies.
                var drops = new SbBattleRewardData
                {
                    items =
                    {
                        new BattleRewardItem { percentage = 40, name = Book(element), minAmount = 1, maxAmount = 2 },
                        new BattleRewardItem { percentage = 10, name = Potion(element, "Small"), minAmount = 1, maxAmount = 1 },
                    },
                    equipmentsRange = rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    equipments = { new BattleRewardEquipment { percentage = 15, set = set, type = GearCycle[(s - 1) % 6], rank = rank } },
                };
                if (s == 7)
                {
                    // A second, likelier piece whose type depends on the main stage. Main stage 1
                    // gives index 3, Boots, beside the Weapon that stage 7 already has.
                    drops.equipments.Add(new BattleRewardEquipment { percentage = 30, set = set, type = GearCycle[(m + 2) % 6], rank = rank });
                    // Adding the mode shifts the choice by one hero, so the same boss offers a
                    // different hero in the next mode as long as the pool holds more than one.
                    drops.units.Add(new BattleRewardUnit { percentage = 2, name = allies[(m + mode) % allies.Count].unitName });
                }
                episode.rewards.Add(drops);
                // One entry per stage, in stage order. The level rises with rank and stage and is
                // capped at 16: rank 6 on stage 7 would come to 10 + 7 = 17.
                episode.episodeEquips.equipmentSaveDatas.Add(new EquipData { equipmentSet = set, rank = rank, level = Math.Min(16, 2 * (rank - 1) + s) });
            }
            file.episodes.Add(new SbEpisodeData { episode = episode });
        }
        return file;
    }

    /// <summary>
    /// Lets Dungeon stay unaware of what is dropped. sub is the stage number from 1 to 10 and rank
    /// the enemy rank; the two equipment rules work out their own drop rank from sub.
    /// </summary>
    private delegate SbBattleRewardData DropRule(EpisodeType line, int sub, int rank);

    /// <summary>
    /// Makes one episode per line with ten stages, at levels 5 to 50 in steps of five. Ranks
    /// therefore run from 1 to 5.
    /// </summary>
    private static EpisodeFile Dungeon(DungeonType type, EpisodeType[] lines, List<UnitBaseStat> regulars, string boss, DropRule drops)
    {
        var file = new EpisodeFile { dungeonType = type };
        foreach (var line in lines)
        {
            var element = ElementOf(line);
            // A line with an element meets only monsters of that attribute, compared by enum name,
            // while a line without one draws on all regulars. The pool must not be empty, as its
            // size is used as a divisor below.
            var pool = regulars.Where(r => element == null || r.attribute.ToString() == element).OrderBy(r => r.rarity).ThenBy(r => r.unitName, StringComparer.Ordinal).ToList();
            var episode = new EpisodeData
            {
                episodeName = line.ToString(),
                episodeEntryResource = new EpisodeEntryResource { key = "SkillKey" },
                episodeAsset = new EpisodeAsset
                {
                    sprite = boss, anim = "Float", color = ElementColor(element ?? "Neutral"), listColor = "#33415C",
                    displayRewards = new List<string> { "Gold" },
                },
            };
            for (int s = 1; s <= 10; s++)
            {
                int level = 5 * s;
                int rank = Math.Min(6, (level + 9) / 10);
                var lineup = new List<string>();
                if (s == 10) lineup.Add(boss);
                // Lineups hold 3 monsters on stages 1 to 3, 4 on stages 4 to 7 and 5 from stage 8,
                // the boss included. Stepping by three from a start that moves with the stage
                // mixes the rarity-sorted pool: stage 1 takes positions 1, 4 and 7, wrapped to the
                // pool's size.
                for (int k = 0; lineup.Count < 3 + s / 4; k++) lineup.Add(pool[(s + k * 3) % pool.Count].unitName);
                episode.stages.Add(new StageData { stageName = $"{s}", enemyUnits = lineup });
                episode.stageInfomationData.Add(new StageInfomationData
                {
                    enemyLevel = level, enemyRank = rank, enemyAwakenRank = Math.Min(rank, level / 12),
                    gold = 100 + 20 * level, exp = 30 + 6 * level, entryTicketRequiredCount = s <= 5 ? 1 : 2,
                });
                // The cast binds before the remainder, giving a number from 1 to 6. It depends on
                // the dungeon type alone, so all lines and stages of a dungeon share one map name.
                episode.stageMapData.Add($"dungeon-{(int)type % 6 + 1}");
                episode.rewards.Add(drops(line, s, rank));
            }
            // Has to wait until the stage loop has filled the rewards. It adds up to three
            // different item names in stage order after Gold. Special equipment lines add just
            // SkillBookRare, and accessory lines add nothing because they drop equipment, not
            // items.
            episode.episodeAsset.displayRewards.AddRange(episode.rewards.SelectMany(r => r.items.Select(i => i.name)).Distinct().Take(3));
            episode.episodeEquips.equipmentSaveDatas.Add(new EquipData { equipmentSet = EquipmentSet.DefenseSet, rank = 2, level = 4 });
            file.episodes.Add(new SbEpisodeData { episode = episode });
        }
        return file;
    }

    /// <summary>
    /// Matches on the end of the enum name: AccessoryDungeonFire gives Fire, while
    /// SpecialEquipmentDungeon1 gives null. Neutral is an element here, distinct from having none.
    /// </summary>
    private static string? ElementOf(EpisodeType line)
    {
        var name = line.ToString();
        foreach (var e in new[] { "Neutral", "Earth", "Water", "Fire" })
            if (name.EndsWith(e, StringComparison.Ordinal)) return e;
        return null;
    }

    /// <summary>
    /// Stages 1 to 4 are Small, 5 to 7 Medium and 8 to 10 Large.
    /// </summary>
    private static string SizeBySub(int sub) => sub <= 4 ? "Small" : sub <= 7 ? "Medium" : "Large";

    /// <summary>
    /// The chance rises from 62 on stage 1 to 80 on stage 10. The line must end in an element name,
    /// since the result of ElementOf is used without a null check; on the Neutral line both entries
    /// name the same potion.
    /// </summary>
    private static SbBattleRewardData PotionDrops(EpisodeType line, int sub, int rank) => new()
    {
        items =
        {
            new BattleRewardItem { percentage = 60 + 2 * sub, name = Potion(ElementOf(line)!, SizeBySub(sub)), minAmount = 1, maxAmount = 2 },
            new BattleRewardItem { percentage = 20, name = Potion("Neutral", SizeBySub(sub)), minAmount = 1, maxAmount = 1 },
        },
    };

    private static SbBattleRewardData StoneDrops(EpisodeType line, int sub, int rank)
    {
        var drops = new SbBattleRewardData
        {
            items = { new BattleRewardItem { percentage = 60 + 2 * sub, name = Stone(ElementOf(line)!, SizeBySub(sub)), minAmount = 1, maxAmount = 2 } },
        };
        // Neutral stones start at stage 6, where the size is already Medium, so no small ones come
        // from here.
        if (sub >= 6) drops.items.Add(new BattleRewardItem { percentage = 15, name = Stone("Neutral", SizeBySub(sub)), minAmount = 1, maxAmount = 1 });
        return drops;
    }

    private static SbBattleRewardData SpecialDrops(EpisodeType line, int sub, int rank)
    {
        // The third line is served by the default arm, which a newly added line would also reach
        // until it has an arm of its own.
        var set = line switch
        {
            EpisodeType.SpecialEquipmentDungeon1 => EquipmentSet.DecrementTurnsSet,
            EpisodeType.SpecialEquipmentDungeon2 => EquipmentSet.ShieldSet,
            _ => EquipmentSet.HeavenlySwordSet,
        };
        // Rises every second stage: 2 on stages 1 and 2, 3 on stages 3 and 4, up to 6 on stages 9
        // and 10. The range text pairs it with the rank below, from 1~2 to 5~6.
        int dropRank = Math.Min(6, (sub + 1) / 2 + 1);
        return new SbBattleRewardData
        {
            specialEquipmentsRange = $"{Math.Max(1, dropRank - 1)}~{dropRank}",
            specialEquipments =
            {
                new BattleRewardSpecialEquipment { percentage = 20 + 2 * sub, set = set, rank = dropRank },
                new BattleRewardSpecialEquipment { percentage = 10, set = set, rank = Math.Max(1, dropRank - 1) },
            },
            items = { new BattleRewardItem { percentage = 30, name = "SkillBookRare", minAmount = 1, maxAmount = 1 } },
        };
    }

    /// <summary>
    /// Ring and Necklace are separate entries with equal chances, 26 on stage 1 and 35 on stage 10,
    /// both at the same drop rank. Earth is the default arm of the set choice.
    /// </summary>
    private static SbBattleRewardData AccessoryDrops(EpisodeType line, int sub, int rank)
    {
        var set = ElementOf(line) switch
        {
            "Fire" => EquipmentSet.FireAmuletSet,
            "Water" => EquipmentSet.WaterAmuletSet,
            _ => EquipmentSet.EarthAmuletSet,
        };
        int dropRank = Math.Min(6, (sub + 1) / 2 + 1);
        return new SbBattleRewardData
        {
            equipmentsRange = $"{dropRank}",
            equipments =
            {
                new BattleRewardEquipment { percentage = 25 + sub, set = set, type = EquipmentType.Ring, rank = dropRank },
                new BattleRewardEquipment { percentage = 25 + sub, set = set, type = EquipmentType.Necklace, rank = dropRank },
            },
        };
    }

    /// <summary>
    /// Each race holds ten floors, which makes five races for fifty floors. The bosses in Tower
    /// follow the same order, and each race needs a regular monster because its pool size is a
    /// divisor.
    /// </summary>
    private static readonly Race[] TowerRaces = { Race.Goblin, Race.Orc, Race.Lizardman, Race.Giant, Race.Dragon };

    /// <summary>
    /// Goes through the floors once and fills the episode and the tower file side by side. The
    /// tower file gets two floor tables, the main one first and then an alternate with other races.
    /// </summary>
    private static (EpisodeFile episode, InfiniteTowerFile tower) Tower(List<UnitBaseStat> regulars)
    {
        var towerBosses = new[] { "Goblin Warlord", "Orc Overlord", "Lizard King", "Mountain Titan", "Tower Warden" };
        var episode = new EpisodeData
        {
            episodeName = "InfiniteTower",
            episodeEntryResource = new EpisodeEntryResource { key = "TowerKey" },
            episodeAsset = new EpisodeAsset { sprite = "Tower Warden", anim = "Float", color = "#6F7FA3", listColor = "#2F3A55", displayRewards = new List<string> { "Gem", "Gold" } },
        };
        var main = new SbInfiniteTowerData { infiniteTowerDatas = new SbInfiniteTowerFloorData[50] };
        var alternate = new SbInfiniteTowerData { infiniteTowerDatas = new SbInfiniteTowerFloorData[50] };
        var tower = new InfiniteTowerFile();
        for (int f = 1; f <= 50; f++)
        {
            var race = TowerRaces[(f - 1) / 10];
            var pool = regulars.Where(r => r.race == race).ToList();
            // Looks two races ahead and wraps round: floor 1 gives 20 / 10 = 2, Lizardman, and
            // floor 31 gives 5 % 5 = 0, Goblin.
            var altPool = regulars.Where(r => r.race == TowerRaces[(f + 19) / 10 % TowerRaces.Length]).ToList();
            // Floors 1 to 9 hold 3 monsters, 10 to 19 hold 4, and the rest 5, with the boss
            // counted in.
            int count = Math.Min(5, 3 + f / 10);
            List<string> Lineup(List<UnitBaseStat> p)
            {
                var l = new List<string>();
                // Every tenth floor opens with its boss, floor 10 with the first and floor 50 with
                // the fifth. The boss depends on the floor only, so the main and alternate lineups
                // share it.
                if (f % 10 == 0) l.Add(towerBosses[f / 10 - 1]);
                for (int k = 0; l.Count < count; k++) l.Add(p[(f + k) % p.Count].unitName);
                return l;
            }
            var lineup = Lineup(pool);
            int level = Math.Min(60, 5 + f);
            int rank = Math.Min(6, (level + 9) / 10);
            var info = new StageInfomationData
            {
                enemyLevel = level, enemyRank = rank, enemyAwakenRank = Math.Min(rank, level / 12),
                gold = 300 + 30 * f, exp = 40 + 8 * f, entryTicketRequiredCount = 1,
            };
            var drops = new SbBattleRewardData();
            if (f % 5 == 0) drops.items.Add(new BattleRewardItem { percentage = 100, name = "Gem", minAmount = 10, maxAmount = 10 });
            // Even floors offer a potion and odd ones a stone. Floors divisible by five add a
            // certain Gem entry before it.
            drops.items.Add(new BattleRewardItem { percentage = 25, name = f % 2 == 0 ? Potion("Neutral", "Small") : Stone("Neutral", "Small"), minAmount = 1, maxAmount = 2 });
            // Gear starts at floor 21, where the level is 26 and the rank 3. The type again cycles
            // with the floor: 21 % 6 = 3, Boots.
            if (f >= 21) drops.equipments.Add(new BattleRewardEquipment { percentage = 20, set = EquipmentSet.AttackCriticalDamageSet, type = GearCycle[f % 6], rank = rank });
            drops.equipmentsRange = f >= 21 ? $"{rank}" : "";
            episode.stages.Add(new StageData { stageName = $"{f}", enemyUnits = lineup });
            episode.stageInfomationData.Add(info);
            episode.stageMapData.Add($"tower-{(f - 1) % 4 + 1}");
            episode.rewards.Add(drops);
            // The lineup list and the info record are the same objects the episode holds, so
            // editing one afterwards changes both. The alternate table gets a list of its own. The
            // arrays are sized for fifty floors and must grow with the loop's limit.
            main.infiniteTowerDatas[f - 1] = new SbInfiniteTowerFloorData { race = race.ToString(), enemyUnits = lineup };
            alternate.infiniteTowerDatas[f - 1] = new SbInfiniteTowerFloorData { race = altPool[0].race.ToString(), enemyUnits = Lineup(altPool) };
            tower.stageInfomationData.Add(info);
            // Repeats the floor's gold as a step reward, and adds ten gems on every fifth floor:
            // floor 5 gives 450 gold and 10 gems.
            var step = new TowerRewardStep();
            step.rewards.Add(DataSetGenerator.Line(ItemType.Gold, "Gold", info.gold));
            if (f % 5 == 0) step.rewards.Add(DataSetGenerator.Line(ItemType.Gem, "Gem", 10));
            tower.rewardSteps.Add(step);
        }
        episode.episodeEquips.equipmentSaveDatas.Add(new EquipData { equipmentSet = EquipmentSet.AttackSet, rank = 3, level = 8 });
        tower.towerDatas.Add(main);
        tower.towerDatas.Add(alternate);
        return (new EpisodeFile { dungeonType = DungeonType.InfiniteTower, episodes = { new SbEpisodeData { episode = episode } } }, tower);
    }

    /// <summary>
    /// The single stage names no enemies and has an empty reward. Here stageMapData holds four maps
    /// for that one stage, unlike the other episodes, where it has one per stage.
    /// </summary>
    private static EpisodeFile Arena() => new()
    {
        dungeonType = DungeonType.Arena,
        episodes =
        {
            new SbEpisodeData
            {
                episode = new EpisodeData
                {
                    episodeName = "Arena",
                    episodeEntryResource = new EpisodeEntryResource { key = "ArenaKey" },
                    stages = { new StageData { stageName = "1" } },
                    stageInfomationData = { new StageInfomationData { entryTicketRequiredCount = 1 } },
                    stageMapData = { "arena-1", "arena-2", "arena-3", "arena-4" },
                    episodeAsset = new EpisodeAsset { sprite = "Brave Knight", anim = "Float", color = "#A35B5B", listColor = "#5C3333", displayRewards = new List<string> { "Gem" } },
                    rewards = { new SbBattleRewardData() },
                },
            },
        },
    };

    /// <summary>
    /// The line lists repeat those Fill hands to Dungeon, so a line added there must be added here
    /// too to appear on a card. The campaign rows use the None key, and the arena has no row.
    /// </summary>
    private static BattlefieldCardFile Cards()
    {
        EpisodeInfomationData Row(EpisodeKeyType key, string text, params EpisodeType[] types) =>
            new() { episodeTypes = types.ToList(), episodeKeyType = key, episodeText = text, maxKeys = 10 };
        return new BattlefieldCardFile
        {
            episodeInformationDatas =
            {
                Row(EpisodeKeyType.None, "EARTHLY CAMPAIGN", EpisodeType.EarthlyCampaign),
                Row(EpisodeKeyType.None, "HEAVENLY CAMPAIGN", EpisodeType.HeavenlyCampaign),
                Row(EpisodeKeyType.SkillKey, "AWAKENING POTIONS", EpisodeType.AwakeningPotionDungeonNeutral, EpisodeType.AwakeningPotionDungeonEarth,
                    EpisodeType.AwakeningPotionDungeonWater, EpisodeType.AwakeningPotionDungeonFire),
                Row(EpisodeKeyType.SkillKey, "SPECIAL EQUIPMENT", EpisodeType.SpecialEquipmentDungeon1, EpisodeType.SpecialEquipmentDungeon2, EpisodeType.SpecialEquipmentDungeon3),
                Row(EpisodeKeyType.SkillKey, "ACCESSORIES", EpisodeType.AccessoryDungeonFire, EpisodeType.AccessoryDungeonWater, EpisodeType.AccessoryDungeonEarth),
                Row(EpisodeKeyType.SkillKey, "SKILL STONES", EpisodeType.SkillStoneDungeonFire, EpisodeType.SkillStoneDungeonWater, EpisodeType.SkillStoneDungeonEarth),
                Row(EpisodeKeyType.TowerKey, "INFINITE TOWER", EpisodeType.InfiniteTower),
            },
        };
    }
}
