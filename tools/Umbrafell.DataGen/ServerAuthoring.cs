/*
 * Assembles the server-side data: Build joins fixed tables for config, news and mails with arena
 * bots computed from the game data. Only Bots reads the StaticGameData, so its units, traits, unit
 * levels, equipment stats and equipment sets must be filled in before Build is called. The tables
 * refer to each other by text keys: a news body and the personal mail name a newsKey that
 * NewsRewards defines, and its entries name presets from the same object. Nothing here checks
 * those keys, so a rename has to be made at both ends.
 */
using Umbrafell.Data;
using static Umbrafell.DataGen.DataSetGenerator;

namespace Umbrafell.DataGen;

/// <summary>The local server's own files: its constants, the stand-in arena defenders, news, mails and title data.</summary>
internal static class ServerAuthoring
{
    public static ServerGameData Build(StaticGameData data) => new()
    {
        serverConfig = Config(),
        arenaBots = Bots(data),
        newsRewardTable = NewsRewards(),
        titleNews = News(),
        customMails = Mails(),
        personalMails = PersonalMails(),
        // The version the game is built as (Directory.Build.props): a newer one tells every lobby to update.
        titleData = new TitleDataFile { LatestVersion = "0.1.0" },
    };

    /// <summary>
    /// Two names here must match the shop's data: premiumProductId is the id of a product, and
    /// ActionEnergyRefill is the item that energy_refill_3 hands out. Units differ from field to
    /// field, as their names say: 180 seconds per energy makes 20 an hour, and the time zone offset
    /// of 540 minutes is nine hours.
    /// </summary>
    private static ServerConfigFile Config() => new()
    {
        seasonPassRotation = new SeasonPassRotationConfig { daily = "DayNumberModCount", weekly = "IsoWeekModCount", seasonal = "AdvanceWhenAllClaimed" },
        energy = new EnergyConfig
        {
            secondsPerEnergy = 180,
            refill = new EnergyRefillConfig { itemName = "ActionEnergyRefill", itemAmount = 60, adAmount = 60, gemAmount = 120, gemCost = 40 },
        },
        regen = new RegenConfig
        {
            skillKey = new KeyRegenConfig { amount = 1, intervalSeconds = 3600, max = 10 },
            arenaKey = new KeyRegenConfig { amount = 1, intervalSeconds = 3600, max = 10 },
            towerKey = new DailyResetConfig { dailyResetTo = 10 },
        },
        capacity = new CapacityConfig { step = 10, max = 200, baseGold = 100000, baseGem = 10 },
        freeGem = new FreeGemConfig
        {
            daily = new FreeGemDailyConfig { amount = 30, maxPerDay = 1 },
            ad = new FreeGemAdConfig { amount = 10, maxPerDay = 3, cooldownMinutes = 30 },
            repeat = new FreeGemRepeatConfig { amount = 100, threshold = 7 },
        },
        arena = new ArenaConfig
        {
            candidatesPerBatch = 5, refreshCooldownSec = 60, keyCost = 1,
            tenWin = new TenWinConfig { target = 10, rewards = { Gem(100), Item("Knight_Orb", 1) } },
            trophy = new TrophyFormulaConfig { kBase = 30, kMax = 40, kMin = 5, tierGapBonusPerBand = 2, floorWin = 20, floorLose = -20 },
        },
        codexGoldByBaseRank = { 1000, 2000, 5000, 10000, 20000, 50000 },
        seasonPass = new SeasonPassServerConfig { pointsPerStep = 150, premiumProductId = "seasonpass_premium" },
        expDoubleMinutesPerItem = 60,
        craft = new CraftConfig { needPerCraft = 10, baseCost = 10000, advancedCost = 100000 },
        promotionGoldPerBaseRank = 50000,
        stealSkillGemCost = 1,
        nicknameChangeCost = 10000,
        dailyFreeMinLevel = 2,
        equipmentStorageLimit = 2000,
        defaultTzOffsetMinutes = 540,
        accountExpPerStageExp = 5,
    };

    /// <summary>
    /// Must be at least 2, since the trophy spread divides by BotCount - 1. Above 30 the nicknames
    /// start to repeat.
    /// </summary>
    public const int BotCount = 30;
    public const int TopTrophies = 3200;

    /// <summary>
    /// The lengths of the two word lists share no common factor, which is why stepping through both
    /// at once gives 6 x 5 = 30 different pairs; two lists of six would give only six. The words
    /// are parts of name-table keys such as Bot_Quiet_Lantern, so a changed word needs new entries
    /// there.
    /// </summary>
    private static readonly string[] NickFirst = { "Quiet", "Amber", "Rusty", "Silver", "Mossy", "Brisk" };
    private static readonly string[] NickSecond = { "Lantern", "Fox", "Anvil", "Heron", "Thistle" };

