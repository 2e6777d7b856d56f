/*
 * Checks loaded static game data against fixed rules and returns the problems as text, an empty
 * list meaning that none were found. Each entry point builds one Checker, whose constructor
 * indexes units, skills and items by name; the check methods then read those indexes and append to
 * the shared Errors list. A check reports a problem and carries on, so one run can show many, and
 * it skips ahead where the next lines need a part that is absent. A check can therefore rely on
 * the indexes being filled, but not on another check having passed.
 */
using System.Globalization;

namespace Umbrafell.Data;

/// <summary>
/// The rules the static data must keep: unique names and ids, every reference resolving, consistent tables and
/// odds, and every name code depends on present. Each message names the file and the entry.
/// </summary>
public static partial class StaticDataValidator
{
    /// <summary>
    /// Runs the checks on a single Checker, so their messages land in one list in the order of the
    /// calls below. A new check on the shared data has to be called here to take effect.
    /// </summary>
    public static List<string> Validate(StaticGameData data)
    {
        var v = new Checker(data);
        v.Units();
        v.Skills();
        v.Episodes();
        v.Maps();
        v.EquipmentAndTables();
        v.Items();
        v.Missions();
        v.Tutorials();
        v.TutorialActions();
        v.TurnAddFamilies();
        v.CalendarAndShop();
        v.CampaignShapes();
        v.ArenaRewards();
        v.SummonOdds();
        v.LobbyLocksAndPools();
        v.Art();
        return v.Errors;
    }

    /// <summary>The server's own files against the shared tables: defenders, constants shared with the client, news and mails.</summary>
    public static List<string> ValidateServer(StaticGameData data, ServerGameData server)
    {
        // The constructor indexes the shared tables so that Server can resolve names against them.
        // The checks that Validate runs are not repeated here, so a caller that wants both sets of
        // messages calls both methods.
        var v = new Checker(data);
        v.Server(server);
        return v.Errors;
    }

    private sealed partial class Checker
    {
        private readonly StaticGameData _d;
        /// <summary>
        /// Grows through Fail as the checks run and is handed to the caller as it stands, so the
        /// order of messages follows the order of the checks.
        /// </summary>
        public readonly List<string> Errors = new();
        /// <summary>
        /// Keeps the file next to the stats because several rules depend on which file defines a
        /// unit, such as ally side, promotion results and skulls. When a name occurs twice, the
        /// first definition stays here and Units reports the repeat.
        /// </summary>
        private readonly Dictionary<string, (UnitBaseStat stat, string file)> _units = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SkillBaseStat> _skills = new(StringComparer.Ordinal);
        /// <summary>
        /// Maps an item name to its kind, so a reward can be tested for both existence and matching
        /// type in one lookup.
        /// </summary>
        private readonly Dictionary<string, ItemType> _items = new(StringComparer.Ordinal);

        /// <summary>
        /// Fills the indexes before a check runs, because checks refer to each other's tables:
        /// Units looks up skills, and Episodes looks up units and items. Null elements and empty
        /// names are left out without a message here. TryAdd keeps the first of two equal names,
        /// where Add would throw and end the run before the repeat could be reported.
        /// </summary>
        public Checker(StaticGameData data)
        {
            _d = data;
            foreach (var (file, units) in data.UnitFiles())
                foreach (var u in units.units ?? new())
                    if (u?.unitBaseStat?.unitName is { Length: > 0 } n) _units.TryAdd(n, (u.unitBaseStat, file));
            foreach (var s in data.skills.skills ?? new())
                if (s?.skillBaseStat?.skillName is { Length: > 0 } n) _skills.TryAdd(n, s.skillBaseStat);
            foreach (var i in data.items.itemSpriteDatas ?? new())
                if (i?.name is { Length: > 0 } n) _items.TryAdd(n, i.itemType);
        }

        /// <summary>
        /// Only records the message and returns, so a caller whose next lines would read a null or
        /// absent part has to continue or return by itself.
        /// </summary>
        private void Fail(string file, string entry, string problem) => Errors.Add($"{file}: {entry}: {problem}");

        /// <summary>
        /// Decides by the file that first defined the unit, not by its team field. An unknown name
        /// gives false, so callers use this as an existence test as well.
        /// </summary>
        private bool IsAllySide(string name) => _units.TryGetValue(name, out var u) && u.file is StaticDataLoader.AllyUnitsFile
            or StaticDataLoader.AllyAnimalUnitsFile or StaticDataLoader.PromotionUnitsFile;

