/*
 * Turns the role, name and race tables below into finished units. Fill runs five Build methods
 * that choose values by index arithmetic and pass them to NewUnit, which derives stats and look
 * and records the skills used in a shared set. Fill then hands leftover skills to regular
 * monsters, stores the files, links heroes to recipes and lets UnitData compute the catalogue
 * stats. Drafts and files hold the same unit objects, so late changes reach the output. Nothing is
 * random: an entry's position in its array decides what it gets. data.statsCoefficients must be
 * set before Fill runs.
 */
using Umbrafell.Data;

namespace Umbrafell.DataGen;

/// <summary>Heroes, animals, promotion results, enemies, bosses, summons and skull units, with the promotion recipes.</summary>
internal static class UnitsAuthoring
{
    /// <summary>
    /// The order matters: regular monsters and bosses take their role by position modulo 8, so
    /// moving an entry reassigns the roles of existing enemies.
    /// </summary>
    private static readonly UnitType[] Roles =
        { UnitType.Attacker, UnitType.Defender, UnitType.Supporter, UnitType.Mage, UnitType.Booster, UnitType.Healer, UnitType.Assassin, UnitType.Tanker };

    /// <summary>
    /// The position here is the index i in BuildHeroes, and it also selects from HeroNames and
    /// HeroRaces, whose rows must therefore have five entries in this same order.
    /// </summary>
    private static readonly Rarity[] HeroRarities = { Rarity.Common, Rarity.Uncommon, Rarity.Rare, Rarity.Epic, Rarity.Legendary };

    // Hero names by role, Common to Legendary.
    private static readonly Dictionary<UnitType, string[]> HeroNames = new()
    {
        [UnitType.Attacker] = new[] { "Rookie Swordsman", "Stout Mercenary", "Brave Knight", "Crimson Duelist", "Dawn Champion" },
        [UnitType.Defender] = new[] { "Village Guard", "Iron Sentinel", "Oak Warden", "Granite Bulwark", "Aegis Paragon" },
        [UnitType.Supporter] = new[] { "Hedge Archer", "Lantern Scout", "Fine Bowman", "Storm Herald", "Sky Marshal" },
        [UnitType.Mage] = new[] { "Ember Apprentice", "Frost Adept", "Wise Wizard", "Astral Sage", "Void Archmage" },
        [UnitType.Booster] = new[] { "Swift Runner", "Tinker Drummer", "Wind Dancer", "Thunder Piper", "Tempest Bard" },
        [UnitType.Healer] = new[] { "Herb Gatherer", "Jovial Friar", "Moss Druid", "Radiant Cleric", "Dawn Saint" },
        [UnitType.Assassin] = new[] { "Alley Cutpurse", "Shadow Stalker", "Night Blade", "Silent Viper", "Eclipse Reaper" },
        [UnitType.Tanker] = new[] { "Burly Porter", "Stone Hauler", "Anvil Brother", "Iron Colossus", "Titan Heart" },
    };

    /// <summary>
    /// Index 4, the Legendary race, is used a second time for the Mythic promotion result of the
    /// same role.
    /// </summary>
    private static readonly Dictionary<UnitType, Race[]> HeroRaces = new()
    {
        [UnitType.Attacker] = new[] { Race.Human, Race.Human, Race.Human, Race.Elf, Race.Angel },
        [UnitType.Defender] = new[] { Race.Human, Race.Dwarf, Race.Dryad, Race.Dwarf, Race.Angel },
        [UnitType.Supporter] = new[] { Race.Halfling, Race.Gnome, Race.Elf, Race.Elf, Race.Human },
        [UnitType.Mage] = new[] { Race.Human, Race.Gnome, Race.Human, Race.DarkElf, Race.DarkElf },
        [UnitType.Booster] = new[] { Race.Halfling, Race.Gnome, Race.Elf, Race.Dwarf, Race.Halfling },
        [UnitType.Healer] = new[] { Race.Halfling, Race.Human, Race.Dryad, Race.Human, Race.Angel },
        [UnitType.Assassin] = new[] { Race.Human, Race.DarkElf, Race.Elf, Race.DarkElf, Race.DarkElf },
        [UnitType.Tanker] = new[] { Race.Human, Race.Dwarf, Race.Dwarf, Race.Human, Race.Angel },
    };

    /// <summary>
    /// Styles and Attacks are cycled by index and may differ in length. The Style in an attack pair
    /// is set by hand and need not agree with StyleOf: the Defender's RangeRockAttack is Melee
    /// here, while StyleOf calls it Range. Emphasis needs five shares that add up to 1.
    /// </summary>
    private sealed record RoleShape(AttackStyle[] Styles, (Style style, AttackType type)[] Attacks, Size Size, float[] Emphasis, string Body);

