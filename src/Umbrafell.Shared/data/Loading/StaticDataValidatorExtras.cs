/*
 * Checks the loaded game data for mistakes a parser would let through: wrong counts, repeated
 * keys, values out of range and names that point at nothing. The check methods walk tables of the
 * shared data set _d and report problems through Fail, then carry on, so one run can list many
 * faults; a continue after Fail guards the lines that could not work on the broken entry. Server
 * is the entry for data passed in separately as ServerGameData, and splits it between Bots,
 * ServerConfig and NewsAndMails. Those three look names up in _units, _skills, _items and the shop
 * products, so these must be loaded before Server runs. The public name lists at the top are the
 * accepted values for the tutorial and weapon checks.
 */
using System.Globalization;
using Umbrafell.App;

namespace Umbrafell.Data;

public static partial class StaticDataValidator
{
    /// <summary>The popup states a tutorial may open (with pop true) and the window states it may switch to (pop false).</summary>
    public static readonly IReadOnlyList<string> TutorialPopupStates = new[]
    {
        "PopArenaDefenceUnitState", "PopAwakenPotionCraftState", "PopBattleStandbyState", "PopDirectGoState", "PopEnergyRefillState",
        "PopEquipEquipmentState", "PopHeroAllStatBaseState", "PopHeroAllStatOwnedState", "PopMailState", "PopRemoveEquipmentState",
        "PopRemoveSelectEquipmentsState", "PopRewardState", "PopSkillStoneCraftState", "PopStageDeployUnitState", "PopStageInformationState",
        "PopUnitCapacityState", "PopUpgradeEquipmentState",
    };

    /// <summary>
    /// Accepted targets of a ChangeState action with pop false. TutorialActions compares names
    /// exactly, case included, so a window state that a tutorial is to open must be added here
    /// first or its step is rejected.
    /// </summary>
    public static readonly IReadOnlyList<string> TutorialWindowStates = new[]
    {
        "ArenaState", "BattleFieldCampaignWindowState", "BattleFieldWindowState", "EventState", "GemGroveState", "HeroWindowCodexListState",
        "HeroWindowEquipmentState", "HeroWindowHeroBaseStatusState", "HeroWindowHeroStatusState", "HeroWindowRosterListState",
        "HeroWindowUpgradeState", "InfiniteTowerState", "LobbyIdleState", "MysticEldertreeState", "QuestsWindowState", "SeasonPassState",
        "SettingState", "ShopState", "TavernState",
    };

    /// <summary>Weapon names whose flight code tunes, and our own extra names: each needs a recipe.</summary>
    public static readonly IReadOnlyList<string> WeaponNames = new[]
    {
        "Spear", "Stone", "Trident", "Shovel", "Mace", "Bone", "Hatchet", "Harpoon", "Axe", "Wrench", "Dagger", "Bullet",
        "Sword", "Bow", "Arrow", "Staff", "Wand", "Orb", "Claw", "Fang", "Bomb", "Flask",
    };

    private sealed partial class Checker
    {
        /// <summary>The four difficulties of a campaign are the same stages with other numbers: same main and sub-stage counts.</summary>
        public void CampaignShapes()
        {
            // Each campaign is measured against its own Normal difficulty, so Earthly and Heavenly
            // may differ from one another.
            foreach (var first in new[] { DungeonType.EarthlyCampaignNormal, DungeonType.HeavenlyCampaignNormal })
            {
                // The shape is the list of stage counts in episode order. A missing episode counts
                // as 0 instead of throwing, so a gap shows up as a difference in shape.
                var shape = _d.GetEpisodes(first).Select(e => e?.episode?.stages.Count ?? 0).ToList();
                // Steps through the enum by number, which relies on the three harder difficulties
                // following Normal directly in DungeonType. Inserting a value between them would
                // compare the wrong dungeon.
                for (var t = first + 1; t <= first + 3; t++)
                {
                    var other = _d.GetEpisodes(t).Select(e => e?.episode?.stages.Count ?? 0).ToList();
                    // Order matters as well as the numbers: counts of 10, 8, 10 do not match 10,
                    // 10, 8, although both add up to 28.
                    if (!other.SequenceEqual(shape))
                        Fail(StaticDataLoader.EpisodeFileName(t), "episodes", $"must have the main and sub-stage counts of {first} ({string.Join(", ", shape)})");
                }
            }
        }

        /// <summary>
        /// The position in the list is the key: entry i must carry the i-th ArenaRank in value
        /// order. A wrong count is reported once, and the entries that do exist are still checked
        /// one by one.
        /// </summary>
        public void ArenaRewards()
        {
            const string file = StaticDataLoader.ArenaWeeklyRewardsFile;
            var list = _d.arenaWeeklyRewards.rewardDatas;
            var ranks = Enum.GetValues<ArenaRank>();
            if (list.Count != ranks.Length) Fail(file, "rewardDatas", $"needs one entry per arena rank ({ranks.Length}), holds {list.Count}");
            for (int i = 0; i < list.Count; i++)
            {
                string entry = $"rewardDatas[{i}]";
                if (list[i] == null) { Fail(file, entry, "is empty"); continue; }
                // The bound on i keeps surplus entries from reading past the ranks. They have no
                // tier to match, but their rewards are still checked below.
                if (i < ranks.Length && list[i].tier != ranks[i]) Fail(file, entry, $"tier must be {ranks[i]} (the list is read by rank)");
                CheckRewards(file, $"{entry} {list[i].tier}", list[i].rewards);
            }
        }