        /// <summary>
        /// Checks each unit entry by itself, then the rules that need the whole set: every attack
        /// type in use, the catalogue values and the required units.
        /// </summary>
        public void Units()
        {
            var seenNames = new HashSet<string>(StringComparer.Ordinal);
            // Maps a normalized visual key to the unit name that claimed it, so a clash can name
            // both units.
            var seenKeys = new Dictionary<string, string>(StringComparer.Ordinal);
            // Collects the attack types met in the unit files; the test after the loop needs the
            // complete set.
            var attackTypes = new HashSet<AttackType>();
            foreach (var (file, units) in _d.UnitFiles())
            {
                bool allySide = file is StaticDataLoader.AllyUnitsFile or StaticDataLoader.AllyAnimalUnitsFile or StaticDataLoader.PromotionUnitsFile;
                for (int i = 0; i < (units.units?.Count ?? 0); i++)
                {
                    var element = units.units![i];
                    var s = element?.unitBaseStat;
                    // Without stats there is no name to report, so the message uses the list
                    // index, and the rest of the loop body, which reads the stats throughout, is
                    // skipped.
                    if (s == null) { Fail(file, $"units[{i}]", "has no unitBaseStat"); continue; }
                    string entry = $"unit '{s.unitName}'";
                    if (string.IsNullOrWhiteSpace(s.unitName)) { Fail(file, $"units[{i}]", "unitName is blank"); continue; }
                    if (!seenNames.Add(s.unitName)) Fail(file, entry, "unitName is used twice across the unit files");
                    // Visuals are found by this normalized key, so two different names that reduce
                    // to the same key would share them. A repeated identical name is excluded from
                    // the clash test, since the line above has already reported it.
                    var key = UnitCatalogue.NormalizeUnitKey(s.unitName);
                    if (key.Length == 0) Fail(file, entry, "the name has no letters to find its visuals by");
                    else if (seenKeys.TryGetValue(key, out var other) && other != s.unitName) Fail(file, entry, $"its visual key '{key}' is also the key of '{other}'");
                    else seenKeys[key] = s.unitName;
                    if (s.type == UnitType.None || s.style == Style.None || s.attackStyle == AttackStyle.None || s.attackType == AttackType.None)
                        Fail(file, entry, "type, style, attackStyle and attackType must not be None");
                    attackTypes.Add(s.attackType);
                    // Ties three fields to one number: with baseRank 4, the rarity must have the
                    // numeric value 4 and rank must be 4 too. Changing the numeric values of
                    // Rarity would therefore make unit entries fail.
                    if (s.baseRank < 1 || s.baseRank > 6 || s.baseRank != (int)s.rarity || s.rank != s.baseRank)
                        Fail(file, entry, "baseRank must be 1 to 6, equal the rarity value and equal rank");
                    // Comparing with the floor finds fractions: 3.0 passes, while 2.5 has the
                    // floor 2 and fails.
                    if (s.weight < 0 || s.weight != MathF.Floor(s.weight)) Fail(file, entry, "weight must be a whole number of at least 0");
                    if (s.team != (allySide ? "Ally" : "Enemy")) Fail(file, entry, $"team must be \"{(allySide ? "Ally" : "Enemy")}\"");
                    // The rule runs one way. An ExtraLarge unit must come from the enemy file with
                    // base rank 6, but an enemy of base rank 6 may have another size.
                    if (s.size == Size.ExtraLarge && (file != StaticDataLoader.EnemyUnitsFile || s.baseRank != 6))
                        Fail(file, entry, "only enemy bosses of base rank 6 may be ExtraLarge");
                    if (s.strength < 0 || s.intelligence < 0 || s.endurance < 0 || s.dexterity < 0 || s.quickness < 0)
                        Fail(file, entry, "primary stats must not be negative");
                    if (s.movementCount < 1 || s.movementDistance < 1) Fail(file, entry, "movementCount and movementDistance must be at least 1");
                    // A null list becomes an empty one, which then fails the lower limit of one
                    // skill instead of throwing.
                    var skills = s.skill ?? new List<string>();
                    // Comparing the distinct count with the full count finds repeats: three
                    // entries with two equal names give 2 against 3.
                    if (skills.Count < 1 || skills.Count > 5 || skills.Distinct(StringComparer.Ordinal).Count() != skills.Count)
                        Fail(file, entry, "must list 1 to 5 distinct skills");
                    foreach (var sk in skills)
                    {
                        if (!_skills.TryGetValue(sk, out var def)) Fail(file, entry, $"skill '{sk}' is not in {StaticDataLoader.SkillsFile}");
                        else if (def.isEquipmentSkill) Fail(file, entry, $"skill '{sk}' is an equipment-set skill");
                        // Also one-way: an ExtraLarge unit without BossFullHeal is accepted.
                        if (sk == "BossFullHeal" && s.size != Size.ExtraLarge) Fail(file, entry, "BossFullHeal is for ExtraLarge bosses only");
                    }
                    // An empty id means that the unit has no promotion. Otherwise the link is
                    // checked from both ends: the result must be defined in the promotion file,
                    // and a recipe must pair this very unit with that very result. Promotions
                    // checks each recipe on its own, so a recipe that no unit points to is not
                    // reported here.
                    if (!string.IsNullOrEmpty(s.promotionUnitId))
                    {
                        bool result = _units.TryGetValue(s.promotionUnitId, out var r) && r.file == StaticDataLoader.PromotionUnitsFile;
                        bool recipe = _d.promotions.promotionData.Any(p => p?.targetCondition?.unitName == s.unitName && p.resultUnitName == s.promotionUnitId);
                        if (!result || !recipe) Fail(file, entry, $"promotionUnitId '{s.promotionUnitId}' needs a promotion-file unit and a recipe from this unit to it");
                    }
                    // The comparison binds tighter than the inequality, so this reads as (weight >
                    // 0) differs from RegularKind. It fails both a regular kind with weight 0 and
                    // an irregular one with a positive weight, and the message is picked by which
                    // of the two it is.
                    if (s.weight > 0 != RegularKind(file, s)) Fail(file, entry, RegularKind(file, s) ? "regular kinds need a summoning weight above 0" : "promotion results, bosses, summons and skulls have weight 0");
                    if (element!.look == null || !ArtVocabulary.Bodies.Contains(element.look.body) || element.look.palette.Count != 3)
                        Fail(file, entry, "look needs a known body and a palette of 3 colours");
                    // A missing unitAsset passes this test because the sprite check just below
                    // reports it; testing it here too would give two messages for one cause.
                    if (element.unitAsset != null && (!ArtVocabulary.Motions.Contains(element.unitAsset.unitAnim) || !ArtVocabulary.MenuMotions.Contains(element.unitAsset.unitUIAnim)))
                        Fail(file, entry, "unitAnim and unitUIAnim must be known motion profiles");
                    var asset = element!.unitAsset;
                    if (asset == null || asset.unitSprite != s.unitName) Fail(file, entry, "unitAsset.unitSprite must equal the unit name");
                    // A thrower must name a weapon sprite. Other units may leave it empty, but a
                    // sprite that is named needs a recipe in the weapon art file, whoever carries
                    // it.
                    if (KnownNames.ThrowsWeapon(s.attackType) && string.IsNullOrEmpty(asset?.weaponSprite))
                        Fail(file, entry, "a unit that throws its weapon needs a weaponSprite");
                    else if (!string.IsNullOrEmpty(asset?.weaponSprite) && _d.weaponArt.weapons.All(w => w?.name != asset.weaponSprite))
                        Fail(file, entry, $"weaponSprite '{asset.weaponSprite}' has no recipe in {StaticDataLoader.WeaponArtFile}");
                    // The glyph pattern also rejects null, and it stands before the character
                    // test, so that test runs only on a glyph of one or two characters.
                    if (element.look != null && (element.look.palette.Any(c => !ArtVocabulary.IsColor(c)) || element.look.glyph is not { Length: 1 or 2 } || element.look.glyph.Any(c => c > 127)))
                        Fail(file, entry, "look needs \"#RRGGBB\" colours and a glyph of 1 or 2 ASCII characters");
                }
            }
            // Runs after the loop over the files, since an attack type counts as unused only when
            // no file has a unit with it. Adding a member to AttackType requires a unit that uses
            // it.
            foreach (var t in Enum.GetValues<AttackType>().Where(t => t != AttackType.None && !attackTypes.Contains(t)))
                Fail("units", t.ToString(), "no unit uses this attack type");
            CatalogueValues();
            // The unit must exist and its indexed definition must come from the stated file. A
            // unit moved to another file fails here even though its name still resolves.
            foreach (var (name, file) in KnownNames.RequiredUnits)
                if (!_units.TryGetValue(name, out var u) || u.file != file) Fail(file, $"unit '{name}'", "is required in this file");
            // Applies only when the unit exists.
            foreach (var caster in new[] { "Necrotic Arachne", "Gentle Panda" })
                if (_units.TryGetValue(caster, out var c) && !c.stat.skill.Contains("KinHordeSummon")) Fail(c.file, $"unit '{caster}'", "must carry KinHordeSummon");
        }

        /// <summary>The catalogue's health, attack, defence and speed must be what the evaluator gives at the kind's start.</summary>
        private void CatalogueValues()
        {
            // The evaluator needs a coefficient row for each role, so a short table ends this
            // check without a message; EquipmentAndTables reports the wrong row count.
            if (_d.statsCoefficients.datas.Length < 8) return;
            var skills = _d.BuildSkillCatalogue();
            var context = new HeroDataContext(skills, _d.statsCoefficients.datas);
            foreach (var (file, units) in _d.UnitFiles())
                foreach (var element in units.units ?? new())
                {
                    var s = element?.unitBaseStat;
                    // Units reports both of these cases. A unit without a role has no coefficient
                    // row to be evaluated with.
                    if (s == null || s.type == UnitType.None) continue;
                    // Builds the unit through the same classes that compute its stats, so the
                    // catalogue is compared with the evaluator itself and not with a second copy
                    // of the formula. Raising baseRank to at least 1 lets an entry with rank 0,
                    // which Units reports, still be evaluated.
                    var unit = new UnitData(context, new BaseStatAndSkillData(element!, null), new UnitSaveData(s.unitName, 1, Math.Max(1, s.baseRank), 0, 0), false);
                    var expected = (unit.stats.MaxHealth(), unit.stats.Attack(), unit.stats.Defense(), unit.stats.AttackSpeed());
                    // The tolerance of 0.5 lets the catalogue hold rounded values: a computed
                    // 100.4 matches a stored 100, while 100.6 does not. After a change to the
                    // coefficients or the formula, the stored values have to be brought into line
                    // with the tuple printed in the message.
                    if (Math.Abs(expected.Item1 - s.primaryMaxHealth) > 0.5f || Math.Abs(expected.Item2 - s.primaryAttack) > 0.5f
                        || Math.Abs(expected.Item3 - s.primaryDefense) > 0.5f || Math.Abs(expected.Item4 - s.primaryAttackSpeed) > 0.5f)
                        Fail(file, $"unit '{s.unitName}'", $"primary values must be the starting stats {expected}");
                }
        }

        /// <summary>Kinds that are summoned or dropped: every hero and animal, and the enemies that are neither boss, summon nor curse form.</summary>
        private static bool RegularKind(string file, UnitBaseStat s) => file switch
        {
            StaticDataLoader.AllyUnitsFile or StaticDataLoader.AllyAnimalUnitsFile => true,
            StaticDataLoader.EnemyUnitsFile => s.size != Size.ExtraLarge && !KnownNames.SummonedEnemyNames.Contains(s.unitName),
            _ => false,
        };