    // Emphasis: share of the primary budget for strength, intelligence, endurance, dexterity, quickness.
    private static readonly Dictionary<UnitType, RoleShape> Shapes = new()
    {
        [UnitType.Attacker] = new(new[] { AttackStyle.Knight, AttackStyle.King, AttackStyle.Rook },
            new[] { (Style.Melee, AttackType.MeleeAttack), (Style.Melee, AttackType.MeleeAttack), (Style.Range, AttackType.RangeAttack) },
            Size.Medium, new[] { 0.30f, 0.10f, 0.20f, 0.22f, 0.18f }, "Armored"),
        [UnitType.Defender] = new(new[] { AttackStyle.King, AttackStyle.Pawn },
            new[] { (Style.Melee, AttackType.MeleeAttack), (Style.Melee, AttackType.RangeRockAttack) },
            Size.Large, new[] { 0.20f, 0.10f, 0.32f, 0.18f, 0.20f }, "Armored"),
        [UnitType.Supporter] = new(new[] { AttackStyle.Rook, AttackStyle.Queen },
            new[] { (Style.Range, AttackType.RangeAttack), (Style.Range, AttackType.RangeBombAttack), (Style.Magic, AttackType.HoverStrikeMagicYellowMoon) },
            Size.Medium, new[] { 0.20f, 0.20f, 0.20f, 0.20f, 0.20f }, "Light"),
        [UnitType.Mage] = new(new[] { AttackStyle.Bishop, AttackStyle.Queen },
            new[] { (Style.Magic, AttackType.DropMagicFire), (Style.Magic, AttackType.DropMagicRockPillar), (Style.Magic, AttackType.DropMagicThunder),
                    (Style.Magic, AttackType.DropMagicBeamRed), (Style.Magic, AttackType.DropMagicRock), (Style.Magic, AttackType.ThrowMagicFire),
                    (Style.Magic, AttackType.ThrowMagicIce), (Style.Magic, AttackType.ThrowMagicLaser) },
            Size.Medium, new[] { 0.10f, 0.32f, 0.18f, 0.20f, 0.20f }, "Robed"),
        [UnitType.Booster] = new(new[] { AttackStyle.Queen, AttackStyle.Knight },
            new[] { (Style.Range, AttackType.RangePoisonAttack), (Style.Magic, AttackType.ThrowMagicElectricBall), (Style.Magic, AttackType.ThrowMagicFrozenGround) },
            Size.Small, new[] { 0.16f, 0.18f, 0.16f, 0.22f, 0.28f }, "Light"),
        // Healers slide: the heal move is worked out only for Rook, Bishop and Queen.
        [UnitType.Healer] = new(new[] { AttackStyle.Bishop, AttackStyle.Queen },
            new[] { (Style.Magic, AttackType.DropMagicBeamGreen), (Style.Magic, AttackType.ThrowMagicYellowBlood) },
            Size.Medium, new[] { 0.10f, 0.28f, 0.26f, 0.18f, 0.18f }, "Robed"),
        [UnitType.Assassin] = new(new[] { AttackStyle.Knight, AttackStyle.Bishop },
            new[] { (Style.Melee, AttackType.MeleeAttack), (Style.Melee, AttackType.HoverStrikeMagicDagger) },
            Size.Small, new[] { 0.22f, 0.10f, 0.14f, 0.28f, 0.26f }, "Light"),
        [UnitType.Tanker] = new(new[] { AttackStyle.Pawn, AttackStyle.King },
            new[] { (Style.Melee, AttackType.MeleeAttack) },
            Size.Large, new[] { 0.25f, 0.08f, 0.35f, 0.16f, 0.16f }, "Brute"),
    };

    // Skills by role: the Active buff-state openers first, then the rest of the role's kit.
    private static readonly Dictionary<UnitType, (string[] openers, string[] kit, string signature)> RoleSkills = new()
    {
        [UnitType.Attacker] = (new[] { "AtkBoostSelf", "CritBoostSelf" },
            new[] { "FierceStrike", "RendingStrike", "DeadlyStrike", "WeakCrit", "Fury", "CrossSlash", "MoveCrossSlash", "GaleSlash", "LifeStealLow", "Annihilation", "CounterAttackLow", "PushBack" },
            "ObliteratingStrike"),
        [UnitType.Defender] = (new[] { "TauntLow", "TauntMid", "DefBoostSelf" },
            new[] { "IronBody", "RangedGuard", "ManaShield", "CounterAttackMid", "IronBash", "RuggedBash", "UnyieldingBash", "BloodThirst", "VengeanceLow", "DefBoostLow" },
            "SteelSkin"),
        [UnitType.Supporter] = (new[] { "AtkBoostLow", "DefBoostMid", "AtkBoostMid" },
            new[] { "AtkBoostBestHigh", "DefBoostBestHigh", "CritBoostLow", "CritBoostMid", "ImmunityTarget", "InvincibleTarget", "RapidFire", "CoordinatedAttack", "ExplosiveBomb", "AccuracyShot" },
            "GrandBarrierAll"),
        [UnitType.Mage] = (new[] { "MeteorAll", "FallingThunder", "Meteor" },
            new[] { "FlameLow", "FlameMid", "DarkLight", "FrostExplosionAll", "FrozenLow", "SleepLow", "ElectricShock", "MarkLow", "HeavenlyLightArea", "FlameHigh" },
            "StunAll"),
        [UnitType.Booster] = (new[] { "SpdBoostSelf", "SpdBoostLow", "HasteSelf" },
            new[] { "SpdBoostMid", "SpdBoostHigh", "AtkGaugeUpLow", "AtkGaugeUpMid", "AtkGaugeDownLow", "SpdDebuffLow", "BindLow", "GetSomeRestLow", "SpeedDrain", "LongRangeForce", "VenomBarrage" },
            "HasteAll"),
        [UnitType.Healer] = (new[] { "RecoveryLow", "RecoveryMid", "RegenLow" },
            new[] { "FullRecoveryLow", "RegenMid", "PurificationTarget", "PurificationAll", "DebuffCleanseSelf", "CritHealLow", "RecoveryHigh", "ImmunitySelf", "FullRecoveryMid" },
            "SacredBlessing"),
        [UnitType.Assassin] = (new[] { "ShadowStep", "EvasionBoostSelf", "ShadowAttack" },
            new[] { "DiagonalSlash", "OmnidirectionalSlash", "MoveDiagonalSlash", "WoundGouge", "BleedLow", "BleedMid", "EvasionRiposte", "RelentlessSlash", "TempestuousSlash", "CritDebuffLow" },
            "Division"),
        [UnitType.Tanker] = (new[] { "TauntHigh", "UnkillableLow", "DefBoostSelf" },
            new[] { "MightyCrash", "OverwhelmingCrash", "TranscendentCrash", "CounterAttackHigh", "VengeanceMid", "FlameRetaliation", "PoisonRetaliation", "Loneregen", "IronBody" },
            "MagicSeal"),
    };

    /// <summary>
    /// Indexed by the number of the Rarity value, as is WeightByRarity, so both need a slot for
    /// each number in use. This is the total of the five primary stats before the bonus for
    /// ExtraLarge units.
    /// </summary>
    private static readonly int[] BudgetByRarity = { 0, 100, 115, 130, 150, 175, 205 };
    /// <summary>
    /// The weight also steers Fill: an enemy with weight 0 is not counted as a regular monster and
    /// receives no leftover skills.
    /// </summary>
    private static readonly float[] WeightByRarity = { 0, 10, 8, 6, 4, 2, 0 };

