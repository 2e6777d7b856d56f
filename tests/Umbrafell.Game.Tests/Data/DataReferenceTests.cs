/*
 * Checks that data files, code and string tables agree where one names something in another. The
 * shipped files must pass without errors, and each deliberate damage must bring up a message
 * naming the place. Shared data comes before server data, because the server set is loaded, built
 * and validated against it. The broken cases edit freshly built records in memory, and the string
 * table test writes its own small tables to a temporary folder, so the shipped files stay as they
 * are.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.DataGen;

namespace Umbrafell.Game.Tests.Data;

/// <summary>
/// The files beyond the core tables: art recipes, lobby locks, pools, arena rewards, the server's own files and the
/// string tables the data names keys in.
/// </summary>
public class DataReferenceTests
{
    private static string DataFolder => StaticDataLoader.DefaultFolder;
    /// <summary>
    /// Read from beside the test binaries, so the string tables must be copied to the build output
    /// for these tests to find them.
    /// </summary>
    private static string StringsFolder => Path.Combine(AppContext.BaseDirectory, "assets", "strings");

    [Fact]
    public void The_server_files_load_and_keep_every_rule()
    {
        var shared = StaticDataLoader.Load(DataFolder);
        var server = StaticDataLoader.LoadServer(shared, DataFolder);
        Assert.Empty(StaticDataValidator.ValidateServer(shared, server));
        // An exact count: adding or removing a bot means changing this number too.
        Assert.Equal(30, server.arenaBots.bots.Count);
        // Every arena tier has stand-in opponents to be matched with.
        int[] floors = { 0, 100, 200, 300, 400, 500, 700, 900, 1100, 1300, 1700, 2000, 2300, 3000 };
        // A bot's tier is the number of floors it reaches, less one. With 450 trophies it reaches
        // 0, 100, 200, 300 and 400, which gives tier 4; with 3000 it reaches all fourteen and gets
        // tier 13. As many distinct tiers as floors means that none is empty.
        var tiers = server.arenaBots.bots.Select(b => floors.Count(f => b.trophies >= f) - 1).Distinct().Count();
        Assert.Equal(floors.Length, tiers);
    }

    [Fact]
    public void The_pool_file_lists_what_the_scenes_configure_in_code()
    {
        var data = StaticDataLoader.Load(DataFolder);
        foreach (var scene in new[] { SceneLoader.IntroScene, SceneLoader.LobbyScene, SceneLoader.BattleScene })
        {
            // Tags and sizes are compared in order, so a pool added in code must be added at the
            // same position in the data file. Single also fails when a scene is missing from the
            // file or listed twice.
            var inCode = AppPools.MessagePools(scene).Select(p => (p.poolTag, p.size));
            var inData = data.pools.scenes.Single(s => s.sceneName == scene).pools.Select(p => (p.poolTag, p.size));
            Assert.Equal(inCode, inData);
        }
    }

    [Fact]
    public void Every_key_the_data_names_is_in_the_string_tables()
    {
        // The server set is passed to the checker as well, loaded against this same data, so that
        // keys named only on the server side are looked up too.
        var data = StaticDataLoader.Load(DataFolder);
        // The server's news and mails name their titles and messages by key too, so each player reads them in their language.
        var errors = StringTableChecker.Validate(data, StringsFolder, StaticDataLoader.LoadServer(data, DataFolder));
        // Every table the data names exists in both locales, and nothing is missing from it.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// Each row holds a label, an edit to a valid set and text that one of the messages must
    /// contain. Some edits remove the target of a reference, such as the recipe for "Arrow", and
    /// others change the reference itself, such as a reward id "Gems". Several depend on position:
    /// the toast row expects scenes[2] to be the battle scene with its toast pool first. When the
    /// generator's order changes, check that these rows still hit the entry named in their message.
    /// </summary>
    public static TheoryData<string, Action<StaticGameData>, string> BrokenClientData => new()
    {
        { "weapon without recipe", d => d.weaponArt.weapons.RemoveAll(w => w.name == "Arrow"), "weaponSprite 'Arrow' has no recipe" },
        { "theme without look", d => d.mapThemeArt.themes.RemoveAll(t => t.theme == "Cave"), "theme 'Cave' has no look" },
        { "effect without recipe", d => d.effectArt.effects.RemoveAll(e => e.poolTag == PoolObject.ExplosionFire), "effect ExplosionFire: needs a recipe" },
        { "sprite slot short", d => d.spriteManagerArt.arenaRank.RemoveAt(13), "arenaRank: needs 14 pictures" },
        { "broken odds pool", d => d.allyUnits.units.Concat(d.allyAnimalUnits.units).Where(u => u.unitBaseStat!.rarity == Rarity.Legendary).ToList().ForEach(u => u.unitBaseStat!.weight = 0), "Knight: gives Legendary weight 1" },
        { "arena tier out of order", d => d.arenaWeeklyRewards.rewardDatas.Reverse(), "rewardDatas[0]: tier must be Bronze1" },
        { "arena reward item", d => d.arenaWeeklyRewards.rewardDatas[5].rewards[0].reward.rewardId = "Gems", "rewardDatas[5] Silver2" },
        { "unlock level", d => d.featureLocks.buttonLocks[1].lockPlayerLevel = 5, "unlock 'OpenArena': opens at player level 3" },
        { "pool twice", d => d.pools.scenes[0].pools.Add(new PoolSize { poolTag = PoolObject.ConfirmDialog, size = 1 }), "ConfirmDialog is pooled twice" },
        { "battle toast unpooled", d => d.pools.scenes[2].pools.RemoveAt(0), "SystemMessageBattle is spawned in this scene" },
        { "tutorial opens a window as popup", d => d.tutorials.sequences.SelectMany(s => s.steps).First(s => s.actionKey == "ChangeState").actionArgs.RemoveAll(a => a.key == "pop"), "is not a popup state (pop true)" },
        { "set icon", d => d.equipmentSets.equipmentDatas[3].icon.shape = "Teapot", "set AttackSpeedSet: icon needs a known shape" },
        { "difficulty with a stage less", d => d.episodes[DungeonType.HeavenlyCampaignHard].episodes[4].episode.stages.RemoveAt(2), "HeavenlyCampaignHard.json: episodes: must have the main and sub-stage counts" },
        { "unit without silhouette", d => d.enemyUnits.units[0].look!.icon = "", "unit 'Ashen Fiend': look.icon must name a silhouette" },
        { "icon name with a path", d => d.items.itemSpriteDatas[0].icon = "../coins", "item 'Gold': icon must name a silhouette" },
        { "skill family unknown", d => d.skills.skills[0].icon!.family = "Cooking", "skill 'AtkBoostSelf': icon.family must be one of" },
        { "element without ground", d => d.iconArt.elements.RemoveAll(e => e.name == "Water"), "elements 'Water': needs a recipe" },
        { "rarity row misnamed", d => d.iconArt.rarities[0].name = "Shiny", "rarities 'Shiny': names nothing the game has" },
        { "style without piece", d => d.spriteManagerArt.attackStyleIcons[2].icon = "Chess Knight", "attackStyleIcons[2]: icon must name a silhouette" },
        { "season-pass hero", d =>
            {
                // Uses a real hero at its own base rank, so that the reward is refused for being a
                // unit and not for an unknown name or a wrong rank.
                var hero = d.allyUnits.units[0].unitBaseStat!;
                d.seasonPass.rewardTables[1].rewardSteps[14].premiumReward!.reward = new BaseRewardData(ItemType.Unit, hero.unitName, EquipmentSet.None, 1, hero.baseRank);
            }, "cannot be a mission reward" },
        { "quest gear", d => d.quests.dailyQuests[0].rewardDatas[0].reward.rewardType = ItemType.Equipment, "cannot be a mission reward" },
        { "event hero", d => d.events.allEventDatas[0].rewardSteps[4].rewardDatas[0].reward.rewardType = ItemType.Unit, "cannot be a mission reward" },
        { "value skill merged", d => d.skills.skills.First(s => s.skillBaseStat!.skillName == "AtkBoostLow").skillBaseStat!.skillAdd = SkillAdd.TurnAdd, "skill 'AtkBoostLow': TurnAdd keeps only the first value" },
    };

    [Theory]
    [MemberData(nameof(BrokenClientData))]
    public void Broken_references_are_reported(string what, Action<StaticGameData> breakIt, string expected)
    {
        // Built anew for every row, since the edits change the records in place and would
        // otherwise pile up.
        var data = DataSetGenerator.Build();
        breakIt(data);
        var errors = StaticDataValidator.Validate(data);
        // Looks for one message containing the text and accepts others beside it, because removing
        // an entry can upset several rules at once.
        Assert.True(errors.Any(e => e.Contains(expected, StringComparison.Ordinal)), $"{what}: no error mentions \"{expected}\":\n{string.Join("\n", errors)}");
    }

    /// <summary>
    /// Works like the client rows, but the edits go to the server records. Some values are valid in
    /// themselves and wrong only in their place: an armor's id put in the weapon slot names an
    /// existing item of the wrong type. Removing all bots with 3000 trophies or more empties the
    /// top arena tier, whose floor is 3000, and so breaks the rule that each tier has a defender.
    /// </summary>
    public static TheoryData<string, Action<ServerGameData>, string> BrokenServerData => new()
    {
        { "duplicate bot", s => s.arenaBots.bots[1].playerId = s.arenaBots.bots[0].playerId, "bot 'bot-001': player ids must be non-blank and unique" },
        { "unknown defender", s => s.arenaBots.bots[2].units[0].unitName = "Green Slime", "hero 'Green Slime': is not a hero kind" },
        { "level above the rank cap", s => s.arenaBots.bots[3].units[1].level = 99, "needs a rank from its base rank to 6" },
        { "gear in the wrong slot", s => s.arenaBots.bots[4].units[0].weaponUniqueId = s.arenaBots.bots[4].units[0].armorUniqueId, "must be of type Weapon and marked as worn by this hero" },
        { "gear worn by nobody", s => s.arenaBots.bots[5].units[0].armorUniqueId = null, "is marked worn but no hero's slot names it" },
        { "unknown skill", s => s.arenaBots.bots[6].units[0].skillSaveData![0].skillName = "NoSuchSkill", "skill 'NoSuchSkill'" },
        { "missing preset", s => s.newsRewardTable.RewardsByNewsKey["news-welcome"].presets.Add("Spring"), "preset 'Spring' does not exist" },
        { "news names no key", s => s.newsRewardTable.RewardsByNewsKey.Clear(), "news key 'news-welcome' is not in" },
        { "mail reward", s => s.customMails.mails[0].rewards[0].reward.rewardId = "Gems", "mail 'mail-welcome'" },
        { "mailed hero", s => s.customMails.mails[0].rewards[0].reward.rewardType = ItemType.Unit, "cannot be mailed" },
        { "ranked news line", s => s.newsRewardTable.RewardPresets["Welcome"][0].reward.rank = 3, "preset 'Welcome': reward Gem 'Gem' cannot be mailed" },
        { "blank audience id", s => s.customMails.mails[0].audience.allowPlayerIds.Add(" "), "audience needs" },
        { "blank target id", s => s.newsRewardTable.RewardsByNewsKey["news-starter"].target!.allowPlayerIds.Add(""), "target lists non-blank player ids" },
        { "personal mail of no news", s => s.personalMails.mails[0].newsKey = "news-gone", "personal mail 'pm-starter': news key 'news-gone'" },
        { "duplicate personal mail", s => s.personalMails.mails.Add(new PersonalMailTemplate { id = "pm-starter" }), "mail ids must be non-blank and unique" },
        { "points per step", s => s.serverConfig.seasonPass.pointsPerStep = 100, "seasonPass.pointsPerStep" },
        { "tier without a defender", s => s.arenaBots.bots.RemoveAll(b => b.trophies >= 3000), "needs a defender in every arena tier" },
        { "trophy formula apart", s => s.serverConfig.arena.trophy.kMax = 50, "arena.trophy" },
        { "ten-win reward", s => s.serverConfig.arena.tenWin.rewards[1].reward.rewardId = "Knight_Orbs", "arena.tenWin.rewards" },
        { "version", s => s.titleData.LatestVersion = "latest", "'latest' is not a version number" },
    };

    [Theory]
    [MemberData(nameof(BrokenServerData))]
    public void Broken_server_data_is_reported(string what, Action<ServerGameData> breakIt, string expected)
    {
        var data = DataSetGenerator.Build();
        // Built from the same shared data it is validated against, so both sides agree until the
        // edit, which touches only the server records.
        var server = DataSetGenerator.BuildServer(data);
        breakIt(server);
        var errors = StaticDataValidator.ValidateServer(data, server);
        Assert.True(errors.Any(e => e.Contains(expected, StringComparison.Ordinal)), $"{what}: no error mentions \"{expected}\":\n{string.Join("\n", errors)}");
    }

    [Fact]
    public void String_tables_must_agree_between_locales_and_hold_the_data_keys()
    {
        // A random name keeps test runs at the same time from writing into each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "umbrafell-strings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Writes one table file for one locale. The entries are the raw inside of a JSON
            // object, quotes included, and the doubled braces in the interpolated string come out
            // as single ones. The file name comes from the checker itself, which turns "System
            // Message" into SystemMessage.json.
            void Write(string locale, string table, string entries)
            {
                Directory.CreateDirectory(Path.Combine(folder, locale));
                File.WriteAllText(Path.Combine(folder, locale, StringTableChecker.FileName(table)), $"{{\"table\": \"{table}\", \"entries\": {{{entries}}}}}");
            }
            // The Korean table is well formed and serves as the counterpart: it has the {0}
            // placeholder and a closed <b> tag, but no 'Extra' entry.
            Write("ko-KR", "System Message", "\"Level_Open\": \"레벨 {0}에 열립니다\", \"OpenMail\": \"<b>우편함</b>\"");
            // Plants three errors against the Korean table: 'Level_Open' lacks {0}, 'OpenMail'
            // opens <b> once without closing it, and 'Extra' exists only here.
            Write("en-US", "System Message", "\"Level_Open\": \"Opens at level\", \"OpenMail\": \"<b>Mail\", \"Extra\": \"x\"");
            // Written for one locale only, so the English table is reported as missing. It holds
            // just "None", so 'Human', which the data needs, is reported as missing from the
            // Korean one.
            Write("ko-KR", "Race", "\"None\": \"없음\"");

            // Uses the full generated data to supply the keys that must exist. That is why
            // 'OpenArena' and the whole UnitName table are reported, although the tables above
            // never mention them.
            var data = DataSetGenerator.Build();
            var errors = StringTableChecker.Validate(data, folder);
            string[] expected =
            {
                "ko-KR/SystemMessage.json: 'Extra' is missing (en-US has it)",
                "SystemMessage.json 'Level_Open': placeholders differ",
                "en-US/SystemMessage.json 'OpenMail': <b> opened 1 and closed 0 times",
                "en-US/Race.json: table is missing (the other locale has it)",
                "ko-KR/SystemMessage.json: 'OpenArena' is missing",
                "ko-KR/Race.json: 'Human' is missing",
                "en-US/UnitName.json: table is missing",
            };
            // The tiny tables lack far more keys than are listed, so each expected text is
            // searched for separately and further errors are accepted.
            foreach (var e in expected)
                Assert.True(errors.Any(x => x.Contains(e, StringComparison.Ordinal)), $"no error mentions \"{e}\":\n{string.Join("\n", errors)}");
        }
        finally
        {
            // Deletes the folder with its locale subfolders, also after a failed assertion.
            Directory.Delete(folder, true);
        }
    }
}
