using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

/// <summary>After an allied turn whose basic attack landed, the hazard strikes up to four cells.</summary>
public sealed class UmbrafellState : BaseState
{
    public const int StrikeCells = 4;
    public const float AllyPickChance = 0.1f;
    public const float MinPctOfHp = 0.1f;
    public const float MaxPctOfHp = 0.3f;
    public const float IncreaseDamage = 0.02f;
    /// <summary>Seconds of game time between two launches of the volley, drawn anew each time.</summary>
    public const float MinLaunchGap = 0.05f;
    public const float MaxLaunchGap = 0.15f;

    Unit? _attacker;

    public UmbrafellState(Unit? attacker) : base(nameof(UmbrafellState)) => _attacker = attacker;

    /// <summary>
    /// The battle's one hazard state aimed at the unit whose turn ended: its start reads the unit at once and hands it
    /// to the strike, so aiming it anew never reaches a strike under way.
    /// </summary>
    public static UmbrafellState For(Unit? attacker)
    {
        var battle = BattleStateManager.Instance;
        var state = battle is null ? new UmbrafellState(attacker) : battle.KeptHazard ??= new UmbrafellState(attacker);
        state._attacker = attacker;
        return state;
    }

    // Most turns give the hazard no cause to strike: those get the shared empty routine instead of a new one.
    public override IEnumerator Start()
    {
        if (!_attacker.IsAlive() || _attacker.Tag != BattleUtil.Ally || !_attacker.isLastTurnAttackSuccess) return StateRunner.NoSteps;
        var hazard = GameManager.Instance?.umbrafellManager;
        var units = UnitManager.Instance;
        if (hazard == null || units == null) return StateRunner.NoSteps;
        return Strike(_attacker!, hazard, units);
    }

    IEnumerator Strike(Unit attacker, UmbrafellManager hazard, UnitManager units)
    {
        yield return BattleTime.Wait03;

        // Borrowed for the strike and given back at its end (a strike cut short leaves them to the collector).
        var marked = Scratch.CellsInOrder();
        var allies = Scratch.Units();
        units.AliveAlliesInto(allies, true);
        foreach (var ally in allies)
        {
            if (Rng.Shared.Value01() <= AllyPickChance) marked.Add(ally.Pos);
            if (marked.Count > StrikeCells - 1) break;
        }
        Scratch.Return(allies);
        if (marked.Count < StrikeCells)
        {
            var picked = Scratch.CellList();
            PickRandomFreeTiles(StrikeCells - marked.Count, marked, picked);
            foreach (var cell in picked) marked.Add(cell);
            Scratch.Return(picked);
        }

        var hit = Scratch.Units();
        foreach (var cell in marked.Each())
            if (UnitManager.TryGetUnitAtPosition(cell, out var unit) && unit!.Tag == BattleUtil.Ally && !unit.Health.DeathCheck())
            {
                unit.Status.ChangeTurnColor(true);
                hit.Add(unit);
            }
        var tiles = TileManager.Instance;
        if (tiles != null) yield return tiles.ShowMoveHighlightTile(marked);
        var presentation = GameManager.Instance?.Presentation;
        presentation?.PulseFlash();
        // The launches are spaced out, but the damage does not wait for the projectiles: nothing follows the last.
        // The spacing is drawn from the battle's source: the state runs alike headless and drawn, so seeds still agree.
        bool launched = false;
        foreach (var cell in marked.Each())
        {
            if (launched) yield return Wait.GameSeconds(Rng.Shared.Range(MinLaunchGap, MaxLaunchGap));
            BattleSound.PlaySfx("RangeHit");
            presentation?.ShowHazardStrike(hazard.moonPosition, tiles?.GetTileWorldPosition(cell) ?? Vector2.Zero);
            launched = true;
        }

        foreach (var unit in hit)
        {
            if (!unit.IsAlive()) continue;
            if (unit.Health.DeathCheck() || units.IsEnemyWipedOut())
            {
                unit.Status.ChangeTurnColor(false);
                continue;
            }
            float share = Rng.Shared.Range(hazard.umbrafellDamage + MinPctOfHp, hazard.umbrafellDamage + MaxPctOfHp);
            float amount = 2f * MathF.Max(1f, MathF.Max(0f, unit.unitData.stats.MaxHealth()) * share);
            var done = Completion.Take();
            unit.Health.ApplySkillDamage(amount, attacker, unit, done.Done);
            if (!done.HasCompleted) yield return Wait.Until(done.IsDone);
            done.Release();
            if (unit.IsAlive()) unit.Status.ChangeTurnColor(false);
        }
        hazard.umbrafellDamage += IncreaseDamage;
        Scratch.Return(hit);
        Scratch.Return(marked);
        yield return TileManager.ClearHighlightTilesCoroutine();
        yield return BattleTime.Wait03;
    }

    /// <summary>
    /// Up to <paramref name="need"/> distinct free walkable cells, drawn at random, none of them excluded, added to
    /// <paramref name="picked"/> in their drawn order.
    /// </summary>
    static void PickRandomFreeTiles(int need, CellSet exclude, List<Data.GridCell> picked)
    {
        var tiles = TileManager.Instance;
        if (need <= 0 || tiles == null || tiles.WalkablePosition().Count == 0) return;
        var free = Scratch.CellList();
        foreach (var c in tiles.WalkablePosition().Each())
            if (!exclude.Contains(c) && !UnitManager.IsUnitAtPosition(c)) free.Add(c);
        if (free.Count > 0)
        {
            ShuffleInPlace(free);
            for (int i = 0; i < Math.Min(need, free.Count); i++) picked.Add(free[i]);
        }
        Scratch.Return(free);
    }

    public static void ShuffleInPlace<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Rng.Shared.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