    /// <summary>
    /// Pairs an output element with a short way to its stats. Stat returns the element's own
    /// object, so setting a weight through it changes what ends up in the file.
    /// </summary>
    private sealed class Draft
    {
        public UnitBaseStatAndAssetData Element = null!;
        public UnitBaseStat Stat => Element.unitBaseStat!;
    }

    /// <summary>
    /// The order of the steps is fixed: all units are built before leftover skills are known, the
    /// leftovers are dealt out before the catalogue is evaluated, and FillPrimaryValues comes last
    /// because it walks the stored files.
    /// </summary>
    public static void Fill(StaticGameData data)
    {
        // NewUnit adds each skill it is given, so after the five Build calls this holds the skills
        // in use. BossFullHeal is named in the filter below to keep it off regular monsters even
        // if no boss carried it.
        var covered = new HashSet<string>(StringComparer.Ordinal);

        var allies = BuildHeroes(covered);
        var animals = BuildAnimals(covered);
        var promotions = BuildPromotionResults(covered);
        var enemies = BuildEnemies(covered);
        var skulls = BuildSkulls(covered);

        // Every skill of the library that no unit carries yet goes to the regular monsters, round-robin.
        var uncovered = SkillTable.Rows.Where(r => !r.IsEquipmentSkill && !covered.Contains(r.Name) && r.Name != "BossFullHeal")
            .Select(r => r.Name).ToList();
        // Bosses drop out by size and weight, summons and the rabbit by weight. What remains are
        // the 48 entries of Regulars, each starting with one opener and so with room for three
        // more skills.
        var regulars = enemies.Where(e => e.Stat.size != Size.ExtraLarge && e.Stat.weight > 0).ToList();
        // Kept across names, so the search for the next skill starts just after the monster that
        // took the last one and the extras spread evenly.
        int slot = 0;
        foreach (var name in uncovered)
        {
            // Two rounds at most: a name moves past monsters that are full or already have it, and
            // is passed over if none can take it. With no regulars the bound is 0, so the modulo
            // inside is not reached with a zero divisor.
            for (int tries = 0; tries < regulars.Count * 2; tries++)
            {
                var target = regulars[slot++ % regulars.Count];
                // The skill list is the one already inside the unit's stats, so adding here is
                // enough. The cap is four skills per monster.
                if (target.Stat.skill.Count < 4 && !target.Stat.skill.Contains(name)) { target.Stat.skill.Add(name); break; }
            }
        }

        data.allyUnits = new UnitFile { category = "ally", units = allies.Select(d => d.Element).ToList() };
        data.allyAnimalUnits = new UnitFile { category = "ally_animal", units = animals.Select(d => d.Element).ToList() };
        data.promotionUnits = new UnitFile { category = "promotion", units = promotions.Select(d => d.Element).ToList() };
        data.enemyUnits = new UnitFile { category = "enemy", units = enemies.Select(d => d.Element).ToList() };
        data.skullUnits = new UnitFile { category = "skull", units = skulls.Select(d => d.Element).ToList() };
        // Called after allyUnits is stored, yet the promotionUnitId it sets still reaches that
        // file, because the file lists the same elements as the drafts.
        data.promotions = BuildRecipes(allies);
        FillPrimaryValues(data);
    }

    /// <summary>Boss names by what they guard: campaign main stages, then the dungeons and the tower.</summary>
    public static readonly string[] EarthlyBosses =
        { "Goblin Warlord", "Bone Tyrant", "Bog Hydra", "Orc Overlord", "Gnoll Packmaster", "Lizard King", "Tide Caller", "Rakin Elder", "Iron Juggernaut", "Mountain Titan", "Wyvern Matriarch" };

    public static readonly string[] HeavenlyBosses =
        { "Ash Demon Lord", "Crimson Archfiend", "Violet Archfiend", "Elder Dragon", "Storm Drake Lord", "Celestial Griffin", "Sky Leviathan", "Fallen Seraph", "Ancient Colossus" };

    /// <summary>
    /// BuildEnemies joins the three boss arrays in the order Earthly, Heavenly, Dungeon: positions
    /// 0 to 10, 11 to 19 and 20 to 23. Adding a boss to an earlier array shifts the role, attack
    /// and skills of those after it.
    /// </summary>
    public static readonly string[] DungeonBosses = { "Necrotic Arachne", "Elemental Prime", "Crypt Pharaoh", "Tower Warden" };

    /// <summary>
    /// Looked up by exact name in BuildEnemies, so a boss needs an entry here spelled the same way;
    /// a missing one makes First throw.
    /// </summary>
    private static readonly (string name, Race race)[] BossRaces =
    {
        ("Goblin Warlord", Race.Goblin), ("Bone Tyrant", Race.Skeleton), ("Bog Hydra", Race.Monster), ("Orc Overlord", Race.Orc),
        ("Gnoll Packmaster", Race.Gnoll), ("Lizard King", Race.Lizardman), ("Tide Caller", Race.Merman), ("Rakin Elder", Race.Rakin),
        ("Iron Juggernaut", Race.Mechanic), ("Mountain Titan", Race.Giant), ("Wyvern Matriarch", Race.Wyvern),
        ("Ash Demon Lord", Race.BlackDemon), ("Crimson Archfiend", Race.RedDemon), ("Violet Archfiend", Race.PurpleDemon),
        ("Elder Dragon", Race.Dragon), ("Storm Drake Lord", Race.Drake), ("Celestial Griffin", Race.MythicalCreature),
        ("Sky Leviathan", Race.MythicalMonster), ("Fallen Seraph", Race.Angel), ("Ancient Colossus", Race.Golem),
        ("Necrotic Arachne", Race.Insect), ("Elemental Prime", Race.Elemental), ("Crypt Pharaoh", Race.Mummy), ("Tower Warden", Race.Golem),
    };

