/*
 * Picks an icon name for units, skills, items, equipment sets and sprite art, and builds the
 * tables of icons and colours for elements, rarities, roles, skill families and equipment types.
 * Fill is the entry point and changes the records in place, with one lookup function per kind of
 * record. The lookups go from the specific to the general: an exact name or a name pattern first,
 * then a broader trait such as race, body or shape, then a fixed default. Names are compared
 * ordinally and with case, so renaming a record can change its picture. The tables that Fill reads
 * must be complete before it runs.
 */
using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.DataGen;

/// <summary>
/// Chooses the silhouette of every picture (units by who they are, skills by what they do, items by what they are,
/// chess pieces for the styles) and writes the colour tables the pictures are composed from.
/// </summary>
internal static class IconAuthoring
{
    /// <summary>
    /// The lookups read names, races and shapes, while the loops write only icon and family fields.
    /// Running it again over the same data therefore gives the same result.
    /// </summary>
    public static void Fill(StaticGameData data)
    {
        // Covers all the unit files the data offers, not just heroes or enemies. A unit lacking a
        // look or a base stat is passed over and keeps what it had.
        foreach (var (_, file) in data.UnitFiles())
            foreach (var unit in file.units)
                if (unit.look != null && unit.unitBaseStat is { } stat) unit.look.icon = UnitIcon(stat.unitName, stat.race, stat.type, unit.look.body);
        foreach (var skill in data.skills.skills)
        {
            // Both parts are needed: the base stat supplies the name and style, and the icon
            // record holds the fallback shape and receives the result.
            if (skill.icon == null || skill.skillBaseStat == null) continue;
            skill.icon.icon = SkillIcon(skill.skillBaseStat.skillName, skill.icon.shape);
            skill.icon.family = SkillFamily(skill.skillBaseStat);
        }
        // The item's sprite serves as the fallback shape, used when the name matches none of the
        // rules in ItemIcon.
        foreach (var item in data.items.itemSpriteDatas) item.icon = ItemIcon(item.name, item.sprite);
        // Unlike units and skills, sets are not checked for a missing icon record, so each must
        // have been given one along with its shape.
        foreach (var set in data.equipmentSets.equipmentDatas) set.icon.icon = SetIconOf(set.icon.shape, set.setName);
        var sm = data.spriteManagerArt;
        // The icon name is derived, not looked up: a style called Knight would become
        // chess-knight. A new style therefore needs a picture of that name.
        foreach (var style in sm.attackStyleIcons) style.icon = "chess-" + style.name.ToLowerInvariant();
        string[] stars = { "star-formation", "star-swirl", "star-formation" };
        // Stops at the shorter of the two lists, so fewer star images cause no error and a fourth
        // would keep its present icon. The first and third share a picture, with the swirl between
        // them.
        for (int i = 0; i < sm.starImage.Count && i < stars.Length; i++) sm.starImage[i].icon = stars[i];
        foreach (var element in sm.attributeImage) element.icon = ElementIcon(element.name);
        // The circle takes the neutral picture, which ElementIcon returns from its default arm.
        sm.circleImage.icon = ElementIcon(nameof(UnitAttribute.Neutral));
        // Replaces the whole table with a new one built from constants, so nothing put in iconArt
        // earlier survives.
        data.iconArt = Tables();
    }

    // ---------------------------------------------------------------- tables

