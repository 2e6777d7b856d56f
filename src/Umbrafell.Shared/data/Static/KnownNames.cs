/*
 * Holds the exact names, numbers and small tables that other code and the game data must agree on.
 * Short sets are written out as read-only lists, while the item names, season pass names and
 * effect kinds are put together from parts each time they are enumerated. Several sets lean on
 * each other: the equipment skills also stand in SkillNames, the summoned enemies in
 * RequiredUnits, the unlock ids in TutorialIds, and the six summon banners match the orb items. A
 * rename therefore has to be made in each set that holds the name. The weights of each summon
 * banner add up to 100.
 */
namespace Umbrafell.Data;

/// <summary>
/// Names that code looks up by exact text. The data must use these names exactly, or a lookup, a class
/// factory or a rule breaks quietly; the data test checks every one.
/// </summary>
public static class KnownNames
{
    /// <summary>Every skill the skill library implements; each needs a definition in the skill data.</summary>
    public static readonly IReadOnlyList<string> SkillNames = new[]
    {
        "AtkBoostSelf", "DefBoostSelf", "AtkBoostLow", "AtkBoostMid", "AtkBoostHigh", "DefBoostLow",
        "DefBoostMid", "DefBoostHigh", "AtkBoostBestHigh", "DefBoostBestHigh", "AtkDebuffLow", "AtkDebuffMid",
        "AtkDebuffHigh", "DefDebuffLow", "DefDebuffMid", "DefDebuffHigh", "CritBoostSelf", "CritBoostLow",
        "CritBoostMid", "CritBoostHigh", "CritBoostBestHigh", "EvasionBoostSelf", "EvasionBoostLow", "EvasionBoostMid",
        "EvasionBoostHigh", "CritDebuffLow", "CritDebuffMid", "CritDebuffHigh", "EvasionDebuffLow", "EvasionDebuffMid",
        "EvasionDebuffHigh", "MarkLow", "MarkMid", "MarkHigh", "ElectricShock", "SpdBoostSelf",
        "SpdBoostLow", "SpdBoostMid", "SpdBoostHigh", "SpdDebuffLow", "SpdDebuffMid", "SpdDebuffHigh",
        "HasteSelf", "HasteAll", "LongRangeForce", "RendingStrike", "FierceStrike", "ObliteratingStrike",
        "IronBash", "RuggedBash", "UnyieldingBash", "MightyCrash", "OverwhelmingCrash", "TranscendentCrash",
        "GaleSlash", "RelentlessSlash", "TempestuousSlash", "HyperFocus", "ShadowStep", "DisruptionLow",
        "DisruptionMid", "DisruptionHigh", "TauntLow", "TauntMid", "TauntHigh", "UnkillableLow",
        "UnkillableMid", "UnkillableHigh", "IronBody", "RangedGuard", "ManaShield", "SteelSkin",
        "MagicSeal", "DeadlyStrike", "WeakCrit", "WoundGouge", "Fury", "LoneattackTriple",
        "LonedamageTaken", "Loneregen", "ImmunitySelf", "ImmunityTarget", "ImmunityAll", "InvincibleSelf",
        "InvincibleTarget", "InvincibleAll", "InvincibleBattleStartTwoTurn", "GrandBarrierAll", "IgnoreearthAttacks", "IgnorewaterAttacks",
        "IgnorefireAttacks", "IgnoreDefense", "ImpenetrablePierce", "IndomitablePierce", "RapidPierce", "DestructivePierce",
        "RecoveryLow", "RecoveryMid", "RecoveryHigh", "FierceRecovery", "FortifiedRecovery", "RapidRecovery",
        "SharpRecovery", "FullRecoveryLow", "FullRecoveryMid", "FullRecoveryHigh", "CritHealLow", "CritHealMid",
        "CritHealHigh", "SacrificialBurst", "SacrificialStrike", "BloodExplosionHeal", "SacredBlessing", "BossFullHeal",
        "RegenLow", "RegenMid", "RegenHigh", "LifeStealLow", "LifeStealMid", "LifeStealHigh",
        "BloodThirst", "PurificationTarget", "PurificationAll", "DebuffCleanseSelf", "DispelAll", "CleansingRebirth",
        "RageAtTheBrink", "BleedLow", "BleedMid", "BleedHigh", "FlameLow", "FlameMid",
        "FlameHigh", "PoisonLow", "PoisonMid", "PoisonHigh", "StunLow", "StunMid",
        "StunHigh", "SleepLow", "SleepMid", "SleepHigh", "FrozenLow", "FrozenMid",
        "FrozenHigh", "Shackle", "StunAll", "ConfusionLow", "ConfusionMid", "ConfusionHigh",
        "SilenceLow", "SilenceMid", "SilenceHigh", "HealBlockLow", "HealBlockMid", "HealBlockHigh",
        "CurseLow", "CurseMid", "CurseHigh", "AtkGaugeDownLow", "AtkGaugeDownMid", "AtkGaugeDownHigh",
        "AtkGaugeUpLow", "AtkGaugeUpMid", "AtkGaugeUpHigh", "VengeanceLow", "VengeanceMid", "VengeanceHigh",
        "BindLow", "BindMid", "BindHigh", "GetSomeRestLow", "GetSomeRestMid", "GetSomeRestHigh",
        "SpeedDrain", "RandomOneSkillDecrementTurns", "GlowingWispSummon", "DecrepitBonesSummon", "AshSpiderSummon", "KinHordeSummon",
        "BloodboundSummon", "BonePactSummon", "CursedBindingSummon", "Division", "Annihilation", "CycleOfDeath",
        "EndlessSlaughter", "RapidFire", "ExplosiveBomb", "VenomBarrage", "WoundBlast", "CoordinatedAttack",
        "ShadowAttack", "AreaDestruction", "CounterAttackLow", "CounterAttackMid", "CounterAttackHigh", "EvasionRiposte",
        "FlameRetaliation", "PoisonRetaliation", "SleepRetaliation", "MeteorAll", "FallingThunderAll", "BloodExplosionAll",
        "FlameExplosion", "HeavenlyPillarAll", "Kraken", "HeavenlyLightArea", "BugExplosion", "PoisonExplosion",
        "RockfallAll", "StoneRootSummonAll", "FrostExplosionAll", "Meteor", "DarkLight", "DivineLight",
        "HeavenlyPillar", "HeavenlySwordOne", "FallingThunder", "AxeThrowAll", "SpearVolleyAll", "Eruption",
        "FlameEruption", "CrossSlash", "DiagonalSlash", "OmnidirectionalSlash", "MoveCrossSlash", "MoveDiagonalSlash",
        "MoveOmnidirectionalSlash", "PushBack", "PositionSwap",
    };