    /// <summary>Regular monsters: two of each race the kill missions count, then one each of twenty other races.</summary>
    public static readonly (string name, Race race)[] Regulars =
    {
        ("Ashen Fiend", Race.BlackDemon), ("Soot Demon", Race.BlackDemon),
        ("Cinder Dragon", Race.Dragon), ("Moss Dragon", Race.Dragon),
        ("Cliff Drake", Race.Drake), ("Marsh Drake", Race.Drake),
        ("Hill Giant", Race.Giant), ("Frost Giant", Race.Giant),
        ("Scrap Gnoll", Race.Gnoll), ("Howling Gnoll", Race.Gnoll),
        ("Reed Lizardman", Race.Lizardman), ("Swamp Spearman", Race.Lizardman),
        ("Clockwork Sentry", Race.Mechanic), ("Brass Automaton", Race.Mechanic),
        ("Tide Merman", Race.Merman), ("Reef Warrior", Race.Merman),
        ("Star Griffin", Race.MythicalCreature), ("Gloom Chimera", Race.MythicalCreature),
        ("Tusk Raider", Race.Orc), ("Orc Brawler", Race.Orc),
        ("Violet Imp", Race.PurpleDemon), ("Plum Tormentor", Race.PurpleDemon),
        ("Rakin Skirmisher", Race.Rakin), ("Rakin Shaman", Race.Rakin),
        ("Scarlet Imp", Race.RedDemon), ("Blood Horn", Race.RedDemon),
        ("Dune Wyvern", Race.Wyvern), ("Storm Wyvern", Race.Wyvern),
        ("Cave Goblin", Race.Goblin), ("Rattle Skeleton", Race.Skeleton), ("Green Slime", Race.Slime), ("Shambling Corpse", Race.Zombie),
        ("Thorn Beetle", Race.Insect), ("Clay Golem", Race.Golem), ("Spark Elemental", Race.Elemental), ("Wild Wolf", Race.Animal),
        ("Tunnel Kobold", Race.Kobold), ("Bridge Troll", Race.Troll), ("Dusk Vampire", Race.Vampire), ("Wrapped Mummy", Race.Mummy),
        ("Hulking Bugbear", Race.Bugbear), ("Hobgoblin Captain", Race.Hobgoblin), ("Club Ogre", Race.Ogre), ("Twin Head Ettin", Race.Ettin),
        ("Wild Dryad", Race.Dryad), ("Dusk Elf Archer", Race.DarkElf), ("Bog Horror", Race.Monster), ("Abyss Maw", Race.MythicalMonster),
    };

    /// <summary>
    /// Position is meaningful: BuildEnemies picks skill, race, attack and size by index, so index
    /// 6, the Brittle Archer, is the one with a ranged attack. Keep the order in step with
    /// summonSkills.
    /// </summary>
    public static readonly string[] SummonNames =
        { "Glowing Wisp", "Decrepit Bones", "Ash Spider", "Onyx Widow", "Stinky Skunk", "Carcass Feeder", "Brittle Archer", "Sand Ghoul" };

    /// <summary>
    /// Makes one hero for each role and rarity, 8 * 5 = 40. The index i walks through the role's
    /// attacks, styles, openers and kit at once, so heroes of one role differ without a
    /// hand-written entry for each.
    /// </summary>
    private static List<Draft> BuildHeroes(HashSet<string> covered)
    {
        var heroes = new List<Draft>();
        foreach (var role in Roles)
        {
            for (int i = 0; i < HeroRarities.Length; i++)
            {
                var rarity = HeroRarities[i];
                var shape = Shapes[role];
                // With three Attacker attacks, i = 0 to 4 picks 0, 1, 2, 0, 1, so the third hero
                // would be ranged and the fourth is melee again.
                var (style, attack) = shape.Attacks[i % shape.Attacks.Length];
                var attackStyle = shape.Styles[i % shape.Styles.Length];
                // The sum of the two enum numbers wraps to 0 to 3: role value 3 with rarity value
                // 2 gives 5 % 4 = 1.
                var element = (UnitAttribute)(((int)role + (int)rarity) % 4);
                var name = HeroNames[role][i];
                string weapon = WeaponFor(role, attack);
                // Four heroes replace the values picked above. The weapon is set as well because
                // WeaponFor has already run on the old attack: without its case the Brave Knight
                // (i = 2) would be a Rook with a Spear.
                switch (name)
                {
                    case "Brave Knight": (attackStyle, style, attack, weapon) = (AttackStyle.Knight, Style.Melee, AttackType.MeleeAttack, "Sword"); break;
                    case "Fine Bowman": (attackStyle, style, attack, weapon) = (AttackStyle.Rook, Style.Range, AttackType.RangeAttack, "Arrow"); break;
                    case "Jovial Friar": (attackStyle, style, attack, weapon) = (AttackStyle.Bishop, Style.Magic, AttackType.DropMagicBeamGreen, ""); break;
                    case "Wise Wizard": (attackStyle, style, attack, weapon) = (AttackStyle.Queen, Style.Magic, AttackType.DropMagicFire, "Staff"); break;
                }
                // This total includes the opener and, for a Legendary, the signature skill.
                int count = rarity switch { Rarity.Common or Rarity.Uncommon => 3, Rarity.Legendary => 5, _ => 4 };
                var kit = RoleSkills[role];
                // Openers and signatures are added without a SkillExists check, so their names
                // have to match SkillTable exactly.
                var skills = new List<string> { kit.openers[i % kit.openers.Length] };
                // A Legendary stops one short to leave room for the signature. The loop ends only
                // by reaching its target, so each kit must offer at least three known skills that
                // differ from the opener.
                for (int k = 0; skills.Count < (rarity == Rarity.Legendary ? count - 1 : count); k++)
                {
                    // The start moves two places per rarity and wraps round. The Tanker kit has
                    // nine names, so its Legendary (i = 4) starts at 8 and tries IronBody, then
                    // MightyCrash and OverwhelmingCrash.
                    var s = kit.kit[(i * 2 + k) % kit.kit.Length];
                    if (!skills.Contains(s) && SkillExists(s)) skills.Add(s);
                }
                if (rarity == Rarity.Legendary) skills.Add(kit.signature);
                var unit = NewUnit(name, rarity, (int)rarity, element, role, style, HeroRaces[role][i], attackStyle, attack, shape.Size, "Ally", weapon, skills, covered);
                unit.Stat.weight = WeightByRarity[(int)rarity];
                // Replaces the 2 moves that NewUnit gives to each unit.
                if ((role is UnitType.Assassin or UnitType.Booster) && rarity == Rarity.Legendary) unit.Stat.movementCount = 3;
                heroes.Add(unit);
            }
        }
        return heroes;
    }