    /// <summary>Element grounds (centre, edge) keep the hue of the game's fixed element colours.</summary>
    static IconArtFile Tables() => new()
    {
        elements =
        {
            Row("Neutral", ElementIcon("Neutral"), "#8E96A8", "#2C3140"),
            Row("Earth", ElementIcon("Earth"), "#E0A050", "#5A3212"),
            Row("Water", ElementIcon("Water"), "#6A86F0", "#1A2266"),
            Row("Fire", ElementIcon("Fire"), "#F07060", "#661A1A"),
        },
        // Frame and highlight; the frame colours are the game's fixed rarity colours.
        rarities =
        {
            Row("Common", "", "#787878", "#C8C8C8"),
            Row("Uncommon", "", "#2999FF", "#A8D8FF"),
            Row("Rare", "", "#AB4FFF", "#DCB8FF"),
            Row("Epic", "", "#FF40C7", "#FFB8EC"),
            Row("Legendary", "", "#FF9C3B", "#FFE0A8"),
            Row("Mythic", "", "#FF3329", "#FFB0A8"),
        },
        roles =
        {
            Row("Attacker", "crossed-swords", "#B8432E"),
            Row("Defender", "shield", "#3E6AB0"),
            Row("Tanker", "armor-vest", "#6A5A4A"),
            Row("Assassin", "plain-dagger", "#4A3A6A"),
            Row("Mage", "fire-spell-cast", "#6A3AB0"),
            Row("Healer", "health-normal", "#2E8A52"),
            Row("Supporter", "bow-arrow", "#2E7A8A"),
            Row("Booster", "wind-slap", "#A8862E"),
        },
        skillFamilies =
        {
            Row("Buff", "", "#E8B84A", "#6A4A12"),
            Row("Debuff", "", "#A86AD8", "#341448"),
            Row("Heal", "", "#5AD08A", "#10482A"),
            Row("Control", "", "#58B8E0", "#123A52"),
            Row("Attack", "", "#E86A50", "#5A1610"),
            Row("Summon", "", "#9AA870", "#2A3218"),
        },
        equipmentTypes =
        {
            Row(nameof(EquipmentType.Weapon), "broadsword"),
            Row(nameof(EquipmentType.Shield), "round-shield"),
            Row(nameof(EquipmentType.Armor), "breastplate"),
            Row(nameof(EquipmentType.Boots), "leg-armor"),
            Row(nameof(EquipmentType.Helmet), "visored-helm"),
            Row(nameof(EquipmentType.Gloves), "gauntlet"),
            Row(nameof(EquipmentType.Ring), "diamond-ring"),
            Row(nameof(EquipmentType.Necklace), "gem-pendant"),
        },
    };

    /// <summary>
    /// The colours keep the order in which they are passed, and that order carries the meaning:
    /// centre then edge for elements, frame then highlight for rarities. Roles pass one colour, and
    /// equipment types none, which gives an empty list and not null.
    /// </summary>
    static IconRecipe Row(string name, string icon, params string[] colors) => new() { name = name, icon = icon, colors = colors.ToList() };

    /// <summary>
    /// Neutral has no arm of its own and shares the default with unknown names, so a misspelt
    /// element shows as neutral instead of failing. Fill and the element table both call this,
    /// which keeps their pictures the same.
    /// </summary>
    static string ElementIcon(string element) => element switch
    {
        "Earth" => "stone-pile",
        "Water" => "water-drop",
        "Fire" => "flame",
        _ => "circle-sparks",
    };

    // ---------------------------------------------------------------- units

