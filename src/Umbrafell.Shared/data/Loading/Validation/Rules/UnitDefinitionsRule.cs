/*
 * Checks the unit entries of all unit files in one pass and collects names, visual keys and attack
 * types as it goes. Those three collections live outside the file loop, so clashes between files
 * are found and the attack type check can run at the end. Most failures do not stop an entry, so
 * one unit can report several problems; only a missing stat block or a blank name skips the rest.
 */
namespace Umbrafell.Data;

/// <summary>
/// Each unit entry: its name and visual key, kinds, rank, weight, team, size, stats, movement, skills, promotion,
/// look and art, and that every attack type is used.
/// </summary>
internal sealed class UnitDefinitionsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var seenNames = new HashSet<string>(StringComparer.Ordinal);
        // Maps a visual key to the unit name that first claimed it, so a clash can name the other
        // unit.
        var seenKeys = new Dictionary<string, string>(StringComparer.Ordinal);
        var attackTypes = new HashSet<AttackType>();
        foreach (var (file, units) in data.UnitFiles())
        {
            // Promotion results count as allies, so their team must be "Ally" too.
            bool allySide = file is StaticDataLoader.AllyUnitsFile or StaticDataLoader.AllyAnimalUnitsFile or StaticDataLoader.PromotionUnitsFile;
            // A file without a unit list counts as empty and its loop does not run.
            for (int i = 0; i < (units.units?.Count ?? 0); i++)
            {
                var element = units.units![i];
                var s = element?.unitBaseStat;
                if (s == null) { ctx.Fail(file, $"units[{i}]", "has no unitBaseStat"); continue; }
                string entry = $"unit '{s.unitName}'";
                if (string.IsNullOrWhiteSpace(s.unitName)) { ctx.Fail(file, $"units[{i}]", "unitName is blank"); continue; }
                if (!seenNames.Add(s.unitName)) ctx.Fail(file, entry, "unitName is used twice across the unit files");
                // Two different names can normalize to one key and would then share visuals. An
                // exact repeat of a name is left to the check above, so it is not reported twice.
                var key = UnitCatalogue.NormalizeUnitKey(s.unitName);
                if (key.Length == 0) ctx.Fail(file, entry, "the name has no letters to find its visuals by");
                else if (seenKeys.TryGetValue(key, out var other) && other != s.unitName) ctx.Fail(file, entry, $"its visual key '{key}' is also the key of '{other}'");
                else seenKeys[key] = s.unitName;
                if (s.type == UnitType.None || s.style == Style.None || s.attackStyle == AttackStyle.None || s.attackType == AttackType.None)
                    ctx.Fail(file, entry, "type, style, attackStyle and attackType must not be None");
                // None may land in this set without harm, since the closing check leaves it out.
                attackTypes.Add(s.attackType);
                // Rarity is compared by its enum value: a unit of baseRank 4 needs rank 4 and the
                // rarity of value 4.
                if (s.baseRank < 1 || s.baseRank > 6 || s.baseRank != (int)s.rarity || s.rank != s.baseRank)
                    ctx.Fail(file, entry, "baseRank must be 1 to 6, equal the rarity value and equal rank");
                // The weight can hold fractions, so whole numbers are proved by comparing with the
                // floor: 2.5 fails against 2.
                if (s.weight < 0 || s.weight != MathF.Floor(s.weight)) ctx.Fail(file, entry, "weight must be a whole number of at least 0");
                if (s.team != (allySide ? "Ally" : "Enemy")) ctx.Fail(file, entry, $"team must be \"{(allySide ? "Ally" : "Enemy")}\"");
                if (s.size == Size.ExtraLarge && (file != StaticDataLoader.EnemyUnitsFile || s.baseRank != 6))
                    ctx.Fail(file, entry, "only enemy bosses of base rank 6 may be ExtraLarge");
                if (s.strength < 0 || s.intelligence < 0 || s.endurance < 0 || s.dexterity < 0 || s.quickness < 0)
                    ctx.Fail(file, entry, "primary stats must not be negative");
                if (s.movementCount < 1 || s.movementDistance < 1) ctx.Fail(file, entry, "movementCount and movementDistance must be at least 1");
                // A missing skill list becomes an empty one and then fails the minimum of 1.
                var skills = s.skill ?? new List<string>();
                if (skills.Count < 1 || skills.Count > 5 || skills.Distinct(StringComparer.Ordinal).Count() != skills.Count)
                    ctx.Fail(file, entry, "must list 1 to 5 distinct skills");
                foreach (var sk in skills)
                {
                    if (!ctx.Skills.TryGetValue(sk, out var def)) ctx.Fail(file, entry, $"skill '{sk}' is not in {StaticDataLoader.SkillsFile}");
                    else if (def.isEquipmentSkill) ctx.Fail(file, entry, $"skill '{sk}' is an equipment-set skill");
                    if (sk == "BossFullHeal" && s.size != Size.ExtraLarge) ctx.Fail(file, entry, "BossFullHeal is for ExtraLarge bosses only");
                }
                // Units without a promotionUnitId skip this. Otherwise both ends must agree: the
                // id has to name a unit of the promotion file, and a recipe must lead from this
                // unit to that same id. A unit that exists elsewhere, or a recipe with another
                // result, fails.
                if (!string.IsNullOrEmpty(s.promotionUnitId))
                {
                    bool result = ctx.Units.TryGetValue(s.promotionUnitId, out var r) && r.file == StaticDataLoader.PromotionUnitsFile;
                    bool recipe = data.promotions.promotionData.Any(p => p?.targetCondition?.unitName == s.unitName && p.resultUnitName == s.promotionUnitId);
                    if (!result || !recipe) ctx.Fail(file, entry, $"promotionUnitId '{s.promotionUnitId}' needs a promotion-file unit and a recipe from this unit to it");
                }
                // The comparison with 0 binds tighter than !=, so this compares two booleans. It
                // fails both ways: a regular kind with weight 0, and any other kind with a weight
                // above 0.
                if (s.weight > 0 != RegularKind(file, s)) ctx.Fail(file, entry, RegularKind(file, s) ? "regular kinds need a summoning weight above 0" : "promotion results, bosses, summons and skulls have weight 0");
                if (element!.look == null || !ArtVocabulary.Bodies.Contains(element.look.body) || element.look.palette.Count != 3)
                    ctx.Fail(file, entry, "look needs a known body and a palette of 3 colours");
                // A missing unitAsset is passed over here because the sprite name check below
                // reports it.
                if (element.unitAsset != null && (!ArtVocabulary.Motions.Contains(element.unitAsset.unitAnim) || !ArtVocabulary.MenuMotions.Contains(element.unitAsset.unitUIAnim)))
                    ctx.Fail(file, entry, "unitAnim and unitUIAnim must be known motion profiles");
                var asset = element!.unitAsset;
                if (asset == null || asset.unitSprite != s.unitName) ctx.Fail(file, entry, "unitAsset.unitSprite must equal the unit name");
                // Throwing units must name a weapon sprite. For other units it is optional, but a
                // name that is given must match a weapon recipe.
                if (KnownNames.ThrowsWeapon(s.attackType) && string.IsNullOrEmpty(asset?.weaponSprite))
                    ctx.Fail(file, entry, "a unit that throws its weapon needs a weaponSprite");
                else if (!string.IsNullOrEmpty(asset?.weaponSprite) && data.weaponArt.weapons.All(w => w?.name != asset.weaponSprite))
                    ctx.Fail(file, entry, $"weaponSprite '{asset.weaponSprite}' has no recipe in {StaticDataLoader.WeaponArtFile}");
                // A missing look was reported above. The length pattern also matches a null glyph,
                // so the ASCII test after it runs on a real text.
                if (element.look != null && (element.look.palette.Any(c => !ArtVocabulary.IsColor(c)) || element.look.glyph is not { Length: 1 or 2 } || element.look.glyph.Any(c => c > 127)))
                    ctx.Fail(file, entry, "look needs \"#RRGGBB\" colours and a glyph of 1 or 2 ASCII characters");
            }
        }
        // Runs after all files are read, since a type may be used in any of them.
        foreach (var t in Enum.GetValues<AttackType>().Where(t => t != AttackType.None && !attackTypes.Contains(t)))
            ctx.Fail("units", t.ToString(), "no unit uses this attack type");
    }

    /// <summary>Kinds that are summoned or dropped: every hero and animal, and the enemies that are neither boss, summon nor curse form.</summary>
    private static bool RegularKind(string file, UnitBaseStat s) => file switch
    {
        StaticDataLoader.AllyUnitsFile or StaticDataLoader.AllyAnimalUnitsFile => true,
        StaticDataLoader.EnemyUnitsFile => s.size != Size.ExtraLarge && !KnownNames.SummonedEnemyNames.Contains(s.unitName),
        _ => false,
    };
}