        /// <summary>Every banner must be able to draw each rarity it gives weight to, and its odds must add up to one.</summary>
        public void SummonOdds()
        {
            const string file = "summon odds";
            // Units with weight 0 can't be drawn, so they are left out of the pool here; the same
            // pattern also drops null entries. A rarity whose units all have weight 0 therefore
            // counts as missing for the banner.
            var allyPool = _d.allyUnits.units.Concat(_d.allyAnimalUnits.units).Select(u => u?.unitBaseStat).Where(u => u is { weight: > 0 }).ToList();
            var enemyPool = _d.enemyUnits.units.Select(u => u?.unitBaseStat).Where(u => u is { weight: > 0 }).ToList();
            foreach (var (banner, ally, weights) in KnownNames.SummonBanners)
            {
                var pool = ally ? allyPool : enemyPool;
                // The total takes in every listed weight, while the loop below skips those that
                // are not positive. A negative weight therefore shrinks the total and pushes the
                // sum past 1: 110 and -10 give 110 / 100 = 1.1, which fails.
                double total = weights.Sum(w => w.weight);
                double sum = 0;
                foreach (var (rarity, weight) in weights.Where(w => w.weight > 0))
                {
                    var candidates = pool.Where(u => u!.rarity == rarity).ToList();
                    // The share of a rarity without candidates is not added to the sum, so such a
                    // banner fails twice: if that rarity had 30 of 100, the odds end at 0.7 and
                    // the check after the loop reports that too.
                    if (candidates.Count == 0) { Fail(file, banner, $"gives {rarity} weight {weight} but its pool has no {rarity} unit with a weight"); continue; }
                    double unitTotal = candidates.Sum(u => (double)u!.weight);
                    // A unit's odds are the rarity's share times the unit's share within that
                    // rarity. With rarity weight 70 of 100 and two units of weight 1 and 3, they
                    // are 0.7 x 0.25 = 0.175 and 0.7 x 0.75 = 0.525, together 0.7 again.
                    sum += candidates.Sum(u => weight / total * (u!.weight / unitTotal));
                }
                // The tolerance absorbs the rounding of many double additions. A banner with no
                // positive weight never enters the loop, keeps sum 0 and fails here.
                if (Math.Abs(sum - 1) > 1e-9) Fail(file, banner, $"the odds add up to {sum.ToString("R", CultureInfo.InvariantCulture)}, not 1");
            }
        }