    /// <summary>
    /// Thirty defenders spread evenly from 0 to the top trophy count, so every tier has opponents: stronger bands field
    /// rarer heroes at higher ranks and levels, each wearing a weapon and an armour piece.
    /// </summary>
    private static ArenaBotFile Bots(StaticGameData data)
    {
        // The order matters: the unit catalogue is built from the skill catalogue, and the factory
        // needs both.
        var skills = data.BuildSkillCatalogue();
        var units = data.BuildUnitCatalogue(skills);
        var factory = new UnitDataInitializer(units, new HeroDataContext(skills, units.StatsCoefficients) { TraitData = data.traits, UnitExpData = data.unitLevels });
        var heroes = data.allyUnits.units.Select(u => u.unitBaseStat!).ToList();
        var file = new ArenaBotFile();
        for (int b = 0; b < BotCount; b++)
        {
            // The cast keeps the fraction for Round: bot index 2 gets 220.69, so 221, where
            // integer division would give 220. The first bot lands on 0 and the last exactly on
            // TopTrophies.
            int trophies = Round((double)b * TopTrophies / (BotCount - 1));
            double band = (double)trophies / TopTrophies;
            // Gives ranks 1 to 5. The factor is 4.99 because a full 5 would put the top bot, whose
            // band is 1, at rank 6. Bot index 15 has 1655 trophies, a band of 0.517, and so rank
            // 3.
            int bandRank = 1 + (int)(band * 4.99);
            // Heroes may start one rank above the band, up to 5, so the weakest bots choose among
            // base ranks 1 and 2.
            var pool = heroes.Where(h => h.baseRank <= Math.Min(5, bandRank + 1)).ToList();
            var bot = new ArenaBot
            {
                playerId = $"bot-{b + 1:000}",
                // A key of the bots' name table: each player reads the name in their own language. Six first words
                // against five second words give thirty names, neighbours differing in both words.
                nickname = $"Bot_{NickFirst[b % NickFirst.Length]}_{NickSecond[b % NickSecond.Length]}",
                trophies = trophies,
            };
            // The seed depends only on the bot's index, so a bot's random sequence is the same on
            // every run and is not shifted by the other bots. Its ten pieces share one sequence,
            // so changing their order can change their rolls.
            var equipment = new EquipmentDataInitializer(data.equipmentStats.amountBaseValue, data.equipmentStats.rateBaseValue, new Random(7000 + b));
            // Runs until five different heroes are found, with k also advancing past duplicates.
            // The pool must therefore offer five distinct names to a walk in steps of 3, which
            // reaches only a third of the entries when the pool size is a multiple of 3.
            for (int k = 0; bot.units.Count < 5; k++)
            {
                var kind = pool[(b * 7 + k * 3) % pool.Count];
                if (bot.units.Any(u => u.unitName == kind.unitName)) continue;
                // A hero is never fielded below its base rank: base rank 2 in band rank 1 gives
                // rank 2. For bot index 15 and a hero of rank 3, the next lines give level 24
                // under a cap of 30, and awaken 2.
                int rank = Math.Max(kind.baseRank, bandRank);
                int level = Math.Clamp(Round(1 + band * 45), 1, 10 * rank);
                int awaken = Math.Min(rank, (int)(band * 5));
                var hero = factory.CreateInitialUnitSaveData(kind.unitName, level, rank, awaken)!;
                // Numbered from the count before the hero is added, so ids run from bot-001-hero-1
                // to bot-001-hero-5. The gear ids and links below are built on this one, so it has
                // to be set first.
                hero.uniqueId = $"{bot.playerId}-hero-{bot.units.Count + 1}";
                int gearRank = Math.Min(6, rank);
                int gearLevel = Math.Min(16, (int)(band * 16));
                foreach (var (set, type) in new[] { (EquipmentSet.AttackSet, EquipmentType.Weapon), (EquipmentSet.HealthSet, EquipmentType.Armor) })
                {
                    // Set values count from 1 while the list counts from 0, hence the minus one;
                    // the type value is used as an index directly. Both lists must stay in enum
                    // order.
                    var asset = data.equipmentSets.equipmentDatas[(int)set - 1].datas[(int)type];
                    var piece = equipment.CreateInitialEquipmentSaveData(asset, gearRank, gearLevel);
                    piece.uniqueId = $"{hero.uniqueId}-{type.ToString().ToLowerInvariant()}";
                    piece.isEquipped = true;
                    piece.equippedUnitId = hero.uniqueId;
                    // The link is kept on both sides, on the piece and on the hero. Everything
                    // that is not a weapon goes to the armour slot, so a third type in the loop
                    // above needs its own branch.
                    if (type == EquipmentType.Weapon) hero.weaponUniqueId = piece.uniqueId;
                    else hero.armorUniqueId = piece.uniqueId;
                    bot.equipments.Add(piece);
                }
                bot.units.Add(hero);
            }
            bot.profileUnit = bot.units[0].unitName;
            file.bots.Add(bot);
        }
        return file;
    }