        /// <summary>
        /// Holds the skill file, the names known to code and the skills carried by units against
        /// each other. A new skill needs a definition, an entry in KnownNames and, unless it is an
        /// equipment-set skill, a unit that carries it.
        /// </summary>
        public void Skills()
        {
            const string file = StaticDataLoader.SkillsFile;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in _d.skills.skills ?? new())
            {
                var s = e?.skillBaseStat;
                if (s == null) { Fail(file, "skills[]", "an element has no skillBaseStat"); continue; }
                string entry = $"skill '{s.skillName}'";
                if (!seen.Add(s.skillName)) Fail(file, entry, "is defined twice");
                // Level values are stored as text. Parsing allows a leading sign and nothing more,
                // independent of the machine's culture, so "-15" passes while "1.5", "1,000" and "
                // 5" fail.
                if (s.levelValues == null || s.levelValues.Count == 0) Fail(file, entry, "needs at least one level value");
                else foreach (var lv in s.levelValues)
                    if (!int.TryParse(lv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) Fail(file, entry, $"level value '{lv}' is not an integer");
                // KnownNames decides which skills belong to equipment sets, and the flag in the
                // data must agree in both directions.
                bool setSkill = KnownNames.EquipmentSkillNames.Contains(s.skillName);
                if (s.isEquipmentSkill != setSkill) Fail(file, entry, setSkill ? "must be an equipment skill" : "must not be an equipment skill");
                if (s.skillTiming == SkillTiming.None || s.activationTurns < 1 || s.durationTurns < 0 || s.skillRange < 0)
                    Fail(file, entry, "needs a timing, activationTurns of at least 1 and no negative duration or range");
                // A missing skillAssets yields null, which differs from the skill name and so is
                // reported by the same test.
                if (e!.skillAssets?.skillSprite != s.skillName) Fail(file, entry, "skillAssets.skillSprite must equal the skill name");
                if (e.icon == null || !ArtVocabulary.IconShapes.Contains(e.icon.shape)) Fail(file, entry, "icon needs a known shape");
            }
            // The two loops compare the sets in both directions: a known name without a
            // definition, then a definition whose name no code handles.
            foreach (var name in KnownNames.SkillNames.Where(n => !seen.Contains(n))) Fail(file, $"skill '{name}'", "the skill library needs a definition");
            foreach (var name in seen.Where(n => !KnownNames.SkillNames.Contains(n))) Fail(file, $"skill '{name}'", "no skill effect has this name");
            // Built from the unit index. Equipment-set skills are exempt below because Units
            // forbids a unit to list them, so they could never count as carried.
            var used = new HashSet<string>(_units.Values.SelectMany(u => u.stat.skill ?? new List<string>()), StringComparer.Ordinal);
            foreach (var name in seen.Where(n => !used.Contains(n) && !KnownNames.EquipmentSkillNames.Contains(n)))
                Fail(file, $"skill '{name}'", "no unit carries it");
        }

        /// <summary>
        /// Walks each dungeon file down to its sub stages, then checks what depends on them: the
        /// races that kill missions count, the battlefield cards and the infinite tower tables.
        /// </summary>
        public void Episodes()
        {
            // Filled by the line-ups of all the dungeon types and read only after the loop, since
            // a race needs to be fielded just once anywhere.
            var placedRaces = new HashSet<Race>();
            foreach (var type in StaticDataLoader.EpisodeDungeonTypes)
            {
                string file = StaticDataLoader.EpisodeFileName(type);
                if (!_d.episodes.TryGetValue(type, out var ef)) { Fail(file, "file", "is missing"); continue; }
                // The dictionary key and the type written inside the file must agree, or the
                // stages would be held under one type and declare another.
                if (ef.dungeonType != type) Fail(file, "dungeonType", $"must be {type}");
                // The arms are tried from the top and the first two compare by enum order: the
                // Earthly arm takes the lowest values, and the Heavenly arm takes what remains up
                // to its limit. Reordering or inserting DungeonType members can therefore change
                // the expected count without a compile error.
                int expected = type switch
                {
                    <= DungeonType.EarthlyCampaignNightmare => 11,
                    <= DungeonType.HeavenlyCampaignNightmare => 9,
                    DungeonType.AwakeningPotionDungeon => 4,
                    DungeonType.InfiniteTower or DungeonType.Arena => 1,
                    _ => 3,
                };
                if (ef.episodes.Count != expected) Fail(file, "episodes", $"must hold {expected} main stages, holds {ef.episodes.Count}");
                // A single arm covers both campaigns here, because the Earthly values lie below
                // the Heavenly limit.
                string entryKey = type switch
                {
                    <= DungeonType.HeavenlyCampaignNightmare => "ActionEnergy",
                    DungeonType.InfiniteTower => "TowerKey",
                    DungeonType.Arena => "ArenaKey",
                    _ => "SkillKey",
                };
                for (int m = 0; m < ef.episodes.Count; m++)
                {
                    var ep = ef.episodes[m]?.episode;
                    string entry = $"episodes[{m}] '{ep?.episodeName}'";
                    // The stage checks below read the episode throughout, so an element without
                    // one is reported by index and skipped.
                    if (ep == null) { Fail(file, $"episodes[{m}]", "has no episode"); continue; }
                    if (string.IsNullOrEmpty(ep.episodeName)) Fail(file, entry, "episodeName is empty");
                    if (type == DungeonType.Arena && ep.episodeName != "Arena") Fail(file, entry, "the arena episode must be named \"Arena\"");
                    if (type == DungeonType.InfiniteTower && ep.episodeName != "InfiniteTower") Fail(file, entry, "the tower episode must be named \"InfiniteTower\"");
                    // The number of sub stages is the yardstick for the parallel lists, where
                    // index s in each list describes the same sub stage. The arena is exempt for
                    // maps: its list is a pool of maps for a single stage, not one map per stage.
                    int n = ep.stages.Count;
                    if (n < 1 || ep.stageInfomationData.Count != n || ep.rewards.Count != n || (type != DungeonType.Arena && ep.stageMapData.Count != n))
                        Fail(file, entry, "stages, stageInfomationData, rewards and stageMapData must have one entry per sub stage");
                    if (type == DungeonType.Arena && (n != 1 || ep.stageMapData.Count < 1)) Fail(file, entry, "the arena has one stage and at least one map");
                    // Arena maps need start cells for two teams of five. A shortage is reported
                    // against the map's own file, because that is where the cells are edited. The
                    // empty string replaces a null id, since a dictionary lookup throws on a null
                    // key.
                    if (type == DungeonType.Arena)
                        foreach (var id in ep.stageMapData)
                            if (!_d.maps.TryGetValue(id ?? "", out var arenaMap)) Fail(file, entry, $"map '{id}' does not exist");
                            else if (arenaMap.Count('a') < 5 || arenaMap.Count('e') < 5) Fail(StaticDataLoader.MapFileName(arenaMap.id), "cells", "an arena map needs at least 5 ally and 5 enemy start cells");
                    // Monster gear may be absent, be one entry for the whole episode or be one
                    // entry per sub stage. With 7 sub stages, counts of 0, 1 and 7 pass and 2 to 6
                    // fail.
                    int gear = ep.episodeEquips?.equipmentSaveDatas?.Count ?? 0;
                    if (gear != 0 && gear != 1 && gear != n) Fail(file, entry, "episodeEquips needs 0, 1 or one entry per sub stage");
                    if (ep.episodeEntryResource?.key != entryKey) Fail(file, entry, $"entry item must be \"{entryKey}\"");
                    if (!_units.ContainsKey(ep.episodeAsset?.sprite ?? "")) Fail(file, entry, $"episodeAsset.sprite '{ep.episodeAsset?.sprite}' is not a unit");
                    foreach (var r in ep.episodeAsset?.displayRewards ?? new()) if (!_items.ContainsKey(r)) Fail(file, entry, $"display reward '{r}' is not an item");
                    for (int s = 0; s < n; s++)
                    {
                        string stageEntry = $"{entry} stage {s + 1}";
                        var stage = ep.stages[s];
                        if (string.IsNullOrEmpty(stage?.stageName) || stage.stageName.Any(c => c > 127)) Fail(file, stageEntry, "stageName must be non-empty ASCII");
                        // The arena fields no fixed enemies, so its line-up must be empty, while
                        // every other dungeon type needs at least one enemy.
                        var lineup = stage?.enemyUnits ?? new List<string>();
                        if (type == DungeonType.Arena ? lineup.Count != 0 : lineup.Count < 1) Fail(file, stageEntry, type == DungeonType.Arena ? "the arena stage lists no enemies" : "needs at least one enemy");
                        // The index s starts at 0, so campaign bosses stand in the seventh sub
                        // stage and tower bosses on floors 10, 20 and so on: s = 9 gives (9 + 1) %
                        // 10 = 0.
                        bool bossStage = (type <= DungeonType.HeavenlyCampaignNightmare && s == 6) || (type == DungeonType.InfiniteTower && (s + 1) % 10 == 0);
                        // The boss must come first in the line-up because the first enemy is the
                        // one placed on the boss cell.
                        if (bossStage && (lineup.Count == 0 || !_units.TryGetValue(lineup[0], out var boss) || boss.stat.size != Size.ExtraLarge))
                            Fail(file, stageEntry, "a boss stage starts with an ExtraLarge unit");
                        foreach (var u in lineup)
                        {
                            // Skull units exist in the index but may not be fielded. A race counts
                            // as placed only when the enemy passes this test.
                            if (!_units.TryGetValue(u, out var unit) || unit.file == StaticDataLoader.SkullUnitsFile) Fail(file, stageEntry, $"enemy '{u}' is not a fieldable unit");
                            else placedRaces.Add(unit.stat.race);
                        }
                        // The index is tested because a list that is too short has already been
                        // reported above, and reading past its end would stop the run. The same
                        // holds for the two calls below.
                        if (type != DungeonType.Arena && s < ep.stageMapData.Count)
                        {
                            // The first enemy uses the boss cell, so only the others need enemy
                            // cells: a line-up of 6 requires at least 5 cells marked 'e'.
                            if (!_d.maps.TryGetValue(ep.stageMapData[s] ?? "", out var map)) Fail(file, stageEntry, $"map '{ep.stageMapData[s]}' does not exist");
                            else if (map.Count('e') < lineup.Count - 1) Fail(file, stageEntry, $"map '{map.id}' has {map.Count('e')} enemy cells for {lineup.Count} enemies (the first stands on the boss cell)");
                        }
                        if (s < ep.stageInfomationData.Count) CheckStageInfo(file, stageEntry, ep.stageInfomationData[s]);
                        if (s < ep.rewards.Count) CheckDrops(file, stageEntry, ep.rewards[s]);
                    }
                    // Checked per episode and not per sub stage, as the gear list may hold one
                    // entry for the whole episode.
                    foreach (var g in ep.episodeEquips?.equipmentSaveDatas ?? new())
                        if (g == null || g.equipmentSet == EquipmentSet.None || EquipmentTables.IsAmuletSet(g.equipmentSet) || g.rank < 1 || g.rank > 6 || g.level < 0 || g.level > 16)
                            Fail(file, entry, "monster gear needs a non-amulet set, rank 1 to 6 and level 0 to 16");
                }
            }
            // A kill mission for a race that no stage fields could not make progress.
            foreach (var race in KnownNames.KillMissionRaces.Where(r => !placedRaces.Contains(r)))
                Fail("episodes", race.ToString(), "kill missions count this race but no stage fields one");

            var cards = _d.battlefieldCards.episodeInformationDatas;
            if (cards.Count != 7) Fail(StaticDataLoader.BattlefieldCardsFile, "episodeInformationDatas", "must hold 7 rows");
            for (int i = 0; i < cards.Count; i++)
            {
                // The spent key depends on the row position: rows 0 and 1 spend none, rows 2 to 5
                // spend SkillKey and row 6 spends TowerKey.
                var key = i switch { 0 or 1 => EpisodeKeyType.None, 6 => EpisodeKeyType.TowerKey, _ => EpisodeKeyType.SkillKey };
                // Only the first type listed on a card decides its row. CardRow maps ranges of
                // EpisodeType by enum order and sends whatever is left to row 6, so a new member
                // has to be placed in the enum with that in mind.
                if (cards[i].episodeTypes.Count == 0 || CardRow(cards[i].episodeTypes[0]) != i || cards[i].episodeKeyType != key)
                    Fail(StaticDataLoader.BattlefieldCardsFile, $"episodeInformationDatas[{i}]", $"row {i} shows its own content line and spends {key}");
            }

            const string towerFile = StaticDataLoader.InfiniteTowerFile;
            // A missing tower episode gives 0 floors, and the tower tables below are then reported
            // as not matching unless they are empty too.
            var towerEpisode = _d.GetEpisodes(DungeonType.InfiniteTower).FirstOrDefault()?.episode;
            if (_d.infiniteTower.towerDatas.Count != 2) Fail(towerFile, "towerDatas", "must hold 2 line-ups");
            int floors = towerEpisode?.stages.Count ?? 0;
            // Both line-ups, the stage information and the reward steps are parallel to the floors
            // of the tower episode, so adding a floor means extending each of them.
            foreach (var (t, i) in _d.infiniteTower.towerDatas.Select((t, i) => (t, i)))
            {
                if ((t?.infiniteTowerDatas?.Length ?? 0) != floors) Fail(towerFile, $"towerDatas[{i}]", "must have one floor per tower stage");
                foreach (var f in t?.infiniteTowerDatas ?? Array.Empty<SbInfiniteTowerFloorData>())
                    foreach (var u in f?.enemyUnits ?? new()) if (!_units.ContainsKey(u)) Fail(towerFile, $"towerDatas[{i}]", $"enemy '{u}' is not a unit");
            }
            if (_d.infiniteTower.stageInfomationData.Count != floors || _d.infiniteTower.rewardSteps.Count != floors)
                Fail(towerFile, "stageInfomationData", "stage information and reward steps must match the tower floors");
            for (int i = 0; i < _d.infiniteTower.rewardSteps.Count; i++)
                foreach (var r in _d.infiniteTower.rewardSteps[i]?.rewards ?? new()) CheckReward(towerFile, $"rewardSteps[{i}]", r);
        }