    /// <summary>
    /// One animal per role with a hand-picked kit, using the first attack and first style of the
    /// role's shape. The skills are not checked against SkillTable.
    /// </summary>
    private static List<Draft> BuildAnimals(HashSet<string> covered)
    {
        var specs = new (string name, UnitType role, Rarity rarity, string[] skills)[]
        {
            ("Fierce Boar", UnitType.Attacker, Rarity.Common, new[] { "AtkBoostSelf", "RendingStrike", "CounterAttackLow" }),
            ("Shell Tortoise", UnitType.Defender, Rarity.Common, new[] { "TauntLow", "IronBody", "DefDebuffLow" }),
            ("Clever Fox", UnitType.Supporter, Rarity.Common, new[] { "AtkBoostLow", "AtkDebuffLow", "EvasionDebuffLow" }),
            ("Mystic Owl", UnitType.Mage, Rarity.Uncommon, new[] { "FallingThunder", "SleepMid", "MarkMid" }),
            ("Dash Hare", UnitType.Booster, Rarity.Common, new[] { "SpdBoostSelf", "AtkGaugeDownMid", "SpdDebuffMid" }),
            ("Gentle Deer", UnitType.Healer, Rarity.Rare, new[] { "RecoveryLow", "RegenHigh", "PurificationAll" }),
            ("Sly Lynx", UnitType.Assassin, Rarity.Rare, new[] { "ShadowStep", "BleedHigh", "WeakCrit" }),
            ("Gentle Panda", UnitType.Tanker, Rarity.Uncommon, new[] { "TauntMid", "KinHordeSummon", "UnkillableMid" }),
        };
        var list = new List<Draft>();
        foreach (var (name, role, rarity, skills) in specs)
        {
            var shape = Shapes[role];
            var (style, attack) = shape.Attacks[0];
            // The extra 1 guarantees an attribute different from that of the hero with the same
            // role and rarity, whose formula is otherwise identical.
            var element = (UnitAttribute)(((int)role + (int)rarity + 1) % 4);
            var unit = NewUnit(name, rarity, (int)rarity, element, role, style, Race.Animal, shape.Styles[0], attack, Size.Small, "Ally",
                WeaponFor(role, attack), skills.ToList(), covered);
            unit.Element.look!.body = "Beast";
            unit.Stat.weight = WeightByRarity[(int)rarity];
            list.Add(unit);
        }
        return list;
    }

    /// <summary>
    /// Serves both as the unit name in BuildPromotionResults and as the result name in
    /// BuildRecipes, so a recipe always points at a unit that was built.
    /// </summary>
    public static readonly Dictionary<UnitType, string> MythicByRole = new()
    {
        [UnitType.Attacker] = "Exalted Champion", [UnitType.Defender] = "Eternal Bulwark", [UnitType.Supporter] = "Celestial Marshal",
        [UnitType.Mage] = "Arcane Sovereign", [UnitType.Booster] = "Storm Maestro", [UnitType.Healer] = "Radiant Saint",
        [UnitType.Assassin] = "Phantom Reaper", [UnitType.Tanker] = "Titan Sovereign",
    };

    /// <summary>
    /// One Mythic unit per role at base rank 6. It takes the last attack and last style of the
    /// shape, where animals take the first, and the race of the role's Legendary hero.
    /// </summary>
    private static List<Draft> BuildPromotionResults(HashSet<string> covered)
    {
        var list = new List<Draft>();
        foreach (var role in Roles)
        {
            var shape = Shapes[role];
            var (style, attack) = shape.Attacks[^1];
            var kit = RoleSkills[role];
            var skills = new List<string> { kit.openers[0] };
            // Takes the last three known kit skills, last one first. For the Attacker these are
            // PushBack, CounterAttackLow and Annihilation, if SkillTable has them, which with
            // opener and signature makes five.
            skills.AddRange(kit.kit.Where(SkillExists).Reverse().Take(3));
            skills.Add(kit.signature);
            var unit = NewUnit(MythicByRole[role], Rarity.Mythic, 6, (UnitAttribute)((int)role % 4), role, style, HeroRaces[role][4],
                shape.Styles[^1], attack, shape.Size, "Ally", WeaponFor(role, attack), skills.Distinct().ToList(), covered);
            unit.Stat.weight = 0;
            list.Add(unit);
        }
        return list;
    }

    /// <summary>
    /// Runs parallel to Regulars: 12 + 12 + 10 + 8 + 6 = 48 entries for 48 monsters. The rarity
    /// follows from list position, so index 12, the Clockwork Sentry, is the first Uncommon and
    /// index 42, the Club Ogre, the first Legendary. A longer Regulars needs more entries here, or
    /// the index runs past the end.
    /// </summary>
    private static readonly Rarity[] RegularRarities =
        Enumerable.Repeat(Rarity.Common, 12).Concat(Enumerable.Repeat(Rarity.Uncommon, 12)).Concat(Enumerable.Repeat(Rarity.Rare, 10))
            .Concat(Enumerable.Repeat(Rarity.Epic, 8)).Concat(Enumerable.Repeat(Rarity.Legendary, 6)).ToArray();

    /// <summary>
    /// Bosses take one each by position. There are 16 names for 24 bosses, so each is used at least
    /// once and thereby counts as covered in Fill.
    /// </summary>
    private static readonly string[] AreaAttacks =
        { "MeteorAll", "FallingThunderAll", "BloodExplosionAll", "FlameExplosion", "HeavenlyPillarAll", "Kraken", "HeavenlyLightArea",
          "BugExplosion", "PoisonExplosion", "RockfallAll", "StoneRootSummonAll", "FrostExplosionAll", "AxeThrowAll", "SpearVolleyAll", "Eruption", "FlameEruption" };