        /// <summary>
        /// Compares the lock file with the known feature unlocks in both directions, then checks
        /// that the three scenes have the object pools they need. Each half gathers the keys it has
        /// seen in an ordinal set, so names that differ only in case count as different.
        /// </summary>
        public void LobbyLocksAndPools()
        {
            const string lf = StaticDataLoader.FeatureLocksFile;
            var locks = _d.featureLocks.buttonLocks;
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var l in locks)
            {
                string entry = $"control '{l?.controlKey}'";
                if (l == null) { Fail(lf, "buttonLocks", "holds an empty entry"); continue; }
                var parts = l.controlKey.Split('.');
                // Exactly one dot with ASCII letters or digits on both sides: "Lobby.Shop" passes,
                // "Lobby" has one part, "Lobby." has an empty second part and "Lobby.Shop.Buy" has
                // three.
                if (parts.Length != 2 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiLetterOrDigit))) Fail(lf, entry, "control keys are \"Screen.Control\"");
                if (!keys.Add(l.controlKey)) Fail(lf, entry, "is locked twice");
                if (l.lockPlayerLevel < 1) Fail(lf, entry, "lockPlayerLevel must be at least 1");
            }
            // From the code's side: a feature with no lock or with two fails on the count, and the
            // level is compared only when there is a single lock to compare with.
            foreach (var (id, level) in KnownNames.FeatureUnlockLevels)
            {
                var matching = locks.Where(l => l?.unlockId == id).ToList();
                if (matching.Count != 1) Fail(lf, $"unlock '{id}'", "needs exactly one locked control");
                else if (matching[0].lockPlayerLevel != level) Fail(lf, $"unlock '{id}'", $"opens at player level {level}, the file says {matching[0].lockPlayerLevel}");
            }
            // The other direction: a lock whose id matches no known feature. The loop above can't
            // see it, because it looks only for ids it already knows.
            foreach (var l in locks.Where(l => l != null && !KnownNames.FeatureUnlockLevels.Any(f => f.unlockId == l.unlockId)))
                Fail(lf, $"control '{l.controlKey}'", $"unlockId '{l.unlockId}' is not a feature unlock");

            const string pf = StaticDataLoader.PoolFile;
            var scenes = new HashSet<string>(StringComparer.Ordinal);
            foreach (var scene in _d.pools.scenes)
            {
                string entry = $"scene '{scene?.sceneName}'";
                if (scene == null) { Fail(pf, "scenes", "holds an empty entry"); continue; }
                // An unknown scene is reported, but its pools are still checked below, with the
                // toast kind that non-battle scenes need.
                if (scene.sceneName is not (SceneNames.Intro or SceneNames.Lobby or SceneNames.Battle)) Fail(pf, entry, "is not a scene of the game");
                if (!scenes.Add(scene.sceneName)) Fail(pf, entry, "is listed twice");
                var tags = new HashSet<PoolObject>();
                foreach (var p in scene.pools)
                {
                    // IsDefined turns away numbers that have no name in the enum. The continue
                    // keeps a bad tag out of the set, so it can't satisfy the required-pool test
                    // below.
                    if (p == null || p.poolTag == PoolObject.None || !Enum.IsDefined(p.poolTag)) { Fail(pf, entry, "a pool needs a kind other than None"); continue; }
                    if (!tags.Add(p.poolTag)) Fail(pf, entry, $"{p.poolTag} is pooled twice");
                    if (p.size < 0) Fail(pf, entry, $"{p.poolTag} has a negative size");
                }
                // Toasts and dialogs can be raised in every scene; the battle scene uses its own toast kind.
                var toast = scene.sceneName == SceneNames.Battle ? PoolObject.SystemMessageBattle : PoolObject.SystemMessage;
                // Only the presence of the tag counts here, so a required pool of size 0 is
                // accepted.
                foreach (var needed in new[] { toast, PoolObject.ConfirmDialog })
                    if (!tags.Contains(needed)) Fail(pf, entry, $"{needed} is spawned in this scene and needs a pool");
            }
            // Runs after the loop because the set must hold all listed scenes before a missing one
            // can be told.
            foreach (var name in new[] { SceneNames.Intro, SceneNames.Lobby, SceneNames.Battle }.Where(n => !scenes.Contains(n)))
                Fail(pf, $"scene '{name}'", "needs its pools");
        }

        /// <summary>
        /// Each art table is checked twice over: first its own entries, whose keys are gathered in
        /// a set, then the data that refers to those keys. The set must be complete before the
        /// second pass, or valid references would be reported as missing.
        /// </summary>
        public void Art()
        {
            const string wf = StaticDataLoader.WeaponArtFile;
            var weapons = new HashSet<string>(StringComparer.Ordinal);
            foreach (var w in _d.weaponArt.weapons)
            {
                if (w == null) { Fail(wf, "weapons", "holds an empty entry"); continue; }
                string entry = $"weapon '{w.name}'";
                if (!weapons.Add(w.name)) Fail(wf, entry, "is defined twice");
                // The length test is written as "not above 0" rather than "0 or less" so that NaN,
                // for which every such comparison is false, fails as well. The effect size below
                // uses the same form.
                if (!ArtVocabulary.WeaponShapes.Contains(w.shape) || w.palette.Count != 3 || w.palette.Any(c => !ArtVocabulary.IsColor(c)) || !(w.length > 0))
                    Fail(wf, entry, "needs a known shape, a palette of 3 colours and a length above 0");
            }
            foreach (var name in WeaponNames.Where(n => !weapons.Contains(n))) Fail(wf, $"weapon '{name}'", "needs a recipe");

            const string tf = StaticDataLoader.MapThemeArtFile;
            var themes = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in _d.mapThemeArt.themes)
            {
                if (t == null) { Fail(tf, "themes", "holds an empty entry"); continue; }
                string entry = $"theme '{t.theme}'";
                if (!themes.Add(t.theme)) Fail(tf, entry, "is defined twice");
                if (!ArtVocabulary.IsColor(t.deep) || t.floor.Count != 2 || t.floor.Any(c => !ArtVocabulary.IsColor(c))
                    || !ArtVocabulary.ObstacleShapes.Contains(t.lowObstacle) || !ArtVocabulary.ObstacleShapes.Contains(t.tallObstacle))
                    Fail(tf, entry, "needs a deep colour, two floor colours and known obstacle shapes");
            }
            // Reported against the map's file, once for each map that names an undefined theme, so
            // one missing theme can give several failures.
            foreach (var map in _d.maps.Values.Where(m => !themes.Contains(m.theme)))
                Fail(StaticDataLoader.MapFileName(map.id), "theme", $"theme '{map.theme}' has no look in {tf}");

            const string ef = StaticDataLoader.EffectArtFile;
            var effects = new HashSet<PoolObject>();
            foreach (var e in _d.effectArt.effects)
            {
                if (e == null) { Fail(ef, "effects", "holds an empty entry"); continue; }
                string entry = $"effect {e.poolTag}";
                if (!effects.Add(e.poolTag)) Fail(ef, entry, "is defined twice");
                if (!ArtVocabulary.EffectKinds.Contains(e.kind) || e.colors.Count == 0 || e.colors.Any(c => !ArtVocabulary.IsColor(c)) || !(e.size > 0) || e.count < 1)
                    Fail(ef, entry, "needs a known kind, at least one colour, a size above 0 and a count of at least 1");
                // Spell drops are recognised by the name of their pool tag, not by their kind.
                // Renaming such an enum value would move the effect to another time limit.
                bool dropMagic = e.poolTag.ToString().StartsWith("DropMagic", StringComparison.Ordinal);
                // The first matching case decides: loop, then DropMagic tag, then the travelling
                // kinds, then everything else. A looping Beam of 3 s passes because loop comes
                // first; a one-shot Beam may last 1.2 s, while another one-shot kind of 1.2 s
                // fails, since its range is 0.2 to 0.5 s. A DropMagic effect of 0.1 s passes
                // whatever its kind.
                bool timed = e.loop ? e.duration > 0 : dropMagic ? e.duration > 0 && e.duration <= 1.5f : e.kind is "Missile" or "Beam" or "Bolt" or "Rain"
                    ? e.duration > 0 && e.duration <= 1.5f : e.duration >= 0.2f && e.duration <= 0.5f;
                if (!timed) Fail(ef, entry, "one-shot effects last 0.2 to 0.5 s, spells and missiles at most 1.5 s, loops above 0");
            }
            foreach (var kind in KnownNames.EffectPoolKinds().Where(k => !effects.Contains(k))) Fail(ef, $"effect {kind}", "needs a recipe");

            const string sf = StaticDataLoader.SpriteManagerArtFile;
            var sm = _d.spriteManagerArt;
            // Checks a picture list that is read by index, against the names expected in that
            // order. Within this method the local function hides the class's own Slots, which
            // lists a hero's gear.
            void Slots(string slot, List<SpriteRecipe>? list, IReadOnlyList<string> names)
            {
                // A wrong count ends the check at once, because names and pictures could no longer
                // be paired and the shorter of the two would be overrun.
                if (list == null || list.Count != names.Count) { Fail(sf, slot, $"needs {names.Count} pictures ({string.Join(", ", names)})"); return; }
                for (int i = 0; i < list.Count; i++) Sprite($"{slot}[{i}]", list[i], names[i]);
            }
            // Checks a single picture. A null name means the slot has no required name, as for the
            // circle image; shape, palette and glyph are checked all the same.
            void Sprite(string slot, SpriteRecipe? r, string? name)
            {
                if (r == null) { Fail(sf, slot, "is empty"); return; }
                if (name != null && r.name != name) Fail(sf, slot, $"must be '{name}' (slots are read by index)");
                // The glyph may be empty, but each character must lie in the ASCII range of 0 to
                // 127, so "A1" passes while an accented letter or "ABC" does not.
                if (!ArtVocabulary.SpriteShapes.Contains(r.shape) || r.palette.Count == 0 || r.palette.Any(c => !ArtVocabulary.IsColor(c)) || r.glyph.Length > 2 || r.glyph.Any(c => c > 127))
                    Fail(sf, slot, "needs a known shape, colours and at most 2 ASCII glyph characters");
            }
            // Enum names come in value order and Skip(1) drops the lowest, so picture 0 belongs to
            // the second enum value: an enum with four names needs three pictures. Adding or
            // reordering values changes which pictures the file must hold.
            Slots("attackStyleIcons", sm.attackStyleIcons, Enum.GetNames<AttackStyle>().Skip(1).ToArray());
            Slots("skillModeMaterials", sm.skillModeMaterials, new[] { "Active", "Passive" });
            Slots("tmpSpriteAsset", sm.tmpSpriteAsset, Enum.GetNames<SpriteIndex>());
            Slots("starImage", sm.starImage, new[] { "Star", "AwakenedStar", "EmptyStar" });
            Slots("attributeImage", sm.attributeImage, Enum.GetNames<UnitAttribute>().Skip(1).ToArray());
            Slots("arenaRank", sm.arenaRank, Enum.GetNames<ArenaRank>());
            Slots("accountIcons", sm.accountIcons, new[] { "Apple", "Google" });
            Sprite("circleImage", sm.circleImage, null);

            foreach (var set in _d.equipmentSets.equipmentDatas.Where(s => s != null))
                if (!ArtVocabulary.IconShapes.Contains(set.icon?.shape ?? "") || !ArtVocabulary.IsColor(set.setColor) || (set.icon?.glyph.Length ?? 0) > 2)
                    Fail(StaticDataLoader.EquipmentSetsFile, $"set {set.setName}", "icon needs a known shape and a short glyph, setColor a colour");
            // Having no icon is accepted here; only an icon that is present has its colour tested.
            // The episode and event checks below treat a missing asset the same way.
            foreach (var s in _d.skills.skills.Where(s => s?.icon != null && !ArtVocabulary.IsColor(s.icon.color)))
                Fail(StaticDataLoader.SkillsFile, $"skill '{s.skillBaseStat?.skillName}'", $"icon colour '{s.icon!.color}' is not a colour");
            foreach (var (type, f) in _d.episodes)
                foreach (var ep in f.episodes.Select(e => e?.episode).Where(e => e?.episodeAsset != null))
                    if (!ArtVocabulary.IsColor(ep!.episodeAsset!.color) || !ArtVocabulary.IsColor(ep.episodeAsset.listColor))
                        Fail(StaticDataLoader.EpisodeFileName(type), $"episode '{ep.episodeName}'", "episodeAsset colours must be colours");
            foreach (var e in _d.events.allEventDatas.Where(e => e?.eventAsset != null && !ArtVocabulary.IsColor(e.eventAsset.bgColor)))
                Fail(StaticDataLoader.EventsFile, $"event '{e.missionId}'", "eventAsset.bgColor must be a colour");

            foreach (var item in _d.items.itemSpriteDatas.Where(i => i != null && (!ArtVocabulary.ItemShapes.Contains(i.sprite) || !ArtVocabulary.IsColor(i.borderColor))))
                Fail(StaticDataLoader.ItemsFile, $"item '{item.name}'", "sprite must be a known item shape and borderColor a colour");
        }

        /// <summary>Tutorial actions must name what the runner can do: states it can open, numbers it can read.</summary>
        public void TutorialActions()
        {
            const string file = StaticDataLoader.TutorialsFile;
            foreach (var seq in _d.tutorials.sequences)
                for (int i = 0; i < seq.steps.Count; i++)
                {
                    var step = seq.steps[i];
                    string entry = $"tutorial '{seq.tutorialId}' step {i + 1}";
                    // A step can carry an action of its own and one for when it is entered. Both
                    // go through the same checks and are reported under the same step, which is
                    // numbered from 1.
                    foreach (var (action, args) in new[] { (step.actionKey, step.actionArgs), (step.onEnterActionKey, step.onEnterActionArgs) })
                    {
                        // An empty key means the step has no action of this kind, so it is not
                        // looked up.
                        if (action.Length > 0 && !KnownNames.TutorialActions.Contains(action)) Fail(file, entry, $"unknown action '{action}'");
                        // Takes the first argument with this key and gives null if there is none,
                        // which lets the callers tell an absent argument from a wrong one.
                        string? Arg(string key) => args.FirstOrDefault(a => a?.key == key)?.value;
                        if (action == "ChangeState")
                        {
                            var state = Arg("state") ?? "";
                            var popText = Arg("pop");
                            // Without a pop argument the action counts as a popup. "ShopState" on
                            // its own therefore fails as a popup state, and passes once pop is
                            // "false".
                            bool pop = true;
                            // TryParse accepts any letter case but not "1" or "yes". When it
                            // fails, the state is left unchecked, since it is unknown which of the
                            // two lists applies.
                            if (popText != null && !bool.TryParse(popText, out pop)) Fail(file, entry, $"pop '{popText}' is not true or false");
                            else if (pop ? !TutorialPopupStates.Contains(state) : !TutorialWindowStates.Contains(state))
                                Fail(file, entry, pop ? $"'{state}' is not a popup state (pop true)" : $"'{state}' is not a window state (pop false)");
                        }
                        // An absent position is not reported. Parsing is culture-free and allows
                        // no thousands separator, so "0.5" is read the same on every machine and
                        // "0,5" is refused.
                        if (action == "SetScrollNormalizedPosition" && Arg("position") is { } position
                            && !float.TryParse(position, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                            Fail(file, entry, $"position '{position}' is not a number");
                    }
                    foreach (var key in step.dialogues.Where(k => string.IsNullOrWhiteSpace(k))) Fail(file, entry, "a dialogue key is blank");
                }
        }

        /// <summary>
        /// A TurnAdd skill merges with every skill of its base name (the name cut before its second capital) and keeps the
        /// first value: only flag families may use it, and its base name must not be shared with skills of another family.
        /// </summary>
        public void TurnAddFamilies()
        {
            // The scan starts at index 1 so that the leading capital doesn't count as the cut:
            // "MarkTarget" gives "Mark", and a name with no further capital, such as "Poison",
            // comes back whole.
            static string BaseName(string n)
            {
                for (int i = 1; i < n.Length; i++) if (char.IsUpper(n[i])) return n[..i];
                return n;
            }
            // Decides by prefix or suffix alone. "Ignore" counts only together with a closing
            // "Attacks", so "IgnoreRangedAttacks" is a flag and "IgnoreArmor" is not. A new flag
            // family has to be added here before its skills may use TurnAdd.
            static bool FlagFamily(string n) => n.StartsWith("Mark", StringComparison.Ordinal) || n.StartsWith("Immunity", StringComparison.Ordinal)
                || n.StartsWith("Invincible", StringComparison.Ordinal) || (n.StartsWith("Ignore", StringComparison.Ordinal) && n.EndsWith("Attacks", StringComparison.Ordinal))
                || n.EndsWith("Stance", StringComparison.Ordinal);
            var all = _d.skills.skills.Select(s => s?.skillBaseStat).Where(s => s != null).ToList();
            foreach (var s in all.Where(s => s!.skillAdd == SkillAdd.TurnAdd))
            {
                string entry = $"skill '{s!.skillName}'";
                // A skill that may not use TurnAdd at all is reported once; listing what it would
                // merge with would add nothing.
                if (!FlagFamily(s.skillName)) { Fail(StaticDataLoader.SkillsFile, entry, "TurnAdd keeps only the first value: it is for flag skills only"); continue; }
                // Flag skills may share a base name with each other. A TurnAdd skill
                // "BattleStance" has the base name "Battle", so a skill "BattleCry", which is no
                // flag, would be merged into it and is reported.
                foreach (var other in all.Where(o => o!.skillName != s.skillName && BaseName(o.skillName) == BaseName(s.skillName) && !FlagFamily(o.skillName)))
                    Fail(StaticDataLoader.SkillsFile, entry, $"its TurnAdd merge would also catch '{other!.skillName}'");
            }
        }

        /// <summary>
        /// Runs the checks on server data. The three calls don't use each other's results, but they
        /// do rely on the lookups built from the static data.
        /// </summary>
        public void Server(ServerGameData server)
        {
            Bots(server.arenaBots);
            ServerConfig(server.serverConfig);
            NewsAndMails(server);
        }

        /// <summary>
        /// Checks each bot in three passes: its gear is indexed by id, then each hero's slots are
        /// followed to that gear, then worn gear is followed back to its hero. Both directions are
        /// needed, since a link can be broken on either side alone.
        /// </summary>
        private void Bots(ArenaBotFile bots)
        {
            const string file = StaticDataLoader.ArenaBotsFile;
            var ids = new HashSet<string>(StringComparer.Ordinal);
            if (bots.bots.Count == 0) Fail(file, "bots", "needs stand-in defenders");
            foreach (var bot in bots.bots)
            {
                if (bot == null) { Fail(file, "bots", "holds an empty entry"); continue; }
                string entry = $"bot '{bot.playerId}'";
                // A blank id stops the test before Add, so it never enters the set; a repeated one
                // is found by Add returning false.
                if (string.IsNullOrWhiteSpace(bot.playerId) || !ids.Add(bot.playerId)) Fail(file, entry, "player ids must be non-blank and unique");
                if (string.IsNullOrWhiteSpace(bot.nickname)) Fail(file, entry, "needs a nickname");
                if (!_units.ContainsKey(bot.profileUnit)) Fail(file, entry, $"profileUnit '{bot.profileUnit}' is not a unit");
                if (bot.trophies < 0 || bot.trophies > 5000) Fail(file, entry, "trophies must be 0 to 5000");
                if (bot.units.Count < 1 || bot.units.Count > 5) Fail(file, entry, "needs 1 to 5 defending heroes");
                var gear = new Dictionary<string, EquipmentSaveData>(StringComparer.Ordinal);
                foreach (var e in bot.equipments)
                {
                    // Gear without a usable id is left out, and of two pieces with the same id the
                    // first stays. Gear that is indexed but breaks the rules below is still there
                    // for the slot checks.
                    if (e == null || string.IsNullOrEmpty(e.uniqueId) || !gear.TryAdd(e.uniqueId, e)) { Fail(file, entry, $"equipment id '{e?.uniqueId}' must be non-empty and unique"); continue; }
                    bool amulet = EquipmentTables.IsAmuletSet(e.equipmentSet);
                    // Amulet sets consist of rings and necklaces, other sets of the remaining
                    // pieces. The comparison relies on EquipmentType placing all those other
                    // pieces before Ring.
                    bool typeOk = amulet ? e.type is EquipmentType.Ring or EquipmentType.Necklace : e.type < EquipmentType.Ring;
                    if (e.equipmentSet == EquipmentSet.None || !typeOk || e.rank < 1 || e.rank > 6 || e.level < 0 || e.level > 16)
                        Fail(file, entry, $"equipment '{e.uniqueId}' needs a set with a matching piece type, rank 1-6 and level 0-16");
                }
                var heroIds = new HashSet<string>(StringComparer.Ordinal);
                foreach (var hero in bot.units)
                {
                    if (hero == null) { Fail(file, entry, "a defending hero is empty"); continue; }
                    string heroEntry = $"{entry} hero '{hero.unitName}'";
                    // Must come before the _units lookup below, which reads the entry by name
                    // without a test of its own. It therefore also relies on IsAllySide accepting
                    // only names that _units holds.
                    if (!IsAllySide(hero.unitName)) { Fail(file, heroEntry, "is not a hero kind"); continue; }
                    if (string.IsNullOrEmpty(hero.uniqueId) || !heroIds.Add(hero.uniqueId)) Fail(file, heroEntry, "needs a unique id");
                    var kind = _units[hero.unitName].stat;
                    // The limits hang on the rank: a hero with base rank 3 at rank 4 may have
                    // level 1 to 40 and awakening 0 to 4, while rank 2 would be below its base. A
                    // base rank under 1 is treated as 1.
                    if (hero.rank < Math.Max(1, kind.baseRank) || hero.rank > 6 || hero.level < 1 || hero.level > 10 * hero.rank || hero.awakenLevel < 0 || hero.awakenLevel > Math.Min(6, hero.rank))
                        Fail(file, heroEntry, "needs a rank from its base rank to 6, level 1 to 10 x rank and awakening within the rank");
                    foreach (var sk in hero.skillSaveData ?? new List<SkillSaveData>())
                        if (sk == null || !_skills.ContainsKey(sk.skillName)) Fail(file, heroEntry, $"skill '{sk?.skillName}' is not in {StaticDataLoader.SkillsFile}");
                    foreach (var (slot, id) in Slots(hero))
                    {
                        // Only null stands for a free slot. An empty id goes on to the lookup and
                        // fails there, because gear never holds an empty id.
                        if (id == null) continue;
                        if (!gear.TryGetValue(id, out var piece)) Fail(file, heroEntry, $"wears '{id}', which the bot does not own");
                        else if (piece.type != slot || piece.equippedUnitId != hero.uniqueId || !piece.isEquipped)
                            Fail(file, heroEntry, $"'{id}' must be a {slot} marked as worn by this hero");
                    }
                }
                // Finds gear that claims a wearer who doesn't wear it. If two helmets are both
                // marked as worn by one hero, the hero's single helmet slot can name just one of
                // them, and the other is reported here.
                foreach (var piece in gear.Values.Where(p => p.isEquipped))
                {
                    var wearer = bot.units.FirstOrDefault(h => h?.uniqueId == piece.equippedUnitId);
                    if (wearer == null || !Slots(wearer).Any(s => s.id == piece.uniqueId)) Fail(file, entry, $"equipment '{piece.uniqueId}' is marked worn but no hero's slot names it");
                }
            }
        }

        /// <summary>
        /// Pairs each slot with the id worn in it, for both directions of the gear check. A new
        /// kind of slot must be added here: without it the hero's side would go unchecked, and gear
        /// worn there would be reported as not named by any slot.
        /// </summary>
        private static IEnumerable<(EquipmentType slot, string? id)> Slots(UnitSaveData h)
        {
            yield return (EquipmentType.Weapon, h.weaponUniqueId);
            yield return (EquipmentType.Shield, h.shieldUniqueId);
            yield return (EquipmentType.Armor, h.armorUniqueId);
            yield return (EquipmentType.Helmet, h.helmetUniqueId);
            yield return (EquipmentType.Gloves, h.glovesUniqueId);
            yield return (EquipmentType.Boots, h.bootsUniqueId);
            yield return (EquipmentType.Ring, h.ringUniqueId);
            yield return (EquipmentType.Necklace, h.necklaceUniqueId);
        }

        /// <summary>
        /// Checks the server settings against client constants, items and products, so that a
        /// setting can't name something the game data lacks.
        /// </summary>
        private void ServerConfig(ServerConfigFile c)
        {
            const string file = StaticDataLoader.ServerConfigFile;
            // Values the client also holds in code must be the same on both sides.
            if (c.seasonPass.pointsPerStep != SeasonPassProgressData.DefaultPointsPerStep)
                Fail(file, "seasonPass.pointsPerStep", $"the client counts {SeasonPassProgressData.DefaultPointsPerStep} points per step");
            // The name must exist and also have the refill type; an item of another type fails
            // just like an unknown name.
            if (!_items.TryGetValue(c.energy.refill.itemName, out var refill) || refill != ItemType.ActionEnergyRefill)
                Fail(file, "energy.refill.itemName", $"'{c.energy.refill.itemName}' is not the energy refill item");
            if (!AllProducts().Any(p => p.productId == c.seasonPass.premiumProductId)) Fail(file, "seasonPass.premiumProductId", $"'{c.seasonPass.premiumProductId}' is not a product");
            if (c.codexGoldByBaseRank.Count != 6 || c.codexGoldByBaseRank.Any(g => g < 0)) Fail(file, "codexGoldByBaseRank", "needs 6 amounts, none negative");
            // These four share one failure, so the message names them all and doesn't tell which
            // one is below 1.
            if (c.energy.secondsPerEnergy < 1 || c.arena.tenWin.target < 1 || c.craft.needPerCraft < 1 || c.capacity.step < 1)
                Fail(file, "config", "regeneration, ten-win target, craft count and capacity step must be positive");
            CheckRewards(file, "arena.tenWin.rewards", c.arena.tenWin.rewards);
        }

        /// <summary>
        /// Joins the shop's product lists and drops null entries, so callers can read productId
        /// directly. A product list that is not named here would have its products treated as
        /// unknown.
        /// </summary>
        private IEnumerable<SbPaidProductData> AllProducts()
        {
            var s = _d.shopProducts;
            return new[] { s.boosterProductData, s.staterProductData, s.gachaProductData, s.goldProductData, s.energyProductData,
                s.exDoubleProductData, s.valueProductData, s.dailyProductData }.SelectMany(l => l).Where(p => p != null);
        }

        /// <summary>
        /// Empty text passes and stands for "no time set", so a caller that needs a time must test
        /// for that itself. Other text must end in a capital Z, parse without regard to culture and
        /// fall in the years 2000 to 2099; an offset such as "+02:00" is refused even if it means
        /// the same instant.
        /// </summary>
        private static bool IsUtcTime(string text) => text.Length == 0 || (text.EndsWith('Z')
            && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            && t.Year is >= 2000 and < 2100);

        /// <summary>
        /// The reward table comes first, then the news that refers to its keys, then the mails. A
        /// news item may name a key only if the table holds it.
        /// </summary>
        private void NewsAndMails(ServerGameData server)
        {
            const string nf = StaticDataLoader.NewsRewardTableFile;
            var table = server.newsRewardTable;
            foreach (var (name, lines) in table.RewardPresets) CheckRewards(nf, $"preset '{name}'", lines);
            foreach (var (key, reward) in table.RewardsByNewsKey)
            {
                string entry = $"news key '{key}'";
                foreach (var p in reward.presets.Where(p => !table.RewardPresets.ContainsKey(p))) Fail(nf, entry, $"preset '{p}' does not exist");
                // Extra rewards are required only when the key names no preset, so that each key
                // has at least one source of rewards.
                CheckRewards(nf, entry, reward.extra, atLeastOne: reward.presets.Count == 0);
                if (!IsUtcTime(reward.startsUtc) || !IsUtcTime(reward.expiresUtc)) Fail(nf, entry, "times are empty or UTC instants (\"...Z\")");
            }

            const string tf = StaticDataLoader.TitleNewsFile;
            string? previous = null;
            foreach (var item in server.titleNews.news)
            {
                string entry = $"news '{item?.title}'";
                if (item == null || string.IsNullOrWhiteSpace(item.title)) { Fail(tf, "news", "every item needs a title"); continue; }
                // A news item needs a real time, so the empty text that IsUtcTime lets through is
                // refused here. The order is then compared as text, which matches time order as
                // long as the timestamps share one layout with the year first; equal times are
                // allowed.
                if (!IsUtcTime(item.timestampUtc) || item.timestampUtc.Length == 0) Fail(tf, entry, "timestampUtc must be a UTC instant");
                else if (previous != null && string.CompareOrdinal(item.timestampUtc, previous) > 0) Fail(tf, entry, "news is listed newest first");
                // Each item is compared with its direct neighbour, not with the newest. An item
                // without a title was skipped above and takes no part in the order.
                previous = item.timestampUtc;
                // A plain text body carries no news key, so there is nothing further to look up.
                if (item.body is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out _)) continue;
                NewsBody? keyed = null;
                // A body that can't be read as an object leaves keyed null and is reported as a
                // normal failure on the next line, so one malformed item doesn't end the whole
                // run.
                try { keyed = item.KeyedBody(); } catch (System.Text.Json.JsonException) { }
                if (keyed == null) Fail(tf, entry, "body is a text or {newsKey, message, expiresUtc}");
                else if (!table.RewardsByNewsKey.ContainsKey(keyed.newsKey)) Fail(tf, entry, $"news key '{keyed.newsKey}' is not in {nf}");
                else if (!IsUtcTime(keyed.expiresUtc)) Fail(tf, entry, "expiresUtc is empty or a UTC instant");
            }

            const string mf = StaticDataLoader.CustomMailsFile;
            var mailIds = new HashSet<string>(StringComparer.Ordinal);
            foreach (var mail in server.customMails.mails)
            {
                string entry = $"mail '{mail?.id}'";
                // The continue is needed for a null mail, which the lines below would otherwise
                // read. Mails with a blank or repeated id are skipped as well, so their other
                // faults show only once the id is right.
                if (mail == null || string.IsNullOrWhiteSpace(mail.id) || !mailIds.Add(mail.id)) { Fail(mf, entry, "mail ids must be non-blank and unique"); continue; }
                if (string.IsNullOrWhiteSpace(mail.title)) Fail(mf, entry, "needs a title");
                if (!IsUtcTime(mail.startsUtc) || !IsUtcTime(mail.expiresUtc)) Fail(mf, entry, "times are empty or UTC instants");
                // Mails without rewards are allowed, as some may carry only a message.
                CheckRewards(mf, entry, mail.rewards, atLeastOne: false);
            }

            // Version needs two to four numbers separated by dots: "1.4" and "1.4.0" pass, while
            // "7" and "1.4-beta" fail.
            if (!Version.TryParse(server.titleData.LatestVersion, out _)) Fail(StaticDataLoader.TitleDataFile, "LatestVersion", $"'{server.titleData.LatestVersion}' is not a version number");
        }
    }
}