    /// <summary>Named units get a face of their own; any other unit falls back to its race, then its body.</summary>
    static readonly Dictionary<string, string> UnitIcons = new(StringComparer.Ordinal)
    {
        // Heroes.
        ["Rookie Swordsman"] = "light-helm", ["Stout Mercenary"] = "brutal-helm", ["Brave Knight"] = "visored-helm",
        ["Crimson Duelist"] = "elf-helmet", ["Dawn Champion"] = "winged-sword",
        ["Village Guard"] = "cracked-helm", ["Iron Sentinel"] = "dwarf-helmet", ["Oak Warden"] = "tree-face",
        ["Granite Bulwark"] = "dwarf-king", ["Aegis Paragon"] = "winged-shield",
        ["Hedge Archer"] = "bowman", ["Lantern Scout"] = "robin-hood-hat", ["Fine Bowman"] = "archer",
        ["Storm Herald"] = "woman-elf-face", ["Sky Marshal"] = "captain-hat-profile",
        ["Ember Apprentice"] = "wizard-face", ["Frost Adept"] = "pointy-hat", ["Wise Wizard"] = "wizard-staff",
        ["Astral Sage"] = "warlock-hood", ["Void Archmage"] = "cowled",
        ["Swift Runner"] = "running-ninja", ["Tinker Drummer"] = "drum", ["Wind Dancer"] = "fairy-wings",
        ["Thunder Piper"] = "dwarf-face", ["Tempest Bard"] = "lyre",
        ["Herb Gatherer"] = "herbs-bundle", ["Jovial Friar"] = "monk-face", ["Moss Druid"] = "vine-leaf",
        ["Radiant Cleric"] = "nun-face", ["Dawn Saint"] = "angel-outfit",
        ["Alley Cutpurse"] = "robber-mask", ["Shadow Stalker"] = "hooded-figure", ["Night Blade"] = "hooded-assassin",
        ["Silent Viper"] = "ninja-head", ["Eclipse Reaper"] = "grim-reaper",
        ["Burly Porter"] = "strong-man", ["Stone Hauler"] = "viking-head", ["Anvil Brother"] = "anvil-impact",
        ["Iron Colossus"] = "heavy-helm", ["Titan Heart"] = "spartan-helmet",
        // Animals.
        ["Fierce Boar"] = "boar", ["Shell Tortoise"] = "tortoise", ["Clever Fox"] = "fox-head", ["Mystic Owl"] = "owl",
        ["Dash Hare"] = "rabbit-head", ["Gentle Deer"] = "deer-head", ["Sly Lynx"] = "lynx-head", ["Gentle Panda"] = "panda",
        // Promotion results.
        ["Exalted Champion"] = "black-knight-helm", ["Eternal Bulwark"] = "templar-shield", ["Celestial Marshal"] = "winged-emblem",
        ["Arcane Sovereign"] = "crowned-skull", ["Storm Maestro"] = "lightning-helix", ["Radiant Saint"] = "sun-priest",
        ["Phantom Reaper"] = "reaper-scythe", ["Titan Sovereign"] = "overlord-helm",
        // Monsters.
        ["Ashen Fiend"] = "imp", ["Soot Demon"] = "daemon-skull", ["Cinder Dragon"] = "dragon-head", ["Moss Dragon"] = "spiked-dragon-head",
        ["Cliff Drake"] = "wyvern", ["Marsh Drake"] = "sea-dragon", ["Hill Giant"] = "giant", ["Frost Giant"] = "cyclops",
        ["Scrap Gnoll"] = "hyena-head", ["Howling Gnoll"] = "wolf-howl", ["Reed Lizardman"] = "lizardman", ["Swamp Spearman"] = "croc-jaws",
        ["Clockwork Sentry"] = "robot-helmet", ["Brass Automaton"] = "vintage-robot", ["Tide Merman"] = "triton-head", ["Reef Warrior"] = "fish-monster",
        ["Star Griffin"] = "griffin-symbol", ["Gloom Chimera"] = "evil-bat", ["Tusk Raider"] = "orc-head", ["Orc Brawler"] = "brute",
        ["Violet Imp"] = "imp-laugh", ["Plum Tormentor"] = "devil-mask", ["Rakin Skirmisher"] = "raccoon-head", ["Rakin Shaman"] = "tribal-mask",
        ["Scarlet Imp"] = "horned-skull", ["Blood Horn"] = "minotaur", ["Dune Wyvern"] = "sand-snake", ["Storm Wyvern"] = "wyvern",
        ["Cave Goblin"] = "goblin-head", ["Rattle Skeleton"] = "skeleton", ["Green Slime"] = "slime", ["Shambling Corpse"] = "shambling-zombie",
        ["Thorn Beetle"] = "scarab-beetle", ["Clay Golem"] = "golem-head", ["Spark Elemental"] = "spark-spirit", ["Wild Wolf"] = "wolf-head",
        ["Tunnel Kobold"] = "rat", ["Bridge Troll"] = "troll", ["Dusk Vampire"] = "vampire-dracula", ["Wrapped Mummy"] = "mummy-head",
        ["Hulking Bugbear"] = "bear-head", ["Hobgoblin Captain"] = "warlord-helmet", ["Club Ogre"] = "ogre", ["Twin Head Ettin"] = "double-face-mask",
        ["Wild Dryad"] = "evil-tree", ["Dusk Elf Archer"] = "witch-face", ["Bog Horror"] = "tentacles-skull", ["Abyss Maw"] = "sharped-teeth-skull",
        // Bosses.
        ["Goblin Warlord"] = "goblin", ["Bone Tyrant"] = "death-skull", ["Bog Hydra"] = "hydra", ["Orc Overlord"] = "orc-head",
        ["Gnoll Packmaster"] = "direwolf", ["Lizard King"] = "snake-totem", ["Tide Caller"] = "magic-trident", ["Rakin Elder"] = "totem-head",
        ["Iron Juggernaut"] = "mecha-head", ["Mountain Titan"] = "rock-golem", ["Wyvern Matriarch"] = "double-dragon",
        ["Ash Demon Lord"] = "daemon-skull", ["Crimson Archfiend"] = "devil-mask", ["Violet Archfiend"] = "evil-wings", ["Elder Dragon"] = "dragon-head",
        ["Storm Drake Lord"] = "spiked-dragon-head", ["Celestial Griffin"] = "griffin-shield", ["Sky Leviathan"] = "sea-serpent",
        ["Fallen Seraph"] = "angel-wings", ["Ancient Colossus"] = "metal-golem-head", ["Necrotic Arachne"] = "spider-face",
        ["Elemental Prime"] = "ice-golem", ["Crypt Pharaoh"] = "egyptian-profile", ["Tower Warden"] = "robot-golem",
        // Summons and the curse form.
        ["Glowing Wisp"] = "floating-ghost", ["Decrepit Bones"] = "skull-crossed-bones", ["Ash Spider"] = "angular-spider",
        ["Onyx Widow"] = "masked-spider", ["Stinky Skunk"] = "long-antennae-bug", ["Carcass Feeder"] = "flying-beetle",
        ["Brittle Archer"] = "skeletal-hand", ["Sand Ghoul"] = "raise-zombie", ["Bouncing Rabbit"] = "rabbit",
    };