    /// <summary>The skills granted by equipment sets; they are never on a unit's own list.</summary>
    public static readonly IReadOnlyList<string> EquipmentSkillNames = new[]
    {
        "RandomOneSkillDecrementTurns", "InvincibleBattleStartTwoTurn", "HeavenlySwordOne",
    };

    /// <summary>Unit names code refers to, with the file they must be in.</summary>
    public static readonly IReadOnlyList<(string unitName, string file)> RequiredUnits = new[]
    {
        ("Brave Knight", StaticDataLoader.AllyUnitsFile), ("Fine Bowman", StaticDataLoader.AllyUnitsFile),
        ("Jovial Friar", StaticDataLoader.AllyUnitsFile), ("Wise Wizard", StaticDataLoader.AllyUnitsFile),
        ("Gentle Panda", StaticDataLoader.AllyAnimalUnitsFile),
        ("Bouncing Rabbit", StaticDataLoader.EnemyUnitsFile), ("Glowing Wisp", StaticDataLoader.EnemyUnitsFile),
        ("Decrepit Bones", StaticDataLoader.EnemyUnitsFile), ("Ash Spider", StaticDataLoader.EnemyUnitsFile),
        ("Onyx Widow", StaticDataLoader.EnemyUnitsFile), ("Necrotic Arachne", StaticDataLoader.EnemyUnitsFile),
        ("Stinky Skunk", StaticDataLoader.EnemyUnitsFile), ("Carcass Feeder", StaticDataLoader.EnemyUnitsFile),
        ("Brittle Archer", StaticDataLoader.EnemyUnitsFile), ("Sand Ghoul", StaticDataLoader.EnemyUnitsFile),
        ("Rank2SkullUnit", StaticDataLoader.SkullUnitsFile), ("Rank3SkullUnit", StaticDataLoader.SkullUnitsFile),
        ("Rank4SkullUnit", StaticDataLoader.SkullUnitsFile), ("Rank5SkullUnit", StaticDataLoader.SkullUnitsFile),
    };

