/*
 * Builds several authored sections of the data set from tables and naming rules in code. Fill is
 * the entry point and replaces each section with a fresh object. Weapons and MapThemes also read
 * the units and maps already in the data, so those must be loaded first; the other sections depend
 * only on enums, KnownNames and the tables here. PicturePlan.Build reads the resulting
 * spriteManagerArt by name and by position, so its names and order matter outside this class.
 */
using Umbrafell.App;
using Umbrafell.Data;
using static Umbrafell.DataGen.DataSetGenerator;

namespace Umbrafell.DataGen;

/// <summary>Weekly arena rewards, lobby locks, pool sizes and the recipes of weapons, map themes, effects and shared pictures.</summary>
internal static class ArtAuthoring
{
    /// <summary>
    /// Each call overwrites these sections, so edits made to them beforehand are lost. The unit
    /// files and data.maps must be in place, because the weapon and theme recipes are completed
    /// from the names found there.
    /// </summary>
    public static void Fill(StaticGameData data)
    {
        data.arenaWeeklyRewards = ArenaWeeklyRewards();
        data.featureLocks = FeatureLocks();
        data.pools = Pools();
        data.weaponArt = Weapons(data);
        data.mapThemeArt = MapThemes(data);
        data.effectArt = Effects();
        data.spriteManagerArt = SpriteManager();
    }

    private static ArenaWeeklyRewardFile ArenaWeeklyRewards()
    {
        // Indexed by the numeric value of the rank. The 14 entries cover values 0 to 13, so adding
        // a rank beyond that needs another entry or the loop throws.
        int[] gems = { 30, 40, 50, 60, 80, 100, 120, 150, 180, 220, 260, 330, 400, 1000 };
        var file = new ArenaWeeklyRewardFile();
        foreach (var rank in Enum.GetValues<ArenaRank>())
        {
            int i = (int)rank;
            // The arms compare rank order and are tried from the top, so each one covers the ranks
            // above the previous limit. Up to Silver4 the gold grows with the rank number: rank 0
            // gives 10000 and rank 3 gives 25000. Inserting or reordering enum members shifts both
            // the bands and the amounts.
            RewardData second = rank switch
            {
                <= ArenaRank.Silver4 => Gold(10000 + 5000 * i),
                <= ArenaRank.Gold3 => Item("Knight_Orb", 1),
                <= ArenaRank.Gold5 => Item("Knight_Orb", 2),
                _ => Item("Royal_Orb", 1),
            };
            file.rewardDatas.Add(new WeeklyArenaReward { tier = rank, rewards = [Gem(gems[i]), second] });
        }
        return file;
    }