        public void Maps()
        {
            // Arena maps follow other cell rules: Episodes requires 5 ally and 5 enemy cells of
            // them, and they need no boss cell here.
            var arenaMaps = new HashSet<string>(_d.GetEpisodes(DungeonType.Arena).SelectMany(e => e.episode.stageMapData), StringComparer.Ordinal);
            foreach (var (id, map) in _d.maps)
            {
                string file = StaticDataLoader.MapFileName(id);
                // The legend, cell and reachability checks are skipped for a grid that is empty or
                // ragged. The count is tested first because the comparison reads the first row.
                if (map.rows.Count == 0 || map.rows.Any(r => r.Length != map.rows[0].Length)) { Fail(file, "rows", "needs rows of equal length"); continue; }
                if (map.rows.Any(r => r.Any(c => !MapFile.Legend.Contains(c)))) Fail(file, "rows", $"only the characters \"{MapFile.Legend}\" are allowed");
                if (string.IsNullOrWhiteSpace(map.theme)) Fail(file, "theme", "needs a theme");
                // Enemy cells are not counted here, since the number needed depends on the
                // line-up; Episodes compares the two for each stage.
                if (!arenaMaps.Contains(id) && (map.Count('a') < 5 || map.Count('b') < 1)) Fail(file, "cells", "needs at least 5 ally start cells and a boss cell");
                if (!IsConnected(map)) Fail(file, "cells", "every walkable cell must be reachable from every start cell");
            }
        }