    /// <summary>
    /// Also 16 names by boss position. Necrotic Arachne, at position 20, would repeat index 4,
    /// which the boss at position 4 already has, so giving it KinHordeSummon instead loses nothing.
    /// </summary>
    private static readonly string[] Controls =
        { "StunMid", "SleepHigh", "FrozenMid", "ConfusionLow", "SilenceMid", "CurseLow", "BindHigh", "Shackle", "StunHigh", "FrozenHigh",
          "GlowingWispSummon", "DecrepitBonesSummon", "AshSpiderSummon", "BloodboundSummon", "BonePactSummon", "CursedBindingSummon" };

    /// <summary>
    /// Builds regulars, bosses, summons and the rabbit into one list. Fill later tells them apart
    /// by size and weight alone, so a new kind of enemy that should get no leftover skills needs
    /// weight 0.
    /// </summary>
    private static List<Draft> BuildEnemies(HashSet<string> covered)
    {
        var list = new List<Draft>();
        // None is dropped because each enemy must have a real attack. Values come in enum order,
        // so a new AttackType shifts the attacks of the enemies that follow.
        var allTypes = Enum.GetValues<AttackType>().Where(t => t != AttackType.None).ToArray();
        for (int i = 0; i < Regulars.Length; i++)
        {
            var (name, race) = Regulars[i];
            var rarity = RegularRarities[i];
            var role = Roles[i % Roles.Length];
            var attack = allTypes[i % allTypes.Length];
            // Enemies derive the style from the attack, unlike heroes, whose shapes state it.
            var style = StyleOf(attack);
            var attackStyle = Shapes[role].Styles[i % Shapes[role].Styles.Length];
            // Only the opener is given here. The remaining skill slots are left free for Fill.
            var opener = RoleSkills[role].openers[i % RoleSkills[role].openers.Length];
            var unit = NewUnit(name, rarity, (int)rarity, (UnitAttribute)(i % 4), role, style, race, attackStyle, attack,
                role is UnitType.Defender or UnitType.Tanker ? Size.Large : Size.Medium, "Enemy", WeaponFor(role, attack),
                new List<string> { opener }, covered);
            unit.Stat.weight = WeightByRarity[(int)rarity];
            list.Add(unit);
        }

        var bosses = EarthlyBosses.Concat(HeavenlyBosses).Concat(DungeonBosses).ToArray();
        for (int i = 0; i < bosses.Length; i++)
        {
            var name = bosses[i];
            var race = BossRaces.First(b => b.name == name).race;
            // The offset of 3 starts the bosses at Mage; with eight roles, each role comes up
            // three times among the 24 bosses.
            var role = Roles[(i + 3) % Roles.Length];
            // The factor 5 jumps through the attack list, so neighbouring bosses do not simply get
            // neighbouring attack types as the regulars do.
            var attack = allTypes[(i * 5 + 2) % allTypes.Length];
            // Goblin Warlord (i = 0) gets MeteorAll and StunMid, then as a Mage the opener
            // MeteorAll again and the kit skill FlameLow, then BossFullHeal for an even position.
            // Distinct below removes the repeat, leaving four skills.
            var skills = new List<string> { AreaAttacks[i % AreaAttacks.Length], name == "Necrotic Arachne" ? "KinHordeSummon" : Controls[i % Controls.Length] };
            skills.Add(RoleSkills[role].openers[0]);
            skills.Add(RoleSkills[role].kit[i % RoleSkills[role].kit.Length]);
            if (i % 2 == 0) skills.Add("BossFullHeal");
            var unit = NewUnit(name, Rarity.Mythic, 6, (UnitAttribute)((i + 1) % 4), role, StyleOf(attack), race,
                Shapes[role].Styles[0], attack, Size.ExtraLarge, "Enemy", WeaponFor(role, attack), skills.Distinct().ToList(), covered);
            // Weight 0, like the ExtraLarge size, keeps the boss out of the regulars that Fill
            // hands skills to.
            unit.Stat.weight = 0;
            // Set after NewUnit, which would otherwise choose Float or Stride from the style.
            unit.Element.unitAsset!.unitAnim = "Stomp";
            list.Add(unit);
        }

        // One skill per entry of SummonNames, at the same index, so the two arrays must have equal
        // length.
        var summonSkills = new[] { "SpdBoostSelf", "PoisonLow", "BleedLow", "PoisonMid", "AtkDebuffMid", "LifeStealMid", "AtkBoostSelf", "DefDebuffMid" };
        for (int i = 0; i < SummonNames.Length; i++)
        {
            var role = i % 2 == 0 ? UnitType.Attacker : UnitType.Assassin;
            var attack = i == 6 ? AttackType.RangeAttack : AttackType.MeleeAttack;
            var unit = NewUnit(SummonNames[i], Rarity.Common, 1, (UnitAttribute)(i % 4), role, StyleOf(attack),
                i is 1 or 6 ? Race.Skeleton : i == 7 ? Race.Zombie : i == 0 ? Race.Elemental : Race.Insect,
                AttackStyle.King, attack, i % 2 == 0 ? Size.ExtraSmall : Size.Small, "Enemy", WeaponFor(role, attack),
                new List<string> { summonSkills[i] }, covered);
            unit.Stat.weight = 0;
            list.Add(unit);
        }

        // Built by hand rather than from a table. It has no weapon sprite, and its look is changed
        // after NewUnit.
        var rabbit = NewUnit("Bouncing Rabbit", Rarity.Common, 1, UnitAttribute.Neutral, UnitType.Booster, Style.Melee, Race.Animal,
            AttackStyle.King, AttackType.MeleeAttack, Size.ExtraSmall, "Enemy", "", new List<string> { "EvasionBoostLow" }, covered);
        rabbit.Stat.weight = 0;
        rabbit.Element.unitAsset!.unitAnim = "Hop";
        rabbit.Element.look!.body = "Beast";
        list.Add(rabbit);
        return list;
    }