    private static FeatureLockFile FeatureLocks()
    {
        // Maps each unlock id to the control it locks. Every id in KnownNames.FeatureUnlockLevels
        // needs an entry, since the lookup below throws on a missing key; the levels themselves
        // come from that list, not from here.
        var controls = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["OpenMail"] = "Lobby.Mail", ["OpenArena"] = "Lobby.Arena", ["OpenAwaken"] = "Upgrade.Awaken",
            ["OpenSpecialEquip"] = "BattleField.SpecialEquipmentDungeon", ["OpenAccessory"] = "BattleField.AccessoryDungeon",
            ["OpenSkillStone"] = "BattleField.SkillStoneDungeon", ["OpenInfiniteTower"] = "BattleField.InfiniteTower",
        };
        return new FeatureLockFile
        {
            buttonLocks = KnownNames.FeatureUnlockLevels
                .Select(f => new FeatureLock { controlKey = controls[f.unlockId], lockPlayerLevel = f.level, unlockId = f.unlockId }).ToList(),
        };
    }

    // The same pools the scenes configure in code today (the app's message pools).
    private static PoolFile Pools()
    {
        // Packs the tag and size pairs of one scene into its pool entry, keeping their order.
        static ScenePools Scene(string name, params (PoolObject tag, int size)[] pools) =>
            new() { sceneName = name, pools = pools.Select(p => new PoolSize { poolTag = p.tag, size = p.size }).ToList() };
        // The battle scene pools its own message tag, SystemMessageBattle, where the other two use
        // SystemMessage.
        return new PoolFile
        {
            scenes =
            {
                Scene(SceneNames.Intro, (PoolObject.SystemMessage, 2), (PoolObject.ConfirmDialog, 1)),
                Scene(SceneNames.Lobby, (PoolObject.SystemMessage, 3), (PoolObject.ConfirmDialog, 1)),
                Scene(SceneNames.Battle, (PoolObject.SystemMessageBattle, 3), (PoolObject.ConfirmDialog, 1)),
            },
        };
    }

    /// <summary>
    /// Hand-made looks, written out in this order. A weapon missing here still gets a recipe if a
    /// unit carries it, but only the generic blade, so add a row to give it a look of its own.
    /// </summary>
    private static readonly (string name, string shape, float length, string[] palette)[] WeaponLooks =
    {
        ("Spear", "Pole", 1.0f, new[] { "#B08A5A", "#C8CCD4", "#5A4632" }),
        ("Stone", "Round", 0.3f, new[] { "#8C8C8C", "#6E6E6E", "#B4B4B4" }),
        ("Trident", "Forked", 1.0f, new[] { "#4A7AB0", "#C8CCD4", "#2E4A6E" }),
        ("Shovel", "Pole", 0.9f, new[] { "#8A6A46", "#9AA0A8", "#5A4632" }),
        ("Mace", "Head", 0.6f, new[] { "#7A5A3A", "#A0A4AC", "#4A3A2A" }),
        ("Bone", "Pole", 0.5f, new[] { "#E8E0CC", "#C8BEA8", "#9A9080" }),
        ("Hatchet", "Head", 0.5f, new[] { "#8A6A46", "#B4B8C0", "#5A4632" }),
        ("Harpoon", "Spike", 1.0f, new[] { "#6A7A8A", "#C8CCD4", "#3A4A5A" }),
        ("Axe", "Head", 0.8f, new[] { "#7A5A3A", "#B4B8C0", "#4A3A2A" }),
        ("Wrench", "Forked", 0.5f, new[] { "#9AA0A8", "#6E747C", "#C8CCD4" }),
        ("Dagger", "ShortBlade", 0.4f, new[] { "#C8CCD4", "#5A4632", "#E8E8F0" }),
        ("Bullet", "Round", 0.2f, new[] { "#D4AA4A", "#8A6A2A", "#F0D48A" }),
        ("Sword", "Blade", 0.8f, new[] { "#D8DCE4", "#8A6A46", "#E8C35A" }),
        ("Bow", "Curved", 0.8f, new[] { "#8A6A46", "#E8E0CC", "#5A4632" }),
        ("Arrow", "Spike", 0.6f, new[] { "#8A6A46", "#C8CCD4", "#E8E0CC" }),
        ("Staff", "Pole", 1.0f, new[] { "#7A5A3A", "#8AD4F0", "#4A3A2A" }),
        ("Wand", "Pole", 0.5f, new[] { "#5A4632", "#F0D48A", "#E8E8F0" }),
        ("Orb", "Round", 0.4f, new[] { "#8A7AE0", "#C8BEF0", "#4A3A8A" }),
        ("Claw", "Curved", 0.4f, new[] { "#E8E0CC", "#9A9080", "#5A5048" }),
        ("Fang", "Spike", 0.3f, new[] { "#F0ECE0", "#C8BEA8", "#8A8070" }),
        ("Bomb", "Round", 0.4f, new[] { "#3A3A3A", "#E05A3A", "#F0D48A" }),
        ("Flask", "Bottle", 0.4f, new[] { "#7AE07A", "#C8F0C8", "#3A8A3A" }),
    };

    /// <summary>Every weapon name with a thrown flight, our own extra names, and any other name a unit carries.</summary>
    private static WeaponArtFile Weapons(StaticGameData data)
    {
        // The table goes in first because the query below tests against file.weapons to find the
        // names it does not cover.
        var file = new WeaponArtFile();
        foreach (var (name, shape, length, palette) in WeaponLooks)
            file.weapons.Add(new WeaponRecipe { name = name, shape = shape, length = length, palette = palette.ToList() });
        // A unit without an asset or weapon sprite yields an empty name, which is filtered out.
        // The query is lazy, but Order reads all of its input before giving the first name, so the
        // filter has finished by the time the loop starts adding to the same list. Ordinal order
        // keeps the output independent of unit order and culture.
        var used = data.UnitFiles().SelectMany(f => f.units.units).Select(u => u.unitAsset?.weaponSprite ?? "")
            .Where(n => n.Length > 0 && file.weapons.All(w => w.name != n)).Distinct().Order(StringComparer.Ordinal);
        // The palette initializer adds to the list the recipe already holds rather than assigning
        // one, so WeaponRecipe must create that list itself.
        foreach (var name in used)
            file.weapons.Add(new WeaponRecipe { name = name, shape = "Blade", length = 0.6f, palette = { "#C8CCD4", "#8A6A46", "#E8E8F0" } });
        return file;
    }

    /// <summary>
    /// Rows are matched to maps by exact theme name. A row no map uses is not written out, and the
    /// two floor colours of a row are close shades of each other.
    /// </summary>
    private static readonly (string theme, string deep, string floorA, string floorB, string low, string tall)[] ThemeLooks =
    {
        ("Arena", "#2A2230", "#8A7A6A", "#7A6A5A", "Crate", "Pillar"),
        ("Cave", "#1A1614", "#5A4E44", "#4E443A", "Rock", "Crystal"),
        ("Crypt", "#14141C", "#4A4A56", "#40404A", "Bones", "Pillar"),
        ("Forest", "#10200E", "#4E7A3A", "#446E32", "Rock", "Tree"),
        ("Meadow", "#1A2A14", "#7AAA5A", "#6E9E4E", "Crate", "Tree"),
        ("Sky", "#3A5A8A", "#D8E4F0", "#C8D8EA", "Crystal", "Pillar"),
        ("Swamp", "#142018", "#4E5A3A", "#444E32", "Bones", "Tree"),
        ("Temple", "#201A10", "#B4A07A", "#A8946E", "Crate", "Pillar"),
        ("Tower", "#101018", "#6A6A7A", "#5E5E6E", "Crate", "Pillar"),
        ("Volcano", "#2A0E08", "#6A3A2A", "#5E3222", "Rock", "Crystal"),
    };

    /// <summary>A look for every theme the maps name (unknown themes get a plain stone look, so a new map is never unstyled).</summary>
    private static MapThemeArtFile MapThemes(StaticGameData data)
    {
        var file = new MapThemeArtFile();
        // Sorted by name, so the output does not depend on the order of the maps dictionary.
        foreach (var theme in data.maps.Values.Select(m => m.theme).Distinct().Order(StringComparer.Ordinal))
        {
            // The rows are value tuples, so a failed search gives a tuple of nulls rather than
            // null itself. The next line therefore tests look.theme to detect an unknown theme.
            var look = ThemeLooks.FirstOrDefault(t => t.theme == theme);
            if (look.theme == null) look = (theme, "#181818", "#7A7A7A", "#6E6E6E", "Rock", "Pillar");
            file.themes.Add(new MapThemeRecipe { theme = theme, deep = look.deep, floor = { look.floorA, look.floorB }, lowObstacle = look.low, tallObstacle = look.tall });
        }
        return file;
    }

    /// <summary>
    /// Writes one recipe for each tag that KnownNames.EffectPoolKinds lists, in that order. Effect
    /// has a fallback, so a newly added tag gets a look without any change here.
    /// </summary>
    private static EffectArtFile Effects()
    {
        var file = new EffectArtFile();
        foreach (var tag in KnownNames.EffectPoolKinds())
            file.effects.Add(Effect(tag));
        return file;
    }

    /// <summary>
    /// Membership here makes an effect a looping aura, whatever its name would otherwise suggest.
    /// These are the only recipes with loop set, so a new lasting status has to be added to this
    /// list.
    /// </summary>
    private static readonly PoolObject[] StatusAuras =
    {
        PoolObject.Stun, PoolObject.Confusion, PoolObject.Shield, PoolObject.Curse, PoolObject.Sleep, PoolObject.Poison,
        PoolObject.SilenceEffect, PoolObject.UnkillableEffect, PoolObject.FlameEffect, PoolObject.FrozenEffect, PoolObject.ShackleEffect,
    };

    /// <summary>
    /// Picks kind, duration, size and count from the tag's name, with the first matching rule
    /// winning. The rules overlap, so their order is part of the result; check which earlier rules
    /// a new name meets before adding or moving one.
    /// </summary>
    private static EffectRecipe Effect(PoolObject tag)
    {
        string name = tag.ToString();
        // Colours are chosen from the name alone, separately from the kind, so a missile and a
        // burst with "Fire" in their names share a palette.
        string[] colors = ColorsOf(name);
        EffectRecipe R(string kind, float duration, float size, int count, bool loop = false) =>
            new() { poolTag = tag, kind = kind, colors = colors.ToList(), duration = duration, size = size, count = count, loop = loop };
        // Tested by tag before any name rule, so no later pattern can claim a status effect.
        if (StatusAuras.Contains(tag)) return R("Aura", 1.0f, 1.0f, 6, loop: true);
        // Has to come before the plain "DropMagic" rule, which matches these names too and would
        // turn the beam into rain.
        if (name.StartsWith("DropMagicBeam", StringComparison.Ordinal)) return R("Beam", 1.0f, 1.0f, 1);
        // Also placed ahead of "DropMagic", so a falling spell with Thunder in its name becomes a
        // bolt and not rain.
        if (name.Contains("Thunder", StringComparison.Ordinal)) return R("Bolt", 0.8f, 1.2f, 3);
        if (name.StartsWith("DropMagic", StringComparison.Ordinal)) return R("Rain", 1.2f, 1.2f, 12);
        // Comes before the explosion and hit rules, so a name starting with "Throw" stays a
        // missile even if it ends in "Hit".
        if (name.StartsWith("Throw", StringComparison.Ordinal) || name.StartsWith("HoverStrike", StringComparison.Ordinal)) return R("Missile", 0.5f, 0.5f, 1);
        // The prefix and suffix tests miss names with "Explosion" in the middle, which is why
        // BloodExplosionHeal and FrostExplosionAll are listed in full.
        if (name.StartsWith("Explosion", StringComparison.Ordinal) || name.EndsWith("Explosion", StringComparison.Ordinal)
            || name is "Eruption" or "FlameEruption" or "BloodExplosionHeal" or "FrostExplosionAll") return R("Burst", 0.4f, 1.0f, 10);
        if (name.Contains("Slash", StringComparison.Ordinal)) return R("Slash", 0.3f, 1.0f, 3);
        if (name.StartsWith("Cast", StringComparison.Ordinal) || name.EndsWith("Cast", StringComparison.Ordinal)) return R("Ring", 0.5f, 1.0f, 1);
        // Shorter, smaller and with fewer pieces than the explosion burst. HitBlood is named
        // because it starts with "Hit" instead of ending with it.
        if (name.EndsWith("Hit", StringComparison.Ordinal) || name == "HitBlood") return R("Burst", 0.25f, 0.6f, 6);
        // These names share no common prefix or suffix, so they are matched exactly; renaming the
        // enum member would drop it to the fallback burst.
        if (name is "Buff" or "Debuff" or "HealEffect" or "LifeSteal" or "StealSkillGet" or "StealSkillSet" or "LevelUpConfetti"
            or "Firecracker" or "BurstRainbow" or "EquipmentLevelUp" or "UnitTurnOn") return R("Sparkle", 0.5f, 0.8f, 8);
        if (name is "DieEffect" or "EvasionEffect" or "Summon") return R("Smoke", 0.5f, 0.8f, 6);
        // The fallback keeps every tag drawable: a name no rule knows becomes a medium burst.
        return R("Burst", 0.5f, 1.0f, 8);
    }

    /// <summary>
    /// Returns a main and a light colour by searching the name for element words. The search is
    /// case-sensitive and the first group wins, so BloodExplosionHeal is red, because "Blood" is
    /// tested before "Heal". Matches are plain substrings, so a short word such as "Ice" or "Red"
    /// also counts inside a longer one.
    /// </summary>
    private static string[] ColorsOf(string name)
    {
        if (name.Contains("Fire", StringComparison.Ordinal) || name.Contains("Flame", StringComparison.Ordinal) || name.Contains("Eruption", StringComparison.Ordinal))
            return new[] { "#FF7A2A", "#FFD04A" };
        if (name.Contains("Ice", StringComparison.Ordinal) || name.Contains("Frozen", StringComparison.Ordinal) || name.Contains("Frost", StringComparison.Ordinal))
            return new[] { "#8AD4F0", "#E8F8FF" };
        if (name.Contains("Poison", StringComparison.Ordinal) || name.Contains("Bug", StringComparison.Ordinal) || name.Contains("Green", StringComparison.Ordinal))
            return new[] { "#7AD44A", "#C8F08A" };
        if (name.Contains("Blood", StringComparison.Ordinal) || name.Contains("Red", StringComparison.Ordinal) || name == "HitBlood")
            return new[] { "#C82A2A", "#FF7A7A" };
        if (name.Contains("Thunder", StringComparison.Ordinal) || name.Contains("Electric", StringComparison.Ordinal) || name.Contains("Yellow", StringComparison.Ordinal))
            return new[] { "#F0E04A", "#FFFFFF" };
        if (name.Contains("Rock", StringComparison.Ordinal) || name.Contains("Stone", StringComparison.Ordinal))
            return new[] { "#8A7A6A", "#C8B8A0" };
        if (name.Contains("Blue", StringComparison.Ordinal) || name.Contains("Laser", StringComparison.Ordinal) || name.Contains("Kraken", StringComparison.Ordinal))
            return new[] { "#4A7AF0", "#C8D8FF" };
        // "Debuff" is matched here, while "Buff" finds no group and takes the gold default.
        if (name.Contains("Dark", StringComparison.Ordinal) || name.Contains("Curse", StringComparison.Ordinal) || name.Contains("Debuff", StringComparison.Ordinal))
            return new[] { "#7A3AB0", "#C88AF0" };
        if (name.Contains("Heal", StringComparison.Ordinal) || name.Contains("Recovery", StringComparison.Ordinal) || name == "Loneregen")
            return new[] { "#5AE08A", "#E8FFE8" };
        // Gold and white for names without an element word, for example Summon or LifeSteal.
        return new[] { "#E8C35A", "#FFFFFF" };
    }

    /// <summary>
    /// Combines fixed lists with one entry for each ArenaRank and each SpriteIndex value, so new
    /// enum members are picked up by the loops. PicturePlan finds attack styles by name and stars
    /// by position: keep the style names equal to the attackStyle values, and the stars in the
    /// order normal, awakened, empty.
    /// </summary>
    private static SpriteManagerArtFile SpriteManager()
    {
        // Copies the colours into a new list, so recipes never share a palette.
        static SpriteRecipe S(string name, string shape, string glyph, params string[] palette) =>
            new() { name = name, shape = shape, glyph = glyph, palette = palette.ToList() };
        var file = new SpriteManagerArtFile
        {
            attackStyleIcons = new[] { "Pawn", "Rook", "Knight", "Bishop", "Queen", "King" }.Select(n => S(n, n, "", "#F0F0F0", "#3A3A3A")).ToList(),
            skillModeMaterials = { S("Active", "Frame", "", "#E8C35A", "#5A4626"), S("Passive", "Frame", "", "#8AA0C8", "#2A3A5A") },
            starImage = { S("Star", "Star", "", "#F0D04A", "#8A6A1A"), S("AwakenedStar", "Star", "", "#F05AD4", "#7A1A6A"), S("EmptyStar", "StarOutline", "", "#6A6A6A", "#3A3A3A") },
            attributeImage = { S("Earth", "Leaf", "", "#FF9C3B", "#5A3210"), S("Water", "Drop", "", "#5766FF", "#1A2266"), S("Fire", "Flame", "", "#FF5757", "#661A1A") },
            accountIcons = { S("Apple", "Circle", "A", "#F0F0F0", "#202020"), S("Google", "Circle", "G", "#F0F0F0", "#3A6AE0") },
            circleImage = S("Circle", "Circle", "", "#BFBFBF", "#3A3A3A"),
        };
        foreach (var rank in Enum.GetValues<ArenaRank>())
        {
            string name = rank.ToString();
            // The colour follows the name's prefix; a rank outside bronze, silver and gold gets
            // white.
            string color = name.StartsWith("Bronze", StringComparison.Ordinal) ? "#FFAB7D"
                : name.StartsWith("Silver", StringComparison.Ordinal) ? "#A3A3A3"
                : name.StartsWith("Gold", StringComparison.Ordinal) ? "#FFF07D" : "#FFFFFF";
            // A final digit becomes the badge's glyph, so Silver4 shows "4"; a rank without one
            // shows "D".
            string glyph = char.IsDigit(name[^1]) ? name[^1..] : "D";
            file.arenaRank.Add(S(name, "Badge", glyph, color, "#2A2A2A"));
        }
        foreach (var icon in Enum.GetValues<SpriteIndex>())
            file.tmpSpriteAsset.Add(InlineIcon(icon));
        return file;
    }

    /// <summary>
    /// Gives each inline icon a shape, one main colour and an optional letter; the dark second
    /// colour is the same for all. Values without an arm of their own get a grey badge with the
    /// first letter of their name, so two such icons can look alike if their names start with the
    /// same letter.
    /// </summary>
    private static SpriteRecipe InlineIcon(SpriteIndex icon)
    {
        // Serves as the recipe's name and, for the six chess pieces, as the shape as well,
        // matching the shapes used for the attack style icons.
        string name = icon.ToString();
        (string shape, string color, string glyph) look = icon switch
        {
            SpriteIndex.Damage => ("Sword", "#FF5757", ""),
            SpriteIndex.SkillBlock => ("Shield", "#8A7AE0", ""),
            SpriteIndex.Evasion => ("Boot", "#7AE0C2", ""),
            SpriteIndex.Health => ("Heart", "#FF5757", ""),
            SpriteIndex.Attack => ("Sword", "#FF8A4C", ""),
            SpriteIndex.Defense => ("Shield", "#8AA0C8", ""),
            SpriteIndex.Speed => ("Boot", "#F0D04A", ""),
            SpriteIndex.Pawn or SpriteIndex.Rook or SpriteIndex.Knight or SpriteIndex.Bishop or SpriteIndex.King or SpriteIndex.Queen => (name, "#F0F0F0", ""),
            SpriteIndex.Fire => ("Flame", "#FF5757", ""),
            SpriteIndex.Water => ("Drop", "#5766FF", ""),
            SpriteIndex.Earth => ("Leaf", "#FF9C3B", ""),
            SpriteIndex.Skill => ("Star", "#E8C35A", ""),
            SpriteIndex.MovementCount or SpriteIndex.MovementDistance => ("Boot", "#B0E07A", icon == SpriteIndex.MovementCount ? "C" : "D"),
            SpriteIndex.PierceRate => ("Arrow", "#E0A87A", ""),
            SpriteIndex.Lock => ("Lock", "#A0A0A0", ""),
            SpriteIndex.GemIcon => ("Gem", "#5AC8E8", ""),
            SpriteIndex.MissionReset => ("Hourglass", "#45C9CF", ""),
            SpriteIndex.MissionEntry => ("Scroll", "#FFC740", ""),
            SpriteIndex.MissionProgress => ("Star", "#FFC740", ""),
            SpriteIndex.KoreaCurrencyMark or SpriteIndex.UsaCurrencyMark or SpriteIndex.JapanCurrencyMark => ("Coin", "#E8C35A", CurrencyGlyph(icon)),
            _ => ("Badge", "#C8C8C8", name[..1]),
        };
        // Like the other recipe initializers in braces, this adds to the palette list that
        // SpriteRecipe creates itself.
        return new SpriteRecipe { name = name, shape = look.shape, palette = { look.color, "#2A2A2A" }, glyph = look.glyph };
    }

    /// <summary>
    /// Called only for the three currency marks. The last arm stands for Japan but would also take
    /// any other value, so a new currency needs its own arm here as well as a place in the
    /// InlineIcon pattern.
    /// </summary>
    private static string CurrencyGlyph(SpriteIndex icon) => icon switch
    {
        SpriteIndex.KoreaCurrencyMark => "W",
        SpriteIndex.UsaCurrencyMark => "$",
        _ => "Y",
    };
}