        /// <summary>
        /// Floods the map from one walkable cell and compares the number of cells reached with the
        /// number that exist. Steps work in both directions, so if one cell reaches all the others,
        /// every start cell does too.
        /// </summary>
        private static bool IsConnected(MapFile map)
        {
            var cells = new HashSet<(int x, int y)>();
            for (int y = 0; y < map.rows.Count; y++)
                for (int x = 0; x < map.rows[y].Length; x++)
                    if (MapFile.IsWalkable(map.rows[y][x])) cells.Add((x, y));
            // A map without a walkable cell counts as not connected; it also leaves no cell to
            // start the flood from.
            if (cells.Count == 0) return false;
            var seen = new HashSet<(int x, int y)> { cells.First() };
            var queue = new Queue<(int x, int y)>(seen);
            while (queue.Count > 0)
            {
                var (x, y) = queue.Dequeue();
                // Only the four straight neighbours count, so two areas that touch at a corner are
                // separate. Adding to seen inside the condition puts a cell in the queue once at
                // most, which makes the loop end.
                foreach (var next in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                    if (cells.Contains(next) && seen.Add(next)) queue.Enqueue(next);
            }
            return seen.Count == cells.Count;
        }

        /// <summary>The battlefield row of a content line: campaigns, potion, special, accessory and skill-stone dungeons, tower (the arena shares row 0).</summary>
        private static int CardRow(EpisodeType type) => type switch
        {
            EpisodeType.EarthlyCampaign or EpisodeType.Arena => 0,
            EpisodeType.HeavenlyCampaign => 1,
            <= EpisodeType.AwakeningPotionDungeonFire => 2,
            <= EpisodeType.SpecialEquipmentDungeon3 => 3,
            <= EpisodeType.AccessoryDungeonFire => 4,
            <= EpisodeType.SkillStoneDungeonFire => 5,
            _ => 6,
        };

        /// <summary>
        /// Checks the level, rank and reward figures of one sub stage.
        /// </summary>
        private void CheckStageInfo(string file, string entry, StageInfomationData? info)
        {
            if (info == null) { Fail(file, entry, "has no stage information"); return; }
            // Arena stage information must exist, but its figures are not checked. The arena is
            // recognised by the end of its file name, so renaming that file would switch the
            // checks on for it.
            if (file.EndsWith("Arena.json", StringComparison.Ordinal)) return;
            // Rank limits both level and awakening: at enemyRank 3 the level may go up to 30 and
            // the awakening up to 3.
            if (info.enemyLevel < 1 || info.enemyLevel > 60 || info.enemyRank < 1 || info.enemyRank > 6 || info.enemyLevel > 10 * info.enemyRank
                || info.enemyAwakenRank < 0 || info.enemyAwakenRank > Math.Min(6, info.enemyRank) || info.gold < 0 || info.exp < 0 || info.entryTicketRequiredCount < 1)
                Fail(file, entry, "enemy level 1-60 within 10 x rank, rank 1-6, awakening within the rank, no negative gold or exp, entry cost at least 1");
        }

        /// <summary>
        /// Checks the four drop lists of one sub stage. Each may be empty, but the table itself
        /// must exist.
        /// </summary>
        private void CheckDrops(string file, string entry, SbBattleRewardData? drops)
        {
            if (drops == null) { Fail(file, entry, "has no drop table"); return; }
            // A chance of 0 is rejected and 100 is allowed. SkillKey is refused as a drop even
            // though it is a known item.
            foreach (var i in drops.items)
                if (!(i.percentage > 0 && i.percentage <= 100) || !_items.ContainsKey(i.name) || i.name == "SkillKey" || i.minAmount < 1 || i.minAmount > i.maxAmount)
                    Fail(file, entry, $"item drop '{i.name}' needs a known item, a chance in (0, 100] and 1 <= min <= max");
            foreach (var e in drops.equipments)
            {
                bool amulet = EquipmentTables.IsAmuletSet(e.set);
                // Amulet sets consist of rings and necklaces, other sets of the remaining pieces.
                // The comparison relies on the enum placing those pieces before Ring, so a new
                // body piece must be numbered below it.
                bool typeOk = amulet ? e.type is EquipmentType.Ring or EquipmentType.Necklace : e.type < EquipmentType.Ring;
                if (!(e.percentage > 0 && e.percentage <= 100) || e.set == EquipmentSet.None || !typeOk || e.rank < 1 || e.rank > 6)
                    Fail(file, entry, $"equipment drop {e.set} {e.type} needs a set with a matching piece type, rank 1-6 and a chance in (0, 100]");
            }
            // These drops carry no piece type to compare, so only the set, rank and chance are
            // checked, and amulet sets are accepted.
            foreach (var e in drops.specialEquipments)
                if (!(e.percentage > 0 && e.percentage <= 100) || e.set == EquipmentSet.None || e.rank < 1 || e.rank > 6)
                    Fail(file, entry, $"special equipment drop {e.set} needs a set, rank 1-6 and a chance in (0, 100]");
            foreach (var u in drops.units)
                if (!(u.percentage > 0 && u.percentage <= 100) || !IsAllySide(u.name)) Fail(file, entry, $"hero drop '{u.name}' needs an ally-side unit and a chance in (0, 100]");
        }

        /// <summary>
        /// Checks one reward by its kind; the meaning of rewardId, rank and equipmentSet depends on
        /// rewardType. With allowZero an amount of 0 is accepted for everything but units.
        /// </summary>
        private void CheckReward(string file, string entry, BaseRewardData? r, bool allowZero = false)
        {
            if (r == null) { Fail(file, entry, "has an empty reward"); return; }
            string what = $"reward {r.rewardType} '{r.rewardId}'";
            switch (r.rewardType)
            {
                case ItemType.Unit:
                    // The indexer is reached only after IsAllySide has found the name, so the
                    // order of the conditions matters. This branch returns because it demands an
                    // amount of exactly 1, which the general test at the end would not add to.
                    if (!IsAllySide(r.rewardId) || r.amount != 1 || r.rank != _units[r.rewardId].stat.baseRank)
                        Fail(file, entry, $"{what} needs an ally-side unit, amount 1 and its base rank");
                    return;
                case ItemType.Equipment:
                case ItemType.Accessory:
                    bool amulet = EquipmentTables.IsAmuletSet(r.equipmentSet);
                    // The set and the kind must agree both ways: an amulet set is an Accessory
                    // reward, another set is an Equipment reward.
                    if (r.equipmentSet == EquipmentSet.None || amulet != (r.rewardType == ItemType.Accessory) || r.rank < 1 || r.rank > 6)
                        Fail(file, entry, $"{what} needs a matching set and rank 1-6");
                    break;
                default:
                    // Existing is not enough: the item's kind in the items file must equal
                    // rewardType. A reward of kind Gold that names "Gem" fails.
                    if (!_items.TryGetValue(r.rewardId, out var t) || t != r.rewardType || r.rewardId == "SkillKey" || r.equipmentSet != EquipmentSet.None)
                        Fail(file, entry, $"{what} needs an item of that kind in {StaticDataLoader.ItemsFile} and no set");
                    break;
            }
            if (r.amount < (allowZero ? 0 : 1)) Fail(file, entry, $"{what} needs an amount of at least {(allowZero ? 0 : 1)}");
        }

        /// <summary>
        /// Passes each wrapper's inner reward to CheckReward. A null list counts as empty, and a
        /// null element is reported as an empty reward but still counts towards the required
        /// minimum of one.
        /// </summary>
        private void CheckRewards(string file, string entry, IEnumerable<RewardData?>? rewards, bool atLeastOne = true)
        {
            int count = 0;
            foreach (var r in rewards ?? Array.Empty<RewardData>()) { CheckReward(file, entry, r?.reward); count++; }
            if (atLeastOne && count == 0) Fail(file, entry, "needs at least one reward");
        }

        /// <summary>
        /// Checks the number tables whose rows are found by position, such as rank, role or set
        /// order, where a missing row would shift the ones after it, and then the awakening
        /// requirements and promotion recipes.
        /// </summary>
        public void EquipmentAndTables()
        {
            var sets = _d.equipmentSets.equipmentDatas;
            // GetValues returns the members in numeric order, which fixes the order the file must
            // follow. One set left out shifts the rest: with A, B, C expected and A, C given,
            // index 1 is reported besides the wrong count.
            var expected = Enum.GetValues<EquipmentSet>().Where(s => s != EquipmentSet.None).ToArray();
            if (sets.Count != expected.Length) Fail(StaticDataLoader.EquipmentSetsFile, "equipmentDatas", $"must hold {expected.Length} sets in order");
            // Stops at the shorter of the two, since a wrong count has been reported and the
            // common part can still be compared.
            for (int i = 0; i < Math.Min(sets.Count, expected.Length); i++)
            {
                var set = sets[i];
                string entry = $"equipmentDatas[{i}] {set?.setName}";
                if (set == null || set.setName != expected[i]) { Fail(StaticDataLoader.EquipmentSetsFile, entry, $"must be {expected[i]}"); continue; }
                // This order is the order the pieces must have in the file, as the next test
                // compares them index by index.
                var types = EquipmentTables.IsAmuletSet(set.setName)
                    ? new[] { EquipmentType.Ring, EquipmentType.Necklace }
                    : new[] { EquipmentType.Weapon, EquipmentType.Shield, EquipmentType.Armor, EquipmentType.Boots, EquipmentType.Helmet, EquipmentType.Gloves };
                // The length is compared first so that types[k] stays within its array. Missing
                // pieces yield a null rarity, which the first condition has already caught.
                if (set.datas.Length != types.Length || set.datas.Where((p, k) => p == null || p.type != types[k] || p.equipmentSet != set.setName).Any()
                    || set.datas.Select(p => p?.rarity).Distinct().Count() != 1 || set.datas.Any(p => p?.rarity == Rarity.None))
                    Fail(StaticDataLoader.EquipmentSetsFile, entry, "needs its pieces in type order, each of this set and one rarity other than None");
            }
            var stats = _d.equipmentStats;
            // The flag separates the two shapes: main values hold one number per upgrade level,
            // sub values hold a range or a single number.
            foreach (var (name, table, primary) in new[] { ("amountBaseValue", stats.amountBaseValue, true), ("rateBaseValue", stats.rateBaseValue, true),
                         ("amountSubBaseValue", stats.amountSubBaseValue, false), ("rateSubBaseValue", stats.rateSubBaseValue, false) })
            {
                var ranks = table?.datas?.ranks ?? Array.Empty<StatValue>();
                if (ranks.Length != 6) { Fail(StaticDataLoader.EquipmentStatsFile, name, "needs 6 ranks"); continue; }
                for (int r = 0; r < 6; r++)
                {
                    var values = ranks[r]?.values ?? Array.Empty<int>();
                    // The 17 values match gear levels 0 to 16. Zipping the list with itself moved
                    // by one compares neighbours: 5, 5, 7 gives (5,5) and (5,7) and passes, while
                    // 5, 4 fails. A sub table with a single value compares that value with itself.
                    bool ok = primary
                        ? values.Length == 17 && values.All(x => x >= 0) && values.Zip(values.Skip(1)).All(p => p.First <= p.Second)
                        : values.Length is 1 or 2 && values.All(x => x >= 0) && values[0] <= values[^1];
                    if (!ok) Fail(StaticDataLoader.EquipmentStatsFile, $"{name} rank {r + 1}", primary ? "needs 17 non-decreasing values of at least 0" : "needs [min, max] or [value]");
                }
            }
            var c = _d.costs;
            // Upgrade costs may hold more than 16 steps but not fewer, and 16 steps lead from gear
            // level 0 to 16. Upgrade costs must be positive, while the other costs may be 0.
            if (c.unitMaterialCosts.Length != 6 || c.rankUpCosts.Length != 6 || c.equipmentUpgradeCosts.Length != 6 || c.equipmentSellCosts.Length != 6
                || c.equipmentUpgradeCosts.Any(u => u.costs.Length < 16 || u.costs.Any(x => x <= 0)) || c.equipmentSellCosts.Any(s => s.price.Length != 6 || s.price.Any(x => x < 0))
                || c.unitMaterialCosts.Concat(c.rankUpCosts).Any(x => x < 0))
                Fail(StaticDataLoader.CostsFile, "costs", "needs 6 ranks of material, rank-up, upgrade (16 positive steps) and sell (6 rarities) costs, none negative");
            var levels = _d.unitLevels;
            // The index r starts at 0, so row r belongs to rank r + 1 and needs ten entries per
            // rank: row 2 is rank 3 and needs at least 30. This matches the level limit of 10 x
            // rank used for enemies and recipes.
            if (levels.unitLevelData.Length != 6 || levels.unitLevelData.Where((row, r) => row.data.Length < 10 * (r + 1) || row.data.Any(x => x <= 0)).Any()
                || levels.matchingAttributeExp <= 0 || levels.nonMatchingAttributeExp <= 0)
                Fail(StaticDataLoader.UnitLevelsFile, "unitLevelData", "needs 6 ranks with at least 10 x rank positive entries and positive book experience");
            var coef = _d.statsCoefficients.datas;
            if (coef.Length != 8) Fail(StaticDataLoader.CoefficientsFile, "datas", "needs one row per role (8)");
            for (int i = 0; i < coef.Length; i++)
            {
                var row = coef[i];
                // Row 0 belongs to the role with the value 1, so the tables are shifted by one
                // against the enum. Inserting a role in the middle of UnitType would give existing
                // rows to other roles.
                if (row.role != (UnitType)(i + 1)) Fail(StaticDataLoader.CoefficientsFile, $"datas[{i}]", $"row {i} is the row of {(UnitType)(i + 1)}");
                if (new[] { row.healthCoefficient, row.strengthCoefficient, row.intelligenceCoefficient, row.defenseCoefficient, row.dexterityCoefficient, row.quicknessCoefficient }.Any(x => x <= 0))
                    Fail(StaticDataLoader.CoefficientsFile, $"datas[{i}]", "every coefficient must be above 0");
            }
            var traits = _d.traits;
            foreach (var stat in Enum.GetValues<TraitStat>())
            {
                var tracks = traits.tracks.Where(t => t?.stat == stat).ToList();
                if (tracks.Count != 1) { Fail(StaticDataLoader.TraitsFile, stat.ToString(), "needs exactly one track"); continue; }
                // Whether a track is a percentage is derived from the enum member's name
                // containing "Rate", so renaming a TraitStat member can change the rule for its
                // track.
                if (tracks[0].isPercent != stat.ToString().Contains("Rate", StringComparison.Ordinal)) Fail(StaticDataLoader.TraitsFile, stat.ToString(), "rates are percent tracks, primaries flat");
            }
            // The cost list is shared by the tracks and must reach as far as the longest one. With
            // tracks of 5 and 8 steps it needs at least 8 entries, and more are accepted.
            int longest = traits.tracks.Max(t => t?.increasePerStep?.Length ?? 0);
            if (traits.costPerStep.Length < longest || traits.costPerStep.Any(s => s.count < 1)) Fail(StaticDataLoader.TraitsFile, "costPerStep", "needs a cost of at least 1 for every step of the longest track");
            // Steps through the enum numerically, so each value from Common to Mythic needs
            // exactly one requirement.
            for (var rarity = Rarity.Common; rarity <= Rarity.Mythic; rarity++)
            {
                var reqs = _d.awakening.rarityRequirements.Where(r => r?.rarity == rarity).ToList();
                if (reqs.Count != 1 || reqs[0].materialsPerRank.Count != 6 || reqs[0].materialsPerRank.Any(m => m.attributePotionCount < 0 || m.neutralPotionCount < 0))
                    Fail(StaticDataLoader.AwakeningFile, rarity.ToString(), "needs one requirement of 6 steps with no negative count");
            }
            foreach (var p in _d.promotions.promotionData)
            {
                string entry = $"recipe for '{p?.targetCondition?.unitName}'";
                // Only units of the ally file may be promoted, so animals and units that are
                // already promoted are refused as targets. The remaining checks need the target
                // and are skipped without it.
                if (p == null || !_units.TryGetValue(p.targetCondition?.unitName ?? "", out var t) || t.file != StaticDataLoader.AllyUnitsFile)
                    { Fail(StaticDataLoader.PromotionsFile, entry, "target must be an ally-file unit"); continue; }
                if (!_units.TryGetValue(p.resultUnitName, out var res) || res.file != StaticDataLoader.PromotionUnitsFile)
                    Fail(StaticDataLoader.PromotionsFile, entry, $"result '{p.resultUnitName}' must be a promotion-file unit");
                // The target is put in front of the materials so that it meets the same limits. A
                // condition with requiredRank 4 allows awakening up to 4 and level up to 40.
                foreach (var cond in p.materialConditions.Prepend(p.targetCondition!))
                    if (!_units.ContainsKey(cond.unitName) || cond.requiredRank < 1 || cond.requiredRank > 6 || cond.requiredAwaken > Math.Min(6, cond.requiredRank) || cond.requiredLevel > 10 * cond.requiredRank)
                        Fail(StaticDataLoader.PromotionsFile, entry, $"condition on '{cond.unitName}' needs a known unit, rank 1-6, awakening and level within the rank");
            }
        }

        public void Items()
        {
            const string file = StaticDataLoader.ItemsFile;
            var names = new HashSet<string>(StringComparer.Ordinal);
            // Each currency name has exactly one kind, and that kind is reserved for it.
            var currencies = new Dictionary<string, ItemType>
            {
                ["Gold"] = ItemType.Gold, ["Gem"] = ItemType.Gem, ["ActionEnergy"] = ItemType.ActionEnergy, ["PlayerLevelStone"] = ItemType.PlayerLevelStone,
                ["ArenaKey"] = ItemType.ArenaKey, ["ExpDouble"] = ItemType.ExpDouble, ["BattlePassTicket"] = ItemType.BattlePassTicket, ["TowerKey"] = ItemType.TowerKey,
            };
            foreach (var item in _d.items.itemSpriteDatas)
            {
                if (!names.Add(item.name)) Fail(file, $"item '{item.name}'", "is listed twice");
                if (item.name != item.name.Trim() || item.name.Contains('/') || item.name.Contains('\\')) Fail(file, $"item '{item.name}'", "names carry no outer blanks or slashes");
                bool isCurrency = currencies.TryGetValue(item.name, out var ct);
                // Tests both directions: "Gold" with the kind Gem fails, and so does an item with
                // another name that claims the kind Gold.
                if (isCurrency ? item.itemType != ct : currencies.ContainsValue(item.itemType)) Fail(file, $"item '{item.name}'", "currency kinds belong to the currency names only");
            }
            foreach (var name in KnownNames.RequiredItems().Where(n => !names.Contains(n))) Fail(file, $"item '{name}'", "is required");

            // Every consumable must be obtainable; skull units come from the player level-up rule.
            var obtainable = new HashSet<string>(StringComparer.Ordinal);
            foreach (var ep in _d.episodes.Values.SelectMany(f => f.episodes))
                foreach (var drop in ep.episode.rewards) foreach (var i in drop.items) obtainable.Add(i.name);
            foreach (var line in AllRewardLines()) obtainable.Add(line.rewardId);
            // Consumables are picked out by parts of their names, so a new family of them is
            // covered only if it matches one of these patterns.
            foreach (var name in KnownNames.RequiredItems().Where(n => n.Contains("Potion_") || n.Contains("_SkillStone_") || n.StartsWith("LevelUpBook") || n.StartsWith("SkillBook") || n.EndsWith("_Orb") || n == "ActionEnergyRefill"))
                if (!obtainable.Contains(name)) Fail(file, $"item '{name}'", "no drop, reward or product gives it");
        }

        /// <summary>
        /// Joins the rewards of quests, both season pass lanes, events, the yearly calendar, the
        /// shop and the tower into one sequence for Items. A new source of rewards has to be added
        /// here, or an item that only it gives is reported as not obtainable.
        /// </summary>
        private IEnumerable<BaseRewardData> AllRewardLines()
        {
            IEnumerable<RewardData?> all = _d.quests.dailyQuests.Concat(_d.quests.weeklyQuests).Concat(_d.quests.monthlyQuests)
                .Concat(_d.quests.gameProgressQuests.SelectMany(g => g.quests)).SelectMany(q => q.rewardDatas)
                .Concat(_d.seasonPass.rewardTables.SelectMany(t => t.rewardSteps).SelectMany(st => new[] { st.normalReward, st.premiumReward }))
                .Concat(_d.events.allEventDatas.SelectMany(e => e.rewardSteps).SelectMany(st => st.rewardDatas))
                .Concat(_d.yearlyFreeRewards.yearlyFreeRewardData.Append(_d.yearlyFreeRewards.yearlyRepeatFreeRewardData).SelectMany(m => m.yearlyRewardSteps))
                .Concat(new[] { _d.shopProducts.boosterProductData, _d.shopProducts.staterProductData, _d.shopProducts.gachaProductData, _d.shopProducts.goldProductData,
                    _d.shopProducts.energyProductData, _d.shopProducts.exDoubleProductData, _d.shopProducts.valueProductData, _d.shopProducts.dailyProductData }
                    .SelectMany(l => l).SelectMany(p => p.bundleItems));
            // Empty rewards are passed over because this method only collects; the checks of the
            // individual tables report them.
            foreach (var r in all) if (r?.reward != null) yield return r.reward;
            foreach (var step in _d.infiniteTower.rewardSteps) foreach (var line in step.rewards) yield return line;
        }

        /// <summary>
        /// Checks quests, the season pass, events and event points. Mission ids must be unique
        /// within each of the first three groups, but may recur between groups because each has its
        /// own id set.
        /// </summary>
        public void Missions()
        {
            var q = _d.quests;
            // Shared by the daily, weekly, monthly and progress lists, so an id used in one of
            // them may not appear in another.
            var questIds = new HashSet<string>(StringComparer.Ordinal);
            // The lifecycle and reset are fixed by the list a quest stands in, so the caller
            // passes them and each quest must agree.
            void Quests(string list, IEnumerable<QuestMissionData> quests, MissionLifecycleType life, MissionResetCategory reset)
            {
                var all = quests.ToList();
                if (all.Count(x => x.displayType == QuestDisplayType.Summary) != 1) Fail(StaticDataLoader.QuestsFile, list, "needs exactly one summary quest");
                foreach (var m in all)
                {
                    string entry = $"{list} '{m.missionId}'";
                    // A quest type is known either by a fixed name or by matching the pattern for
                    // campaign clear quests, which carry their target in the name.
                    CheckMission(StaticDataLoader.QuestsFile, entry, m, MissionType.Quest, questIds,
                        n => KnownNames.QuestTypeNames.Contains(n) || KnownNames.CampaignClearQuest.IsMatch(n));
                    if (m.lifecycleType != life || m.resetCategory != reset) Fail(StaticDataLoader.QuestsFile, entry, $"must be {life} with reset {reset}");
                    if (m.missionTypeName == "DailyLoginQuest" && reset != MissionResetCategory.Daily) Fail(StaticDataLoader.QuestsFile, entry, "DailyLoginQuest is a daily quest");
                    if (m.goalCount < 1) Fail(StaticDataLoader.QuestsFile, entry, "goalCount must be at least 1");
                    CheckRewards(StaticDataLoader.QuestsFile, entry, m.rewardDatas);
                    var clear = KnownNames.CampaignClearQuest.Match(m.missionTypeName);
                    if (clear.Success)
                    {
                        // The pattern's second group is the campaign and its first the difficulty:
                        // "Earthly" and "Nightmare" build EarthlyCampaignNightmare. The third
                        // group is the main stage, counted from 1.
                        var type = Enum.Parse<DungeonType>($"{clear.Groups[2].Value}Campaign{clear.Groups[1].Value}");
                        int main = int.Parse(clear.Groups[3].Value, CultureInfo.InvariantCulture);
                        var eps = _d.GetEpisodes(type);
                        // The count is compared before indexing, and stage 3 is read at index 2.
                        // Seven sub stages are required because the seventh is the campaign's boss
                        // stage.
                        if (main > eps.Count || eps[main - 1].episode.stages.Count < 7) Fail(StaticDataLoader.QuestsFile, entry, $"{type} has no main stage {main} with 7 sub stages");
                    }
                }
            }
            Quests("dailyQuests", q.dailyQuests, MissionLifecycleType.Resettable, MissionResetCategory.Daily);
            Quests("weeklyQuests", q.weeklyQuests, MissionLifecycleType.Resettable, MissionResetCategory.Weekly);
            Quests("monthlyQuests", q.monthlyQuests, MissionLifecycleType.Resettable, MissionResetCategory.Monthly);
            for (int i = 0; i < q.gameProgressQuests.Count; i++)
                Quests($"gameProgressQuests[{i}]", q.gameProgressQuests[i].quests, MissionLifecycleType.Permanent, MissionResetCategory.None);

            var sp = _d.seasonPass;
            var passIds = new HashSet<string>(StringComparer.Ordinal);
            var passNames = KnownNames.SeasonPassTypeNames().ToHashSet(StringComparer.Ordinal);
            // Pairs each list with the reset its missions must have; seasonal missions do not
            // reset.
            foreach (var (list, sets, reset) in new[] { ("dailyQuestSeasonPassDatas", sp.dailyQuestSeasonPassDatas, MissionResetCategory.Daily),
                         ("weeklyQuestSeasonPassDatas", sp.weeklyQuestSeasonPassDatas, MissionResetCategory.Weekly),
                         ("seasonalQuestSeasonPassDatas", sp.seasonalQuestSeasonPassDatas, MissionResetCategory.None) })
            {
                if (sets.Count == 0) Fail(StaticDataLoader.SeasonPassFile, list, "needs at least one set");
                foreach (var set in sets)
                {
                    if (set.datas.Length == 0) Fail(StaticDataLoader.SeasonPassFile, list, "a set holds no mission");
                    foreach (var m in set.datas)
                    {
                        string entry = $"{list} '{m.missionId}'";
                        CheckMission(StaticDataLoader.SeasonPassFile, entry, m, MissionType.SeasonPass, passIds, passNames.Contains);
                        if (m.resetCategory != reset || m.goalCount < 1 || m.passPoint < 0) Fail(StaticDataLoader.SeasonPassFile, entry, $"needs reset {reset}, a goal of at least 1 and no negative points");
                    }
                }
            }
            // The step counts are compared only once there are two tables, since the conditions
            // are evaluated from the left.
            if (sp.rewardTables.Count != 2 || sp.rewardTables[0].rewardSteps.Length != sp.rewardTables[1].rewardSteps.Length || sp.rewardTables[0].rewardSteps.Length < 1)
                Fail(StaticDataLoader.SeasonPassFile, "rewardTables", "needs two tables of the same step count");
            for (int t = 0; t < sp.rewardTables.Count; t++)
                for (int s = 0; s < sp.rewardTables[t].rewardSteps.Length; s++)
                {
                    var step = sp.rewardTables[t].rewardSteps[s];
                    // The null-conditional access also covers a missing step, so the premium lane
                    // is read only from a step that exists.
                    if (step?.normalReward == null || step.premiumReward == null) Fail(StaticDataLoader.SeasonPassFile, $"rewardTables[{t}] step {s + 1}", "needs both lanes");
                    else { CheckReward(StaticDataLoader.SeasonPassFile, $"rewardTables[{t}] step {s + 1}", step.normalReward.reward); CheckReward(StaticDataLoader.SeasonPassFile, $"rewardTables[{t}] step {s + 1}", step.premiumReward.reward); }
                }
            // The reward for pass points may be 0, which no other reward in this method may be.
            CheckReward(StaticDataLoader.SeasonPassFile, "passPointRewardData", sp.passPointRewardData, allowZero: true);
            // A month must offer enough pass points to finish the track: a daily set each day, a weekly set each week, every seasonal set.
            static double Average(List<SeasonPassDatas> sets) => sets.Count == 0 ? 0 : sets.Average(x => x.datas.Sum(m => m.passPoint));
            // For example, daily sets averaging 100 points, weekly sets averaging 300 and seasonal
            // sets totalling 1000 give 3000 + 1200 + 1000 = 5200.
            double supply = 30 * Average(sp.dailyQuestSeasonPassDatas) + 4 * Average(sp.weeklyQuestSeasonPassDatas)
                            + sp.seasonalQuestSeasonPassDatas.Sum(x => x.datas.Sum(m => m.passPoint));
            int steps = sp.rewardTables.Count > 0 ? sp.rewardTables[0].rewardSteps.Length : 0;
            // Requires a margin of 20 percent over 150 points per step. A supply of 5200 is enough
            // for 20 steps, which need 3600, but not for 30, which need 5400.
            if (supply < 1.2 * steps * 150) Fail(StaticDataLoader.SeasonPassFile, "passPoint", $"a month offers {supply:0} points, below 1.2 x {steps} steps x 150");

            var eventIds = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in _d.events.allEventDatas)
            {
                string entry = $"event '{e.missionId}'";
                CheckMission(StaticDataLoader.EventsFile, entry, e, MissionType.Event, eventIds, n => KnownNames.EventTypeNames.Contains(n));
                if (e.durationDays < 1 || e.rewardSteps.Length < 1) Fail(StaticDataLoader.EventsFile, entry, "needs a duration and at least one reward step");
                for (int s = 0; s < e.rewardSteps.Length; s++)
                {
                    // The first step needs at least 1 and each later one at least the previous
                    // count plus 1: 5, 10, 10 fails at the third step because 10 is below 11.
                    if (e.rewardSteps[s].requiredCount < (s == 0 ? 1 : e.rewardSteps[s - 1].requiredCount + 1)) Fail(StaticDataLoader.EventsFile, entry, "reward steps must rise strictly from at least 1");
                    CheckRewards(StaticDataLoader.EventsFile, $"{entry} step {s + 1}", e.rewardSteps[s].rewardDatas);
                }
                if (!_units.ContainsKey(e.eventAsset?.unit ?? "")) Fail(StaticDataLoader.EventsFile, entry, $"eventAsset.unit '{e.eventAsset?.unit}' is not a unit");
            }
            var p = _d.eventPoints;
            if (new[] { p.summonPointsByRank, p.levelUpPointsByRank, p.rankUpPoints, p.equipmentLevelUpPoints, p.equipmentHuntPoints }.Any(a => a.Length != 6 || a.Any(x => x < 0))
                || p.arenaPoint.Length != 2 || p.arenaPoint.Any(x => x < 0))
                Fail(StaticDataLoader.EventPointsFile, "points", "five arrays of 6 and arenaPoint of 2, none negative");
        }