    /// <summary>Enemies that only appear by a skill (summons and the curse form): never summoned by the player, so without weight.</summary>
    public static readonly IReadOnlyList<string> SummonedEnemyNames = new[]
    {
        "Glowing Wisp", "Decrepit Bones", "Ash Spider", "Onyx Widow", "Stinky Skunk", "Carcass Feeder", "Brittle Archer", "Sand Ghoul", "Bouncing Rabbit",
    };

    /// <summary>Item names code refers to (currencies, entry keys, books, skulls, potions, stones, orbs).</summary>
    public static IEnumerable<string> RequiredItems()
    {
        // The sequence is lazy and yields 51 names: 8 from this array, 3 single ones, 3 level
        // books, 3 skill books, 4 skulls, 24 potions and stones and 6 orbs. A name added here is
        // required of the item data from then on.
        string[] currencies = { "Gold", "Gem", "ActionEnergy", "PlayerLevelStone", "ArenaKey", "ExpDouble", "BattlePassTicket", "TowerKey" };
        // Yielded as they stand, since these names share no pattern a loop could build.
        foreach (var c in currencies) yield return c;
        // This name and the next two are single ones as well; dropping a yield takes that item out
        // of what the data must contain.
        yield return "SkillKey";
        yield return "ActionEnergyRefill";
        yield return "RepeatBattle";
        // Gives LevelUpBookEarth, LevelUpBookFire and LevelUpBookWater. Neutral is not in this
        // array, though the potions and skill stones below have it, so sharing one element list
        // would also require a LevelUpBookNeutral.
        foreach (var e in new[] { "Earth", "Fire", "Water" }) yield return "LevelUpBook" + e;
        // Gives SkillBookRare, SkillBookEpic and SkillBookLegendary; Common and Uncommon, which
        // the summon banners also use, get no book name.
        foreach (var r in new[] { "Rare", "Epic", "Legendary" }) yield return "SkillBook" + r;
        // Both ends count, so ranks 2 to 5 give four names, Rank2SkullUnit to Rank5SkullUnit. The
        // same four texts stand in RequiredUnits, so each skull has to exist as an item and as a
        // unit, and a change of the range belongs in both places.
        for (int rank = 2; rank <= 5; rank++) yield return $"Rank{rank}SkullUnit";
        // Four elements, three sizes and two kinds make 24 names. A fifth element would require 6
        // more items and a fourth size 8 more.
        foreach (var e in new[] { "Earth", "Water", "Fire", "Neutral" })
            foreach (var s in new[] { "Small", "Medium", "Large" })
            {
                // The only underscore stands before the size: Earth and Small give
                // EarthPotion_Small.
                yield return $"{e}Potion_{s}";
                // Here an underscore also follows the element: Earth and Small give
                // Earth_SkillStone_Small. Evening out the two patterns would break the lookup by
                // exact text.
                yield return $"{e}_SkillStone_{s}";
            }
        // One orb for each banner in SummonBanners, such as Wanderer_Orb. The banner names are
        // written out again here, so a new or renamed banner needs the same change in this array.
        foreach (var b in new[] { "Wanderer", "Knight", "Royal", "Raider", "Warlord", "Overlord" }) yield return b + "_Orb";
    }

    /// <summary>The tutorial ids code starts.</summary>
    public static readonly IReadOnlyList<string> TutorialIds = new[]
    {
        "GameStart", "BattleStart", "StandbyUnit", "HeavenlyCampaign", "Quest", "StarPoint", "LevelUp", "RankUp", "SkillUp",
        "StealSkill", "Awaken", "Promotion", "Trait", "OpenMail", "OpenArena", "OpenAwaken", "OpenSpecialEquip", "OpenAccessory",
        "OpenSkillStone", "OpenInfiniteTower",
    };