    /// <summary>
    /// The keys are the names of Race members, because UnitIcon looks up race.ToString(). Races
    /// left out, such as Giant or Ogre, go on to the body table. With this initialiser a repeated
    /// key overwrites the earlier entry without an error.
    /// </summary>
    static readonly Dictionary<string, string> RaceIcons = new(StringComparer.Ordinal)
    {
        ["Human"] = "visored-helm", ["Elf"] = "woman-elf-face", ["Dwarf"] = "dwarf-face", ["Halfling"] = "robin-hood-hat",
        ["Gnome"] = "pointy-hat", ["DarkElf"] = "hooded-figure", ["Angel"] = "angel-outfit", ["Dryad"] = "tree-face",
        ["Animal"] = "wolf-head", ["Skeleton"] = "skull-crossed-bones", ["Goblin"] = "goblin-head", ["Orc"] = "orc-head",
        ["Dragon"] = "dragon-head", ["Drake"] = "wyvern", ["Insect"] = "scarab-beetle", ["Slime"] = "slime",
    };

    /// <summary>
    /// The keys must match the body text of a unit's look exactly, including case. A body not
    /// listed ends as "hood", the same picture that Light has.
    /// </summary>
    static readonly Dictionary<string, string> BodyIcons = new(StringComparer.Ordinal)
    {
        ["Armored"] = "visored-helm", ["Robed"] = "wizard-face", ["Light"] = "hood", ["Brute"] = "brute", ["Beast"] = "wolf-head",
        ["Bird"] = "eagle-head", ["Serpent"] = "snake", ["Insect"] = "beetle-shell", ["Blob"] = "slime", ["Bones"] = "skull-crossed-bones",
        ["Wisp"] = "spark-spirit", ["Construct"] = "golem-head", ["Dragon"] = "dragon-head", ["Plant"] = "tree-face", ["Fish"] = "fish-monster",
    };

    /// <summary>
    /// Tries the name, then the race, then the body. A unit missing from UnitIcons gets orc-head if
    /// it is an Orc, whatever its body; a Giant with the body Brute finds no race entry and gets
    /// brute.
    /// </summary>
    static string UnitIcon(string name, Race race, UnitType role, string body)
    {
        // The ending is tested before the tables, so these units share one picture and need no
        // entry of their own. ItemIcon applies the same rule and picture to items with that
        // ending.
        if (name.EndsWith("SkullUnit", StringComparison.Ordinal)) return "skull-shield";
        if (UnitIcons.TryGetValue(name, out var icon)) return icon;
        if (RaceIcons.TryGetValue(race.ToString(), out icon)) return icon;
        // This is the only step that reads the body, which must not be null once the lookup gets
        // here, since a dictionary rejects a null key.
        return BodyIcons.TryGetValue(body, out icon) ? icon : "hood";
    }

    // ---------------------------------------------------------------- skills