        /// <summary>
        /// Checks what quests, season pass missions and events have in common. The caller's id set
        /// determines how widely an id must be unique, and knownType decides which behaviour names
        /// are accepted. An id that is blank or untrimmed is reported and not added to the set.
        /// </summary>
        private void CheckMission(string file, string entry, BaseMissionData m, MissionType type, HashSet<string> ids, Func<string, bool> knownType)
        {
            if (string.IsNullOrWhiteSpace(m.missionId) || m.missionId != m.missionId.Trim()) Fail(file, entry, "missionId must be non-blank and trimmed");
            else if (!ids.Add(m.missionId)) Fail(file, entry, "missionId is used twice");
            if (m.type != type) Fail(file, entry, $"type must be {type}");
            if (!knownType(m.missionTypeName)) Fail(file, entry, $"no mission behaviour is named '{m.missionTypeName}'");
        }

        public void Tutorials()
        {
            const string file = StaticDataLoader.TutorialsFile;
            // Ids are compared trimmed and in lower case, so " Intro" and "intro" count as the
            // same tutorial. Missing ids become empty strings, and two of them are reported as
            // duplicates.
            var ids = _d.tutorials.sequences.Select(s => s.tutorialId?.Trim().ToLowerInvariant() ?? "").ToList();
            if (ids.Distinct().Count() != ids.Count) Fail(file, "sequences", "tutorial ids must be unique ignoring case and blanks");
            foreach (var id in KnownNames.TutorialIds.Where(id => !ids.Contains(id.ToLowerInvariant()))) Fail(file, $"tutorial '{id}'", "is required");
            foreach (var seq in _d.tutorials.sequences)
            {
                if (seq.steps.Count == 0) Fail(file, $"tutorial '{seq.tutorialId}'", "needs at least one step");
                for (int i = 0; i < seq.steps.Count; i++)
                {
                    var step = seq.steps[i];
                    if (!(step.waitTimeout > 0)) Fail(file, $"tutorial '{seq.tutorialId}' step {i + 1}", "waitTimeout must be above 0");
                }
            }
        }