    /// <summary>The tutorial actions the tutorial runner knows.</summary>
    public static readonly IReadOnlyList<string> TutorialActions = new[] { "SimulateAnchorClick", "ChangeState", "SetScrollNormalizedPosition", "NoneAction" };

    /// <summary>Quest behaviours the quest factory can create (permanent campaign and kill quests are matched by pattern).</summary>
    public static readonly IReadOnlyList<string> QuestTypeNames = new[]
    {
        "Arena2Battle", "Arena120Battle", "Campaign4Win", "Win250CampaignStages", "CompleteAllDailyQuest", "CompleteAllWeeklyQuest",
        "CompleteAllMonthlyQuest", "CompleteAllDailyQuest5Times", "CompleteAllDailyQuest30Times", "AllProcessStepQuestCompleted",
        "DailyLoginQuest", "Summon2Heroes", "Summon25Heroes", "UpgradeEquipment", "UpgradeOneEquipmentToLevel12",
        "UpgradeTwoEquipmentsToLevel16", "Use30Mana", "LevelUpHero", "RankUpOneHeroTo4Star", "RankUpOneHeroTo5Star",
        "AwakenOneHeroOnce", "Unlock2HeroTraits", "DefeatGiantBoss15Times",
        "PermanentQuestCampaignWin5", "PermanentQuestCampaignWin10", "PermanentQuestCampaignWin15", "PermanentQuestCampaignWin20",
        "PermanentQuestBlackDemonKill50", "PermanentQuestDragonKill100", "PermanentQuestDrakeKill60", "PermanentQuestGiantKill100",
        "PermanentQuestGiantKill150", "PermanentQuestGiantKill200", "PermanentQuestGnollKill30", "PermanentQuestLizardKill30",
        "PermanentQuestMachineKill500", "PermanentQuestMermanKill40", "PermanentQuestMythicalKill200", "PermanentQuestMythicalKill250",
        "PermanentQuestMythicalKill300", "PermanentQuestMythicalKill350", "PermanentQuestMythicalKill400", "PermanentQuestMythicalKill500",
        "PermanentQuestOrcKill30", "PermanentQuestPurpleDemonKill50", "PermanentQuestRakinKill40", "PermanentQuestRedDemonKill50",
        "PermanentQuestWyvernKill60",
    };

    /// <summary>"PermanentQuest{Normal|Hard|Brutal|Nightmare}{Earthly|Heavenly}{main}7Clear": clear sub stage 7 of that main stage.</summary>
    public static readonly System.Text.RegularExpressions.Regex CampaignClearQuest =
        new("^PermanentQuest(Normal|Hard|Brutal|Nightmare)(Earthly|Heavenly)([1-9][0-9]?)7Clear$");

    /// <summary>
    /// Season pass mission types, 34 in all: 6 written out, 6 for obtained items and 22 for kills.
    /// Those for items and kills are joined from word lists, so a text search for a full name such
    /// as OrcKillSeasonPass does not lead here.
    /// </summary>
    public static IEnumerable<string> SeasonPassTypeNames()
    {
        // These six fit neither the pattern of kind and size nor that of the races below, so they
        // are spelled in full.
        foreach (var n in new[] { "PotionDungeonClearSeasonPass", "SpecialEquipmentDungeonClearSeasonPass", "AccessoryDungeonClearSeasonPass",
                     "SkillStoneDungeonClearSeasonPass", "ArenaClearSeasonPass", "DailyLoginSeasonPass" })
            yield return n;
        // Two kinds times three sizes, joined without an underscore: Potion and Large give
        // ItemObtainPotionLargeSeasonPass. The item names in RequiredItems place an underscore
        // before the size, so one text cannot be cut out of the other.
        foreach (var kind in new[] { "Potion", "SkillStone" })
            foreach (var size in new[] { "Large", "Medium", "Small" }) yield return $"ItemObtain{kind}{size}SeasonPass";
        // These are words used inside the type names, not members of Race: the name says Lizard
        // where KillMissionRaces has Race.Lizardman. Giant, Mechanic and MythicalCreature are in
        // KillMissionRaces but get no season pass name, so the two lists have to be kept
        // separately.
        foreach (var race in new[] { "BlackDemon", "Dragon", "Drake", "Gnoll", "Lizard", "Merman", "Orc", "PurpleDemon", "Rakin", "RedDemon", "Wyvern" })
        {
            // Each race gives two names, so Orc yields OrcKillSeasonPass here and
            // OrcKillSeasonPassMonthly next.
            yield return $"{race}KillSeasonPass";
            // The monthly form begins with the whole plain name, so code that tells the two apart
            // has to compare full names and not prefixes.
            yield return $"{race}KillSeasonPassMonthly";
        }
    }