    /// <summary>The skill's theme, read from its name without the tier; the first matching stem wins.</summary>
    static readonly (string stem, string icon)[] SkillIcons =
    {
        ("AtkBoost", "biceps"), ("DefBoost", "checked-shield"), ("AtkDebuff", "broken-axe"), ("DefDebuff", "cracked-shield"),
        ("CritBoost", "bullseye"), ("CritDebuff", "target-arrows"), ("EvasionBoost", "dodge"), ("EvasionDebuff", "foot-trip"),
        ("Mark", "targeted"), ("ElectricShock", "electric"), ("SpdBoost", "sprint"), ("SpdDebuff", "snail"), ("Haste", "wingfoot"),
        ("LongRangeForce", "high-shot"), ("RendingStrike", "claw-slashes"), ("FierceStrike", "fist"), ("ObliteratingStrike", "mighty-force"),
        ("Bash", "hammer-drop"), ("Crash", "shield-bash"), ("Slash", "sword-slice"), ("HyperFocus", "third-eye"), ("ShadowStep", "shadow-follower"),
        ("Disruption", "interdiction"), ("Taunt", "shouting"), ("Unkillable", "heart-armor"), ("IronBody", "muscular-torso"),
        ("RangedGuard", "arrows-shield"), ("ManaShield", "magic-shield"), ("SteelSkin", "steel-claws"), ("MagicSeal", "magic-palm"),
        ("DeadlyStrike", "decapitation"), ("WeakCrit", "broken-heart"), ("WoundGouge", "bleeding-wound"), ("Fury", "enrage"),
        ("Loneattack", "sword-brandish"), ("Lonedamage", "person"), ("Loneregen", "heart-plus"), ("Immunity", "aura"),
        ("InvincibleBattleStart", "sun-radiations"), ("Invincible", "magic-swirl"), ("GrandBarrier", "bubble-field"),
        ("Ignoreearth", "stone-wall"), ("Ignorewater", "water-splash"), ("Ignorefire", "fire-shield"), ("IgnoreDefense", "shield-disabled"),
        ("Pierce", "spear-hook"), ("FullRecovery", "health-increase"), ("CritHeal", "heart-bottle"), ("Recovery", "healing"),
        ("SacrificialBurst", "heart-drop"), ("SacrificialStrike", "bloody-sword"), ("BloodExplosionHeal", "drop"),
        ("SacredBlessing", "angel-wings"), ("BossFullHeal", "regeneration"), ("Regen", "heart-plus"), ("LifeSteal", "fangs"),
        ("BloodThirst", "vampire-dracula"), ("Purification", "sparkles"), ("DebuffCleanse", "cleaver"), ("DispelAll", "magic-gate"),
        ("CleansingRebirth", "spiral-bloom"), ("RageAtTheBrink", "screaming"), ("Bleed", "bleeding-eye"), ("Flame", "flame"),
        ("Poison", "poison-bottle"), ("StunAll", "knockout"), ("Stun", "star-swirl"), ("Sleep", "sleepy"), ("Frozen", "frozen-block"),
        ("Shackle", "manacles"), ("Confusion", "ink-swirl"), ("Silence", "silenced"), ("HealBlock", "death-note"), ("Curse", "cursed-star"),
        ("AtkGaugeDown", "hourglass"), ("AtkGaugeUp", "sands-of-time"), ("Vengeance", "backstab"), ("Bind", "chain-lightning"),
        ("GetSomeRest", "night-sleep"), ("SpeedDrain", "time-trap"), ("RandomOneSkillDecrementTurns", "dice-six-faces-five"),
        ("GlowingWispSummon", "floating-ghost"), ("DecrepitBonesSummon", "skull-crossed-bones"), ("AshSpiderSummon", "angular-spider"),
        ("KinHordeSummon", "wolf-howl"), ("BloodboundSummon", "blood"), ("BonePactSummon", "bone-knife"), ("CursedBindingSummon", "pentagram-rose"),
        ("Division", "split-body"), ("Annihilation", "skull-crack"), ("CycleOfDeath", "death-zone"), ("EndlessSlaughter", "bloody-sword"),
        ("RapidFire", "striking-arrows"), ("ExplosiveBomb", "unlit-bomb"), ("VenomBarrage", "poison-gas"), ("WoundBlast", "bullet-impacts"),
        ("CoordinatedAttack", "team-idea"), ("ShadowAttack", "hooded-assassin"), ("AreaDestruction", "earth-crack"),
        ("CounterAttack", "sword-clash"), ("EvasionRiposte", "sword-spade"), ("FlameRetaliation", "fire-ring"),
        ("PoisonRetaliation", "snake-bite"), ("SleepRetaliation", "sleepy"), ("MeteorAll", "meteor-impact"), ("Meteor", "fire-ray"),
        ("FallingThunderAll", "lightning-storm"), ("FallingThunder", "lightning-arc"), ("BloodExplosionAll", "blood"),
        ("FlameExplosion", "fire-bomb"), ("HeavenlyPillarAll", "sun"), ("HeavenlyPillar", "sunbeams"), ("Kraken", "kraken-tentacle"),
        ("HeavenlyLightArea", "sunrise"), ("BugExplosion", "insect-jaws"), ("PoisonExplosion", "poison-cloud"), ("RockfallAll", "falling-rocks"),
        ("StoneRootSummonAll", "tree-roots"), ("FrostExplosionAll", "ice-spell-cast"), ("DarkLight", "evil-moon"),
        ("DivineLight", "holy-symbol"), ("HeavenlySword", "winged-sword"), ("AxeThrowAll", "thrown-daggers"),
        ("SpearVolleyAll", "spears"), ("FlameEruption", "volcano"), ("Eruption", "lava"), ("PushBack", "push"),
        ("PositionSwap", "swap-bag"),
    };

