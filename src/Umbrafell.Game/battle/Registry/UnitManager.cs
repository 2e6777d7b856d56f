/*
 * Keeps track of who stands where in a battle and turns saved records into units on the map. The
 * static questions go through Live and give an empty answer when there is no manager, while the
 * set-up methods throw if the battle is not ready. Set-up fills the two cell maps by way of
 * CreateUnit or CreateMonsterUnit, which both end in Place and SetUp. After that a unit's tag, its
 * unitData.pos and its map entry must change together, because the side is chosen by tag and the
 * entry is found by cell. RemoveUnit moves a fallen unit to its side's death list; sanitizing only
 * drops it from the map.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Battle;

/// <summary>
/// The register of the units on the battle map: one ordered cell map per side, the fallen of each side and the
/// unit on turn. Places the units of a stage or arena battle and answers the side, cell and life questions.
/// </summary>
public sealed class UnitManager : NodeComponent
{
    public const int MaxPartySlots = 5;

    static UnitManager? _instance;
    static bool _isQuitting;

    public static UnitManager? Instance => _instance.IsAlive() ? _instance : null;

    readonly SlotMap<GridCell, Unit> _allyUnits = new(8);
    readonly SlotMap<GridCell, Unit> _enemyUnits = new(8);
    readonly List<Unit> _allyDeathUnits = new();
    readonly List<Unit> _enemyDeathUnits = new();
    /// <summary>
    /// Nothing in this class sets or clears it, so a reader has to check that the unit is still
    /// alive, as ShowSkillTargetMissingAlert does.
    /// </summary>
    public Unit? currentTurnUnit;

    protected override void OnCreated()
    {
        // The quit flag is static and outlives an instance, so the manager that claims the place
        // has to clear it, or Live would go on answering null.
        if (Singleton.Claim(ref _instance, this)) _isQuitting = false;
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);
    protected override void OnAppQuit() => _isQuitting = true;

    /// <summary>
    /// Null while the application quits, even if the instance still exists, so late calls during
    /// shutdown do nothing instead of touching units that are being torn down.
    /// </summary>
    static UnitManager? Live => _isQuitting ? null : Instance;

    /// <summary>
    /// A unit must exist, be active and enabled, and not fail its death check. One without a Health
    /// component counts as alive, which covers a unit that is only partly built.
    /// </summary>
    public static bool IsAlive(Unit? u) => u.IsAlive() && u.IsActiveAndEnabled && (u.Health == null || !u.Health.DeathCheck());
    public static bool IsAlivePublic(Unit? u) => IsAlive(u);

    /// <summary>
    /// The side follows the current tag. A null or destroyed unit, or one with any tag but Ally,
    /// falls to the enemy map here and to the ally map in OpposingOf, so callers that may hold no
    /// unit test for that first.
    /// </summary>
    SlotMap<GridCell, Unit> SideOf(Unit? unit) => unit.IsAlive() && unit.Tag == BattleUtil.Ally ? _allyUnits : _enemyUnits;
    SlotMap<GridCell, Unit> OpposingOf(Unit? unit) => unit.IsAlive() && unit.Tag == BattleUtil.Ally ? _enemyUnits : _allyUnits;

    /// <summary>
    /// Relative to the unit asked about: for an enemy this is the enemy map. The result is the
    /// register's own map and not a copy, may still hold fallen units, and is null without a live
    /// manager.
    /// </summary>
    public static SlotMap<GridCell, Unit>? GetAllyTargets(Unit? unit) => Live?.SideOf(unit);
    public static SlotMap<GridCell, Unit>? GetEnemyTargets(Unit? unit) => Live?.OpposingOf(unit);

    /// <summary>
    /// Goes by the keys alone, without a life check, so a fallen unit's cell counts as taken until
    /// its entry is removed. TryGetUnitAtPosition does check for life.
    /// </summary>
    public static bool IsUnitAtPosition(GridCell position)
    {
        var m = Live;
        return m != null && (m._allyUnits.ContainsKey(position) || m._enemyUnits.ContainsKey(position));
    }

    public static bool TryGetUnitAtPosition(GridCell position, out Unit? unit)
    {
        unit = null;
        var m = Live;
        if (m == null) return false;
        // A fallen ally still listed on the cell fails the life check and the search goes on to
        // the enemy map, so it cannot hide a living enemy there.
        if (m._allyUnits.TryGetValue(position, out var a) && IsAlive(a)) unit = a;
        else if (m._enemyUnits.TryGetValue(position, out var e) && IsAlive(e)) unit = e;
        return unit != null;
    }

    public static List<Unit> GetAllUnitList()
    {
        var list = new List<Unit>(12);
        AddAllUnits(list);
        return list;
    }

    /// <summary>What <see cref="GetAllUnitList"/> returns, added to <paramref name="into"/>: allies, then enemies, in map order.</summary>
    internal static void AddAllUnits(List<Unit> into)
    {
        var m = Live;
        if (m == null) return;
        // Even this query changes the maps: entries of units no longer alive are dropped before
        // the lists are read.
        m.SanitizeDictionaries();
        foreach (var u in m._allyUnits.EachValue()) if (IsAlive(u)) into.Add(u);
        foreach (var u in m._enemyUnits.EachValue()) if (IsAlive(u)) into.Add(u);
    }

    public static List<GridCell> GetAllUnitPositionList()
    {
        var list = new List<GridCell>(12);
        AddAllUnitPositions(list);
        return list;
    }

    /// <summary>What <see cref="GetAllUnitPositionList"/> returns, added to <paramref name="into"/>.</summary>
    internal static void AddAllUnitPositions(ICollection<GridCell> into)
    {
        var m = Live;
        if (m == null) return;
        // The loops below read keys only and cannot test for life, so the fallen have to be
        // cleared out first.
        m.SanitizeDictionaries();
        foreach (var cell in m._allyUnits.EachKey()) into.Add(cell);
        foreach (var cell in m._enemyUnits.EachKey()) into.Add(cell);
    }

    public static int CountAliveEnemies(Unit? unit)
    {
        var m = Live;
        // Without the unit check OpposingOf would treat a missing unit as an enemy, and the allies
        // would be counted.
        if (m == null || !unit.IsAlive()) return 0;
        m.SanitizeDictionaries();
        return CountAlive(m.OpposingOf(unit));
    }

    static int CountAlive(SlotMap<GridCell, Unit> side)
    {
        int count = 0;
        foreach (var u in side.EachValue()) if (IsAlive(u)) count++;
        return count;
    }

    public static bool HasTwoOrMoreAliveEnemies(Unit? unit) => CountAliveEnemies(unit) >= 2;

    public static void AllUnitsChangeTurnColor()
    {
        var m = Live;
        if (m == null) return;
        m.SanitizeDictionaries();
        foreach (var u in m._allyUnits.EachValue()) if (IsAlive(u)) u.Status.ChangeTurnColor(false);
        foreach (var u in m._enemyUnits.EachValue()) if (IsAlive(u)) u.Status.ChangeTurnColor(false);
    }

    /// <summary>
    /// Re-keys a unit after a move. The old entry is found by the oldPos passed in, not by the
    /// unit's own position, so it must be the cell the unit is registered under. Only the register
    /// and unitData.pos change; the node is not moved here.
    /// </summary>
    public static void UpdateUnitPositionInDictionary(Unit? unit, GridCell oldPos, GridCell newPos)
    {
        var m = Live;
        if (m == null || !unit.IsAlive() || oldPos == newPos) return;
        var side = m.SideOf(unit);
        side.Remove(oldPos);
        unit.unitData.pos = newPos;
        side[newPos] = unit;
    }

    public static void PositionSwap(Unit? attacker, Unit? defender)
    {
        var m = Live;
        if (m == null || !attacker.IsAlive() || !defender.IsAlive()) return;
        // Both cells are read before either position is written, and both entries are removed
        // before either is added. With two units of one side at (1,1) and (2,1), adding the
        // attacker under (2,1) first would let the defender's removal delete it again.
        GridCell a = attacker.Pos, b = defender.Pos;
        m.SideOf(attacker).Remove(a);
        m.SideOf(defender).Remove(b);
        attacker.unitData.pos = b;
        defender.unitData.pos = a;
        m.SideOf(attacker)[b] = attacker;
        m.SideOf(defender)[a] = defender;
        var tiles = TileManager.Instance;
        // Without a tile map the swap in the register still stands; only the nodes stay where they
        // were.
        if (tiles != null)
        {
            attacker.Node.Placement.Position = tiles.GetTileWorldPosition(b);
            defender.Node.Placement.Position = tiles.GetTileWorldPosition(a);
        }
        // Each unit is turned from its new cell towards its old one, which is where the other now
        // stands, so the two face each other.
        BattleUtil.FaceTowardsPosition(attacker.unitSpriteRenderer, b, a);
        BattleUtil.FaceTowardsPosition(defender.unitSpriteRenderer, a, b);
    }

    /// <summary>
    /// The unit passed in only supplies the cell: whoever the maps hold there changes sides, with
    /// the ally map asked first. The tag is changed along with the map entry, since SideOf would
    /// otherwise look for the unit in the wrong map.
    /// </summary>
    public static void SwapUnitAlliance(Unit? unit)
    {
        var m = Live;
        if (m == null || !unit.IsAlive()) return;
        var c = unit.Pos;
        if (m._allyUnits.TryGetValue(c, out var ally))
        {
            m._allyUnits.Remove(c);
            ally.Node.Tag = BattleUtil.Enemy;
            ally.Status.SetHealthBarColor();
            m._enemyUnits[c] = ally;
        }
        else if (m._enemyUnits.TryGetValue(c, out var enemy))
        {
            m._enemyUnits.Remove(c);
            enemy.Node.Tag = BattleUtil.Ally;
            enemy.Status.SetHealthBarColor();
            m._allyUnits[c] = enemy;
        }
        else
        {
            Log.Warn($"No unit found at position ({c.x}, {c.y}) to swap alliance.");
        }
    }

    /// <summary>
    /// Call it once per fallen unit, as each call adds an entry to a death list. The test is for
    /// null and not for life, so a unit that is dead or already destroyed is still recorded.
    /// </summary>
    public static void RemoveUnit(Unit? unit)
    {
        var m = Live;
        if (m == null || unit == null) return;
        SummonRegistry.TryUnregister(unit);
        // The tag is read only from a unit that has not been destroyed.
        bool ally = !unit.IsDestroyed && unit.Tag == BattleUtil.Ally;
        var side = ally ? m._allyUnits : m._enemyUnits;
        // The registry goes by cells: the fallen unit's cell is freed, whoever the map holds there.
        side.Remove(unit.Pos);
        (ally ? m._allyDeathUnits : m._enemyDeathUnits).Add(unit);
    }

    /// <summary>
    /// Units dropped here are not added to the death lists; RemoveUnit does that, and it still
    /// works after the entry has gone.
    /// </summary>
    public void SanitizeDictionaries()
    {
        Sanitize(_allyUnits);
        Sanitize(_enemyUnits);
    }

    // The fallen leave the map in slot order, so the free slots are reused as they always were.
    static void Sanitize(SlotMap<GridCell, Unit> map) => map.RemoveAll(static u => !IsAlive(u));

    public List<Unit> AliveAllies(bool includeSummon)
    {
        var list = new List<Unit>();
        AliveAlliesInto(list, includeSummon);
        return list;
    }

    /// <summary>Adds what <see cref="AliveAllies"/> lists to a list of the caller's.</summary>
    internal void AliveAlliesInto(List<Unit> into, bool includeSummon)
    {
        // The maps are not sanitized here, so the life check does the filtering. HasAliveAlly uses
        // the same condition, and the two must be changed together.
        foreach (var u in _allyUnits.EachValue())
            if (IsAlive(u) && (includeSummon || !u.IsSummon)) into.Add(u);
    }

    public List<Unit> AliveEnemies()
    {
        var list = new List<Unit>();
        foreach (var u in _enemyUnits.EachValue()) if (IsAlive(u)) list.Add(u);
        return list;
    }

    /// <summary>Whether <see cref="AliveAllies"/> would list anyone, without the list.</summary>
    internal bool HasAliveAlly(bool includeSummon)
    {
        foreach (var u in _allyUnits.EachValue())
            if (IsAlive(u) && (includeSummon || !u.IsSummon)) return true;
        return false;
    }

    /// <summary>Whether <see cref="AliveEnemies"/> would list anyone, without the list.</summary>
    internal bool HasAliveEnemy()
    {
        foreach (var u in _enemyUnits.EachValue()) if (IsAlive(u)) return true;
        return false;
    }

    /// <summary>
    /// Also true when no enemy was ever placed, so the answer only means something once set-up has
    /// run.
    /// </summary>
    public bool IsEnemyWipedOut() => !HasAliveEnemy();
    /// <summary>
    /// The register's own list, not a copy: it grows as units fall and ResetDeadUnitList empties it
    /// for every holder.
    /// </summary>
    public List<Unit> GetDeadAllies() => _allyDeathUnits;
    public List<Unit> GetDeadEnemies() => _enemyDeathUnits;

    /// <summary>
    /// Neither set-up method clears the death lists, so a new battle on the same manager needs this
    /// call to start without the fallen of the last one.
    /// </summary>
    public void ResetDeadUnitList()
    {
        _allyDeathUnits.Clear();
        _enemyDeathUnits.Clear();
    }

    public SlotMap<GridCell, Unit> AllyUnits => _allyUnits;
    public SlotMap<GridCell, Unit> EnemyUnits => _enemyUnits;

    // ---------------------------------------------------------------- set-up

    static BattleSetup RequireSetup() =>
        GameManager.Instance?.Setup ?? throw new InvalidOperationException("The battle has no set-up.");

    static IBattlePresentation RequirePresentation() =>
        GameManager.Instance?.Presentation ?? throw new InvalidOperationException("The battle has no presentation.");

    /// <summary>
    /// Builds a stage battle in a fixed order: check the map, clear the register, fill the party,
    /// reset skills, record the entry, then place allies and enemies. The set-up, map and boss cell
    /// are checked before anything is cleared, so a failure there leaves the register as it was.
    /// </summary>
    public void SetupBattleUnits()
    {
        var setup = RequireSetup();
        var tiles = TileManager.Instance ?? throw new InvalidOperationException("The battle has no map.");
        var allyCells = tiles.AllyStartTiles.ToList();
        var enemyCells = tiles.EnemyStartTiles.ToList();
        if (tiles.EnemyBossStartTiles.Count == 0)
            throw new InvalidOperationException($"The map of {setup.DungeonKey} has no boss start cell.");
        var bossCell = tiles.EnemyBossStartTiles.ToList()[0];
        _allyUnits.Clear();
        _enemyUnits.Clear();
        // A new battle starts with no summons of the last one.
        SummonRegistry.Clear();

        var stage = setup.Episode.stages[setup.SubStageIndex];
        // One slot per ally start cell, five at most: 4 cells give 4 slots, 7 give 5. The list is
        // padded with nulls to exactly this length so that slot i always belongs to allyCells[i];
        // party members beyond it are left out.
        int slotCount = Math.Min(allyCells.Count, MaxPartySlots);
        var slots = setup.Party.Take(slotCount).ToList();
        while (slots.Count < slotCount) slots.Add(null);

        // Ids already in a slot, so that a unit listed in both the party and the standby list is
        // not placed twice.
        var inParty = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in slots)
            if (r != null && !r.IsEmpty() && !string.IsNullOrEmpty(r.uniqueId)) inParty.Add(r.uniqueId);
        // The cursor is shared by all the slots, so each standby entry is tried at most once and
        // in order. With slots A, empty, B, empty and standby A, C, D, the second slot skips A and
        // takes C, and the fourth takes D.
        int cursor = 0;
        var standby = setup.BattleStandbyUnits;
        for (int i = 0; i < slotCount; i++)
        {
            if (slots[i] != null && !slots[i]!.IsEmpty()) continue;
            while (cursor < standby.Count)
            {
                string id = standby[cursor++];
                if (string.IsNullOrEmpty(id) || inParty.Contains(id)) continue;
                var record = setup.FindUnitSaveDataByUniqueId(id);
                // Standby units whose record is missing, empty or at maximum level are passed
                // over, and the same slot tries the next id.
                if (record == null || record.IsEmpty() || record.IsMaxLevel()) continue;
                slots[i] = record;
                inParty.Add(id);
                break;
            }
        }
        // Every placed record starts with one charge per skill, standby-filled ones included.
        foreach (var r in slots) ResetSkills(r, setup.Skills);
        // Recorded only after the gaps are filled, so the entry is given the standby units too.
        setup.CurrentBattleEntry = new BattleEntryInfo(setup.MainStageIndex, setup.SubStageIndex, setup.DungeonType, setup.DungeonKey, slots, stage);

        for (int i = 0; i < slotCount; i++)
        {
            var record = slots[i];
            if (record == null || record.IsEmpty()) continue;
            var unit = CreateUnit(record, allyCells[i], BattleUtil.Ally, false);
            if (unit != null) _allyUnits[allyCells[i]] = unit;
        }

        // Null when the episode has no information for this sub-stage; the loop below then stops
        // at once and places no enemies.
        var info = setup.SubStageIndex < setup.Episode.stageInfomationData.Count ? setup.Episode.stageInfomationData[setup.SubStageIndex] : null;
        for (int i = 0; i < stage.enemyUnits.Count; i++)
        {
            if (info == null) break;
            // Enemy 0 takes the boss cell and the others shift down by one. With 3 enemy cells and
            // 5 enemies, enemies 1 to 3 take cells 0 to 2, and enemy 4 would need cell 3 and is
            // skipped.
            if (i >= 1 && i - 1 >= enemyCells.Count) continue;
            var record = setup.Factory.CreateInitialUnitSaveData(stage.enemyUnits[i], info.enemyLevel, info.enemyRank, info.enemyAwakenRank);
            if (record == null)
            {
                Log.Warn($"[UnitManager] Unknown enemy \"{stage.enemyUnits[i]}\" is left out.");
                continue;
            }
            ResetSkills(record, setup.Skills);
            var cell = i == 0 ? bossCell : enemyCells[i - 1];
            var unit = CreateMonsterUnit(record, cell, setup.Episode.episodeEquips.ForSubStage(setup.SubStageIndex), BattleUtil.Enemy);
            if (unit != null) _enemyUnits[cell] = unit;
        }
    }

    /// <summary>
    /// Both sides come from saved records, so there is no boss cell, standby filling or battle
    /// entry. An empty record leaves its start cell free instead of moving the later ones up.
    /// </summary>
    public void SetupArenaBattleUnits()
    {
        var setup = RequireSetup();
        var tiles = TileManager.Instance ?? throw new InvalidOperationException("The battle has no map.");
        var allyCells = tiles.AllyStartTiles.ToList();
        var enemyCells = tiles.EnemyStartTiles.ToList();
        _allyUnits.Clear();
        _enemyUnits.Clear();
        SummonRegistry.Clear();
        var party = setup.Party;
        var defenders = setup.ArenaDefenders;
        foreach (var r in party) ResetSkills(r, setup.Skills);
        foreach (var r in defenders) ResetSkills(r, setup.Skills);
        // Allies are capped by the slot limit, the start cells and the party size; defenders
        // further down only by their cells and their number.
        int allies = Math.Min(MaxPartySlots, Math.Min(allyCells.Count, party.Count));
        for (int i = 0; i < allies; i++)
        {
            var r = party[i];
            if (r == null || r.IsEmpty()) continue;
            var unit = CreateUnit(r, allyCells[i], BattleUtil.Ally, false);
            if (unit != null) _allyUnits[allyCells[i]] = unit;
        }
        int enemies = Math.Min(enemyCells.Count, defenders.Count);
        for (int i = 0; i < enemies; i++)
        {
            var r = defenders[i];
            if (r == null || r.IsEmpty()) continue;
            var unit = CreateUnit(r, enemyCells[i], BattleUtil.Enemy, true);
            if (unit != null) _enemyUnits[enemyCells[i]] = unit;
        }
    }

    static void ResetSkills(UnitSaveData? record, SkillCatalogue skills)
    {
        if (record?.skillSaveData == null) return;
        foreach (var s in record.skillSaveData) SkillManager.SkillBaseValueReset(s, skills);
    }

    /// <summary>A hero unit on a cell; a record of an unknown kind is skipped with a warning.</summary>
    public static Unit? CreateUnit(UnitSaveData record, GridCell position, string unitTag, bool arenaOnly)
    {
        var setup = RequireSetup();
        // Arena defenders come from the server; a kind this build does not know cannot be placed.
        var data = setup.Factory.CreateUnitData(record, arenaOnly);
        if (data == null)
        {
            Log.Warn($"[UnitManager] Unknown hero \"{record.unitName}\" is left out.");
            return null;
        }
        // Played only once the data is known to exist, so a hero that is left out makes no sound.
        BattleSound.PlaySfx("Summon");
        return Place(data, position, unitTag, false);
    }

    public static Unit? CreateMonsterUnit(UnitSaveData? record, GridCell position, EquipData? equipData, string unitTag)
    {
        if (record == null) return null;
        // An error while building a monster is logged and gives null, so one bad enemy does not
        // stop the rest of the set-up. CreateUnit has no such guard and lets errors through.
        try
        {
            var data = RequireSetup().Factory.CreateMonsterUnitData(record, equipData);
            if (data == null) return null;
            BattleSound.PlaySfx("Summon");
            return Place(data, position, unitTag, true);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[UnitManager] CreateMonsterUnit");
            return null;
        }
    }

    /// <summary>
    /// The one place battle units are made: a pooled unit taken at the origin, set up on its cell with the battle's
    /// presentation, with a pooled status bar on the battle screen's bar layer. A monster gets its bar only when that
    /// layer exists, and a monster whose set-up fails half-way is kept as far as it was built.
    /// </summary>
    static Unit Place(UnitData data, GridCell position, string unitTag, bool monster)
    {
        // Fetched before the pool is asked, so that a missing presentation throws before a unit
        // has been taken out.
        var presentation = RequirePresentation();
        var unit = ObjectPooler.SpawnFromPool<Unit>(PoolObject.Unit, Vector2.Zero);
        if (!monster)
        {
            SetUp(unit, data, position, unitTag, false, presentation);
            return unit;
        }
        try { SetUp(unit, data, position, unitTag, true, presentation); }
        catch (Exception ex) { Log.Exception(ex, "[UnitManager] CreateMonsterUnit"); }
        return unit;
    }

    /// <summary>
    /// The order matters: the unit is initialized and moved to its cell first, because the bar is
    /// spawned at the unit's position and then bound to it. Without a tile map the unit stays at
    /// the zero position.
    /// </summary>
    static void SetUp(Unit unit, UnitData data, GridCell position, string unitTag, bool barOnlyWithScreen, IBattlePresentation presentation)
    {
        unit.InitializeUnit(data, position, unitTag, presentation);
        var tiles = TileManager.Instance;
        unit.Node.Placement.Position = tiles?.GetTileWorldPosition(position) ?? default;
        var barLayer = presentation.Screen.StatusBarLayer;
        if (barOnlyWithScreen && !barLayer.IsAlive()) return;
        var bar = ObjectPooler.SpawnFromPool<IStatusBar>(PoolObject.HealthBar, unit.Node.Placement.Position);
        if (barLayer.IsAlive()) bar.Node.SetParent(barLayer, ParentMode.KeepLocal);
        bar.SetTarget(unit);
        bar.SetOffset(unit);
        unit.Health.SetHealthBar(bar);
    }
}