    /// <summary>
    /// The special dungeon events carry their number inside the name, and no pattern covers them,
    /// so a fourth one would need its own entry.
    /// </summary>
    public static readonly IReadOnlyList<string> EventTypeNames = new[]
    {
        "HeroSummonEvent", "HeroUpgradeEvent", "EquipmentUpgradeEvent", "EquipmentHuntEvent", "SpecialDungeon1Event",
        "SpecialDungeon2Event", "SpecialDungeon3Event", "ArenaTakedownEvent",
    };

    /// <summary>Races the kill missions count; each must be the race of an enemy placed in some stage.</summary>
    public static readonly IReadOnlyList<Race> KillMissionRaces = new[]
    {
        Race.BlackDemon, Race.Dragon, Race.Drake, Race.Giant, Race.Gnoll, Race.Lizardman, Race.Mechanic, Race.Merman,
        Race.MythicalCreature, Race.Orc, Race.PurpleDemon, Race.Rakin, Race.RedDemon, Race.Wyvern,
    };

    /// <summary>The player level that opens each feature, by the unlock tutorial it starts.</summary>
    public static readonly IReadOnlyList<(string unlockId, int level)> FeatureUnlockLevels = new[]
    {
        ("OpenMail", 2), ("OpenArena", 3), ("OpenAwaken", 4), ("OpenSpecialEquip", 8), ("OpenAccessory", 10), ("OpenSkillStone", 12),
        ("OpenInfiniteTower", 15),
    };

    /// <summary>Rarity weights of each summon banner; the first three draw from heroes and animals, the others from monsters.</summary>
    public static readonly IReadOnlyList<(string banner, bool allyPool, (Rarity rarity, int weight)[] weights)> SummonBanners = new[]
    {
        ("Wanderer", true, new[] { (Rarity.Common, 50), (Rarity.Uncommon, 47), (Rarity.Rare, 3) }),
        ("Knight", true, new[] { (Rarity.Rare, 96), (Rarity.Epic, 3), (Rarity.Legendary, 1) }),
        ("Royal", true, new[] { (Rarity.Epic, 90), (Rarity.Legendary, 10) }),
        ("Raider", false, new[] { (Rarity.Common, 50), (Rarity.Uncommon, 47), (Rarity.Rare, 3) }),
        ("Warlord", false, new[] { (Rarity.Rare, 96), (Rarity.Epic, 3), (Rarity.Legendary, 1) }),
        ("Overlord", false, new[] { (Rarity.Epic, 90), (Rarity.Legendary, 10) }),
    };

    /// <summary>Pooled kinds that are effects drawn from a recipe (windows, slots, texts and scene objects draw themselves).</summary>
    public static IEnumerable<Umbrafell.App.PoolObject> EffectPoolKinds()
    {
        (int from, int to)[] ranges = { (2, 40), (45, 46), (48, 48), (50, 82), (91, 99), (143, 145), (158, 192), (197, 201) };
        // The pairs are numeric values of PoolObject with both ends included: (48, 48) is one
        // kind, (2, 40) is 39, and all ranges together give 127. They ascend without overlap, so
        // no value comes twice. The cast does not check that a member with that number exists, so
        // renumbering the enum or inserting a member in the middle changes which kinds are listed
        // without a compile error.
        foreach (var (from, to) in ranges)
            for (int v = from; v <= to; v++) yield return (Umbrafell.App.PoolObject)v;
    }

    /// <summary>Names of the attack presentations that throw the unit's weapon.</summary>
    public static bool ThrowsWeapon(AttackType type) => type is AttackType.RangeAttack or AttackType.RangeBombAttack
        or AttackType.RangeRockAttack or AttackType.RangePoisonAttack;
}