    /// <summary>By stem, then by the shape the skill already had, so a new skill is never without a picture.</summary>
    static string SkillIcon(string name, string shape)
    {
        // The order of the table decides between stems that overlap. StunAll stands before Stun,
        // so the name StunAll gets knockout and Stun gets star-swirl; with the two swapped, both
        // would get the swirl. Before adding a stem, check that no earlier one already catches the
        // name.
        foreach (var (stem, icon) in SkillIcons)
            if (name.StartsWith(stem, StringComparison.Ordinal) || (stem.Length > 4 && name.Contains(stem, StringComparison.Ordinal)))
                return icon;
        // Reached when no stem fits. Stems of up to four letters count only at the start of a
        // name, so one like HeavyBash would not match Bash and would end here. An unknown shape
        // gives magic-swirl.
        return shape switch
        {
            "Sword" => "broadsword", "Shield" => "shield", "Heart" => "heart-plus", "Skull" => "skull-crossed-bones",
            "Bolt" => "lightning-arc", "Flame" => "flame", "Chain" => "manacles", "Moon" => "evil-moon", "Star" => "star-swirl",
            _ => "magic-swirl",
        };
    }

    /// <summary>The family that colours a skill's ground.</summary>
    static string SkillFamily(SkillBaseStat skill)
    {
        // The checks run in order and the first hit decides, so a name that fits two families gets
        // the earlier one. The six words returned are the row names of the skillFamilies table,
        // and a new family needs a row there as well.
        string n = skill.skillName;
        // Summon is found anywhere in the name, but Division only as the complete name, so a
        // variant with a suffix would fall through to the later checks.
        if (n.Contains("Summon", StringComparison.Ordinal) || n == "Division") return "Summon";
        // "Cleans" is cut short so that it covers both DebuffCleanse and CleansingRebirth.
        // Loneregen is listed in full because the case-sensitive test for Regen at the start
        // misses it. The three names in the last pattern must match completely.
        if (n.Contains("Recovery", StringComparison.Ordinal) || n.Contains("Heal", StringComparison.Ordinal) || n.StartsWith("Regen", StringComparison.Ordinal)
            || n.StartsWith("LifeSteal", StringComparison.Ordinal) || n.StartsWith("Purification", StringComparison.Ordinal)
            || n.Contains("Cleans", StringComparison.Ordinal) || n is "SacredBlessing" or "Loneregen" or "BloodThirst")
            return "Heal";
        // These are prefixes, so Stun also covers StunAll and Sleep covers SleepRetaliation. They
        // come after the healing words, which means a name holding both counts as healing.
        string[] control = { "Stun", "Sleep", "Frozen", "Shackle", "Confusion", "Silence", "Bind", "GetSomeRest", "AtkGaugeDown", "SpeedDrain", "Taunt", "PushBack", "PositionSwap", "Disruption" };
        if (control.Any(c => n.StartsWith(c, StringComparison.Ordinal))) return "Control";
        // Only skills that no name rule has claimed are judged by their style. None becomes Attack
        // here.
        if (skill.skillStyle == SkillStyle.None) return "Attack";
        // Every style other than None and Debuff ends as Buff, including one added to the enum
        // later.
        return skill.skillStyle == SkillStyle.Debuff ? "Debuff" : "Buff";
    }