    /// <summary>
    /// Four units, for ranks 2 to 5. The rank number is also cast to Rarity, so it picks the stat
    /// budget as well as the base rank.
    /// </summary>
    private static List<Draft> BuildSkulls(HashSet<string> covered)
    {
        var list = new List<Draft>();
        for (int rank = 2; rank <= 5; rank++)
        {
            var unit = NewUnit($"Rank{rank}SkullUnit", (Rarity)rank, rank, UnitAttribute.Neutral, UnitType.Defender, Style.Melee, Race.Skeleton,
                AttackStyle.Pawn, AttackType.MeleeAttack, Size.Small, "Enemy", "", new List<string> { "DefBoostSelf" }, covered);
            unit.Stat.weight = 0;
            unit.Element.look!.body = "Bones";
            list.Add(unit);
        }
        return list;
    }

    /// <summary>
    /// Writes one recipe per role and marks the Legendary hero with its result. It expects the list
    /// from BuildHeroes: First throws if a role lacks its Epic or Legendary.
    /// </summary>
    private static PromotionFile BuildRecipes(List<Draft> heroes)
    {
        var file = new PromotionFile();
        foreach (var role in Roles)
        {
            var legendary = heroes.First(h => h.Stat.type == role && h.Stat.rarity == Rarity.Legendary);
            var epic = heroes.First(h => h.Stat.type == role && h.Stat.rarity == Rarity.Epic);
            var result = MythicByRole[role];
            // Changes the hero itself, replacing the empty id that NewUnit sets. Epic heroes and
            // the other units keep the empty one.
            legendary.Stat.promotionUnitId = result;
            // For the Attacker, a Dawn Champion at rank 6 and level 60 uses up a second Dawn
            // Champion at rank 5 and a Crimson Duelist at rank 5 and level 50 to become the
            // Exalted Champion. The levels equal the row lengths of the level table for those
            // ranks, so change them together.
            file.promotionData.Add(new SbPromotionData
            {
                targetCondition = new PromotionCondition { unitName = legendary.Stat.unitName, requiredRank = 6, requiredAwaken = 5, requiredLevel = 60 },
                materialConditions = new List<PromotionCondition>
                {
                    new() { unitName = legendary.Stat.unitName, requiredRank = 5, requiredAwaken = 0, requiredLevel = 1 },
                    new() { unitName = epic.Stat.unitName, requiredRank = 5, requiredAwaken = 3, requiredLevel = 50 },
                },
                resultUnitName = result,
            });
        }
        return file;
    }

    /// <summary>
    /// The common end of each Build method: derives primaries, awakening gains, movement, pierce
    /// and look from the choices passed in. Callers adjust weight, body or animation on the result,
    /// since those depend on the kind of unit.
    /// </summary>
    private static Draft NewUnit(string name, Rarity rarity, int baseRank, UnitAttribute element, UnitType role, Style style, Race race,
        AttackStyle attackStyle, AttackType attack, Size size, string team, string weapon, List<string> skills, HashSet<string> covered)
    {
        var emphasis = Shapes[role].Emphasis;
        // ExtraLarge units get 55 points on top, so a budget of 205 becomes 260.
        int budget = BudgetByRarity[(int)rarity] + (size == Size.ExtraLarge ? 55 : 0);
        var primaries = emphasis.Select(w => (float)DataSetGenerator.Round(budget * w)).ToArray();
        // Rounding each share can miss the budget by a point or so, and the difference goes to the
        // strongest stat. A Booster on 115 rounds to 18, 21, 18, 25 and 32, which is 114, so
        // quickness becomes 33. If shares tie, as for the Supporter, the first stat, strength,
        // takes it.
        primaries[Array.IndexOf(emphasis, emphasis.Max())] += budget - primaries.Sum();
        // An even share of 0.2 gives budget / 40, and other shares scale from there. Budget 100
        // with share 0.3 gives 2.5 * 1.5 = 3.75 before rounding. The clamp keeps each gain between
        // 1 and 6, so weak stats still grow.
        float Awakened(int i) => Math.Clamp(DataSetGenerator.Round(budget / 40.0 * emphasis[i] / 0.2), 1, 6);
        // Only skills in the list at this moment are recorded, so callers must complete the list
        // before calling.
        foreach (var s in skills) covered.Add(s);
        // The list of skills is stored as passed, not copied, so each unit needs a list of its
        // own. Rook, Bishop and Queen move 2 cells, or 3 from Legendary up; Knight, King and Pawn
        // get 1. Assassins pierce at 4 + baseRank, so 9 at rank 5, while other roles have 0 up to
        // rank 2, 1 at rank 3 and at most 3.
        var stat = new UnitBaseStat
        {
            unitName = name,
            rank = baseRank,
            rarity = rarity,
            baseRank = baseRank,
            size = size,
            attribute = element,
            type = role,
            style = style,
            race = race,
            attackStyle = attackStyle,
            attackType = attack,
            // One move to step and one to strike: with a single move a melee unit stays put and a ranged unit
            // that locks a target walks no cell, so armies out of reach never meet.
            movementCount = 2,
            movementDistance = attackStyle is AttackStyle.Rook or AttackStyle.Bishop or AttackStyle.Queen ? (rarity >= Rarity.Legendary ? 3 : 2) : 1,
            team = team,
            promotionUnitId = "",
            strength = primaries[0],
            intelligence = primaries[1],
            endurance = primaries[2],
            dexterity = primaries[3],
            quickness = primaries[4],
            pierceRate = role == UnitType.Assassin ? 4 + baseRank : Math.Clamp(baseRank - 2, 0, 3),
            awakenedStrength = Awakened(0),
            awakenedIntelligence = Awakened(1),
            awakenedEndurance = Awakened(2),
            awakenedDexterity = Awakened(3),
            awakenedQuickness = Awakened(4),
            skill = skills,
        };
        // The glyph is the initials of the first two words: "Ash Demon Lord" gives AD and
        // "Rank2SkullUnit" just R. Names need single spaces, because an empty word has no first
        // letter and would throw. For the animation, ExtraSmall is tested before the style, so a
        // tiny caster hops.
        var element2 = new UnitBaseStatAndAssetData
        {
            unitBaseStat = stat,
            unitAsset = new UnitAssets
            {
                unitSprite = name,
                unitAnim = size == Size.ExtraSmall ? "Hop" : style == Style.Magic ? "Float" : "Stride",
                unitUIAnim = role is UnitType.Mage or UnitType.Healer ? "Pulse" : "Breathe",
                weaponSprite = weapon,
            },
            look = new UnitLook
            {
                body = BodyOf(race, role),
                palette = Palette(name, element),
                glyph = new string(name.Split(' ').Select(w => char.ToUpperInvariant(w[0])).Take(2).ToArray()),
            },
        };
        return new Draft { Element = element2 };
    }