    /// <summary>
    /// The winter entry's expiry is written again in that item's body in News; keep the two equal.
    /// </summary>
    private static NewsRewardTableFile NewsRewards() => new()
    {
        RewardPresets = { ["Welcome"] = new List<RewardData> { Gem(300), Gold(50000), Item("Knight_Orb", 1) } },
        RewardsByNewsKey =
        {
            ["news-welcome"] = new NewsRewardEntry { presets = { "Welcome" } },
            // A festival gift for its weeks only.
            ["news-winter"] = new NewsRewardEntry
            {
                presets = { "Welcome" }, extra = { Item("Knight_Orb", 1) }, startsUtc = "2026-11-28T00:00:00Z", expiresUtc = "2027-01-31T00:00:00Z",
            },
            // Not news for anyone: the personal starter mail borrows its title and text.
            ["news-starter"] = new NewsRewardEntry
            {
                extra = { Gold(20000) }, IsPublic = false, target = new NewsTargeting { segmentId = "new-players" },
            },
        },
    };

    /// <summary>Titles and messages are keys of the "News" string table, so each player reads them in their own language.</summary>
    private static TitleNewsFile News() => new()
    {
        news =
        {
            new TitleNewsItem
            {
                // The body takes two shapes: an object with a newsKey where the item is tied to an
                // entry in NewsRewards, or plain text that converts to a JSON string. Items are
                // listed newest first.
                title = "News_Welcome_Title",
                body = System.Text.Json.Nodes.JsonNode.Parse("""{"newsKey": "news-welcome", "message": "News_Welcome_Message", "expiresUtc": ""}"""),
                timestampUtc = "2026-12-20T00:00:00Z",
            },
            new TitleNewsItem { title = "News_Arena_Title", body = "News_Arena_Message", timestampUtc = "2026-12-10T00:00:00Z" },
            new TitleNewsItem { title = "News_Season_Title", body = "News_Season_Message", timestampUtc = "2026-12-01T00:00:00Z" },
            new TitleNewsItem
            {
                title = "News_Starter_Title",
                body = System.Text.Json.Nodes.JsonNode.Parse("""{"newsKey": "news-starter", "message": "News_Starter_Message", "expiresUtc": ""}"""),
                timestampUtc = "2026-11-30T00:00:00Z",
            },
            new TitleNewsItem
            {
                title = "News_Winter_Title",
                body = System.Text.Json.Nodes.JsonNode.Parse("""{"newsKey": "news-winter", "message": "News_Winter_Message", "expiresUtc": "2027-01-31T00:00:00Z"}"""),
                timestampUtc = "2026-11-28T00:00:00Z",
            },
        },
    };

    /// <summary>
    /// Each mail has its own id and time window. Only the veteran mail sets an audience, from
    /// player level 5; the others leave that field at its default.
    /// </summary>
    private static CustomMailFile Mails() => new()
    {
        mails =
        {
            new CustomMail
            {
                id = "mail-welcome", title = "Mail_Welcome_Title", message = "Mail_Welcome_Message",
                startsUtc = "2026-01-01T00:00:00Z", expiresUtc = "2030-01-01T00:00:00Z", rewards = { Gem(100), Reward(ItemType.ActionEnergy, "ActionEnergy", 60) },
            },
            new CustomMail
            {
                id = "mail-veteran", title = "Mail_Veteran_Title", message = "Mail_Veteran_Message",
                startsUtc = "2026-01-01T00:00:00Z", expiresUtc = "2030-01-01T00:00:00Z", rewards = { Gold(30000) }, audience = new MailAudience { minPlayerLevel = 5 },
            },
            new CustomMail
            {
                id = "mail-launch", title = "Mail_Launch_Title", message = "Mail_Launch_Message",
                startsUtc = "2026-01-01T00:00:00Z", expiresUtc = "2026-06-30T00:00:00Z", rewards = { Gem(50) },
            },
        },
    };

    /// <summary>
    /// This mail lists its own rewards, and its 20000 gold repeats the extra of the news-starter
    /// entry, so a change of amount concerns both places.
    /// </summary>
    private static PersonalMailFile PersonalMails() => new()
    {
        mails = { new PersonalMailTemplate { id = "pm-starter", newsKey = "news-starter", note = "every new account", rewards = { Gold(20000), Gem(50) } } },
    };
}