    // ---------------------------------------------------------------- items and sets

    static string ItemIcon(string name, string shape)
    {
        // Complete names come before the patterns. Because these are equality tests, ActionEnergy
        // does not also catch ActionEnergyRefill, which has its own picture.
        if (name == "Gold") return "two-coins";
        if (name == "Gem") return "cut-diamond";
        if (name == "ActionEnergy") return "lightning-frequency";
        if (name == "ActionEnergyRefill") return "potion-ball";
        if (name == "PlayerLevelStone") return "level-four-advanced";
        if (name == "ExpDouble") return "sands-of-time";
        if (name == "BattlePassTicket") return "ticket";
        if (name == "RepeatBattle") return "cycle";
        // Takes in names with Key anywhere in them. Two have their own picture, and the rest,
        // SkillKey among them, share star-key.
        if (name.Contains("Key", StringComparison.Ordinal)) return name == "ArenaKey" ? "key" : name == "TowerKey" ? "skeleton-key" : "star-key";
        if (name.StartsWith("LevelUpBook", StringComparison.Ordinal)) return "book-cover";
        // The skill book has the scroll picture while level-up books have the book cover, so the
        // two kinds stay apart. SkillBookRare from the special equipment dungeon lands here.
        if (name.StartsWith("SkillBook", StringComparison.Ordinal)) return "scroll-unfurled";
        if (name.EndsWith("SkullUnit", StringComparison.Ordinal)) return "skull-shield";
        // The size is read from the ending, and whatever is neither Small nor Medium gets the
        // picture for the largest. The underscore is part of the test, so a name with just Potion
        // in it goes on to the later rules.
        if (name.Contains("Potion_", StringComparison.Ordinal))
            return name.EndsWith("_Small", StringComparison.Ordinal) ? "potion-ball" : name.EndsWith("_Medium", StringComparison.Ordinal) ? "round-bottom-flask" : "square-bottle";
        // Follows the same scheme as potions: Small, Medium, then one picture for the remaining
        // endings.
        if (name.Contains("_SkillStone_", StringComparison.Ordinal))
            return name.EndsWith("_Small", StringComparison.Ordinal) ? "rune-stone" : name.EndsWith("_Medium", StringComparison.Ordinal) ? "gem-chain" : "crystal-cluster";
        if (name.EndsWith("_Orb", StringComparison.Ordinal)) return "crystal-ball";
        // The last resort is the item's sprite shape. It keeps a new item from being left without
        // a picture, with swap-bag for shapes not listed.
        return shape switch
        {
            "Coin" => "two-coins", "Gem" => "cut-diamond", "Key" => "key", "Orb" => "crystal-ball", "Potion" => "potion-ball",
            "Stone" => "rune-stone", "Book" => "book-cover", "Scroll" => "scroll-unfurled", "Skull" => "skull-bolt", "Ticket" => "ticket",
            "Hourglass" => "hourglass", "Chest" => "open-treasure-chest", "Crown" => "crown", _ => "swap-bag",
        };
    }

    /// <summary>
    /// Four sets are chosen by identity before their shape is looked at, so changing the shape of
    /// ShieldSet has no effect on its picture. The others go by shape: Leaf, Wave and Flame give
    /// the same pictures as Earth, Water and Fire in ElementIcon, and an unknown shape gives
    /// star-formation.
    /// </summary>
    static string SetIconOf(string shape, EquipmentSet set) => set switch
    {
        EquipmentSet.HeavenlySwordSet => "winged-sword",
        EquipmentSet.ShieldSet => "shield-reflect",
        EquipmentSet.MovementCountSet => "boot-prints",
        EquipmentSet.MovementDistanceSet => "wingfoot",
        _ => shape switch
        {
            "Sword" => "broadsword", "Heart" => "heart-plus", "Shield" => "shield", "Boot" => "boots", "Flame" => "flame",
            "Leaf" => "stone-pile", "Wave" => "water-drop", "Arrow" => "arrowhead", "Swirl" => "dodge", "Crosshair" => "bullseye",
            "Star" => "star-swirl", "Bolt" => "lightning-arc", "Moon" => "evil-moon", "Axe" => "battle-axe", "Hourglass" => "hourglass",
            "Sun" => "sun", _ => "star-formation",
        },
    };
}