        public void CalendarAndShop()
        {
            const string yf = StaticDataLoader.YearlyFreeRewardsFile;
            var y = _d.yearlyFreeRewards;
            if (y.yearlyFreeRewardData.Count != 12 || y.yearlyFreeRewardData.Any(m => m.yearlyRewardSteps.Count != 30) || y.yearlyRepeatFreeRewardData.yearlyRewardSteps.Count != 30)
                Fail(yf, "yearlyFreeRewardData", "needs 12 months of 30 steps and a repeat table of 30");
            // Runs over the months that exist, so a wrong month count does not hide problems in
            // the rewards themselves.
            for (int m = 0; m < y.yearlyFreeRewardData.Count; m++)
            {
                var steps = y.yearlyFreeRewardData[m].yearlyRewardSteps;
                CheckRewards(yf, $"month {m + 1}", steps);
                // An empty month is left to CheckRewards, which has already reported it. The
                // repeat table below does not have to end with a hero.
                if (steps.Count > 0 && steps[^1]?.reward?.rewardType != ItemType.Unit) Fail(yf, $"month {m + 1}", "the last step is a hero");
            }
            CheckRewards(yf, "repeat", y.yearlyRepeatFreeRewardData.yearlyRewardSteps);

            const string sf = StaticDataLoader.ShopProductsFile;
            var s = _d.shopProducts;
            // One set serves the whole shop, so a product id must be unique across the lists and
            // not just within its own.
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (list, products) in new[] { ("boosterProductData", s.boosterProductData), ("staterProductData", s.staterProductData),
                         ("gachaProductData", s.gachaProductData), ("goldProductData", s.goldProductData), ("energyProductData", s.energyProductData),
                         ("exDoubleProductData", s.exDoubleProductData), ("valueProductData", s.valueProductData), ("dailyProductData", s.dailyProductData) })
            {
                foreach (var p in products)
                {
                    string entry = $"{list} '{p.productId}'";
                    if (string.IsNullOrWhiteSpace(p.productId) || p.productId != p.productId.Trim() || !ids.Add(p.productId)) Fail(sf, entry, "productId must be trimmed and unique");
                    // The property pattern also fails for a missing price. A discount of 99 is the
                    // highest allowed, since 100 would leave nothing to pay; free products are
                    // marked by isFree instead.
                    bool gem = p.isGemProduct && !p.isFree && p.price is { priceSource: PriceSource.Manual, manualDiscountedPrice: >= 1, discountRate: >= 0 and <= 99 };
                    // A free product may leave out the price or carry one of 0. The two flags
                    // exclude each other, so a product that sets both or neither matches no case
                    // and is reported.
                    bool free = p.isFree && !p.isGemProduct && (p.price == null || p.price.manualDiscountedPrice == 0);
                    if (!gem && !free) Fail(sf, entry, "must be either gem-priced (a manual price of at least 1) or free");
                    // A limit of 0 is refused, as the product could never be bought; -1 is the
                    // only accepted value below 1.
                    if (p.purchaseLimitCount != -1 && p.purchaseLimitCount < 1) Fail(sf, entry, "purchaseLimitCount is -1 or at least 1");
                    CheckRewards(sf, entry, p.bundleItems);
                }
            }
            // The daily product of day d must stand at index d - 1, so "dailyfree1" is entry 0 and
            // "dailyfree7" entry 6. The count is tested before the list is indexed, and entries
            // after the seventh are not restricted here.
            for (int d = 1; d <= 7; d++)
                if (s.dailyProductData.Count < d || s.dailyProductData[d - 1].productId != $"dailyfree{d}" || !s.dailyProductData[d - 1].isFree || s.dailyProductData[d - 1].resetCycle != PurchaseResetCycle.Daily)
                    Fail(sf, $"dailyProductData[{d - 1}]", $"must be the free daily product \"dailyfree{d}\"");
            // Unlike the daily products, this one is found by its id and may stand anywhere in its
            // list.
            if (!s.valueProductData.Any(p => p.productId == "weeklyfreepackage" && p.isFree && p.resetCycle == PurchaseResetCycle.Weekly))
                Fail(sf, "weeklyfreepackage", "the free weekly package is required");
            // Only the booster and value lists count; a ticket bundled in another list does not
            // meet this rule.
            if (!s.boosterProductData.Concat(s.valueProductData).Any(p => p.bundleItems.Any(b => b.reward?.rewardType == ItemType.BattlePassTicket)))
                Fail(sf, "season pass", "a product must bundle the BattlePassTicket");
        }
    }
}