    /// <summary>
    /// Exact, case-sensitive match over the table rows. Equipment skills count as missing, so a kit
    /// name that belongs to one is skipped.
    /// </summary>
    private static bool SkillExists(string name) => SkillTable.Rows.Any(r => r.Name == name && !r.IsEquipmentSkill);

    /// <summary>
    /// Four attack types are listed as ranged and one as melee; any other value, including one
    /// added later, counts as Magic until it is named here.
    /// </summary>
    public static Style StyleOf(AttackType attack) => attack switch
    {
        AttackType.MeleeAttack => Style.Melee,
        AttackType.RangeAttack or AttackType.RangeBombAttack or AttackType.RangeRockAttack or AttackType.RangePoisonAttack => Style.Range,
        _ => Style.Magic,
    };

    /// <summary>What a ranged attack throws; melee units carry a blade and casters a staff, neither of which flies.</summary>
    private static string WeaponFor(UnitType role, AttackType attack) => attack switch
    {
        AttackType.RangeAttack => role == UnitType.Attacker ? "Spear" : "Arrow",
        AttackType.RangeBombAttack => "Bomb",
        AttackType.RangeRockAttack => "Stone",
        AttackType.RangePoisonAttack => "Flask",
        AttackType.MeleeAttack => role switch { UnitType.Assassin => "Dagger", UnitType.Tanker => "Mace", UnitType.Defender => "Hatchet", _ => "Sword" },
        _ => role == UnitType.Healer ? "Wand" : "Staff",
    };

    /// <summary>
    /// Race decides first, and role matters only for races without a shape of their own, such as
    /// Human, Elf or Goblin: a Goblin Mage is Robed and a Goblin Tanker Armored, while a Skeleton
    /// is Bones in any role.
    /// </summary>
    private static string BodyOf(Race race, UnitType role) => race switch
    {
        Race.Skeleton or Race.Mummy => "Bones",
        Race.Slime => "Blob",
        Race.Insect => "Insect",
        Race.Dragon or Race.Drake or Race.Wyvern => "Dragon",
        Race.Elemental => "Wisp",
        Race.Golem or Race.Mechanic => "Construct",
        Race.Dryad => "Plant",
        Race.Merman or Race.Lizardman => "Fish",
        Race.Animal or Race.Gnoll or Race.Rakin => "Beast",
        Race.MythicalCreature => "Bird",
        Race.MythicalMonster or Race.Monster => "Serpent",
        Race.Giant or Race.Ogre or Race.Troll or Race.Ettin or Race.Orc or Race.Bugbear => "Brute",
        _ => role is UnitType.Mage or UnitType.Healer ? "Robed" : role is UnitType.Defender or UnitType.Tanker or UnitType.Attacker ? "Armored" : "Light",
    };

    /// <summary>
    /// Returns three colours in a fixed order: body, a constant dark tone, and the colour of the
    /// unit's attribute from ItemsAuthoring.
    /// </summary>
    private static List<string> Palette(string name, UnitAttribute element)
    {
        // A stable hash of the name picks the body colour, so every unit looks its own way run after run.
        uint h = 2166136261;
        // string.GetHashCode differs between runs in modern .NET, hence the hand-written loop. The
        // product is meant to wrap at 32 bits. Changing either number, or a unit's name, changes
        // the body colour.
        foreach (char c in name) h = (h ^ c) * 16777619;
        // Each channel uses seven bits from a different byte of the hash, added to 0x40, so it
        // stays between 40 and BF and is neither near black nor near white.
        string body = $"#{0x40 + (h & 0x7F):X2}{0x40 + ((h >> 8) & 0x7F):X2}{0x40 + ((h >> 16) & 0x7F):X2}";
        return new List<string> { body, "#2E3440", ItemsAuthoring.ElementColor(element.ToString()) };
    }

    /// <summary>The catalogue values of health, attack, defence and speed: the evaluator's at level 1, base rank, no gear.</summary>
    private static void FillPrimaryValues(StaticGameData data)
    {
        // Reads the skill catalogue and the role coefficients from data, so both sources must be
        // filled in before this point.
        var skills = data.BuildSkillCatalogue();
        var context = new HeroDataContext(skills, data.statsCoefficients.datas);
        foreach (var (_, file) in data.UnitFiles())
        {
            foreach (var element in file.units)
            {
                var stat = element.unitBaseStat!;
                // The empty skill list leaves the unit's own skills out of the numbers. Max lifts
                // a base rank below 1 to rank 1.
                var unit = new UnitData(context, new BaseStatAndSkillData(element, new List<SkillBaseStatAndAssetData>()),
                    new UnitSaveData(stat.unitName, 1, Math.Max(1, stat.baseRank), 0, 0), false);
                // Writes back into the stored element, rounded to one decimal. The values are
                // derived, so a change to budgets, emphasis or coefficients shows here only after
                // Fill has run again.
                stat.primaryMaxHealth = MathF.Round(unit.stats.MaxHealth(), 1);
                stat.primaryAttack = MathF.Round(unit.stats.Attack(), 1);
                stat.primaryDefense = MathF.Round(unit.stats.Defense(), 1);
                stat.primaryAttackSpeed = MathF.Round(unit.stats.AttackSpeed(), 1);
            }
        }
    }
}
