/*
 * Checks the life of a turn: who comes next, how a turn is handed over and closed, and what deaths
 * do to it and to the battle. Some tests place units by hand on a small board from Field and call
 * one manager directly; others build a whole stage with BattleSceneBuilder and let it play by
 * itself. In both, the work is spread over frames, so a test first sets the unit's values, then
 * makes its request, and steps frames before it looks at the result.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. These need that, because the managers are
/// reached through static Instance members that two battles at once would share.
/// </summary>
[Collection(BattleHostCollection.Name)]
public sealed class TurnTests : BattleHostTest
{
    /// <summary>
    /// An open board of three rows with five cells each. No heroes are passed, as the tests place
    /// their own units.
    /// </summary>
    BattleField Field() => new(StageSetup(heroes: Array.Empty<string>()), ".....", ".....", ".....");

    [Theory]
    // progress, last turn, speed bonus of a and b; expected sign of CompareTurnPriority(a, b)
    [InlineData(100f, 3, 0f, 90f, 1, 0f, -1)]     // higher progress first
    [InlineData(100f, 3, 0f, 100f, 1, 0f, 1)]     // equal progress: the one that acted longer ago
    [InlineData(100f, 0, 50f, 100f, 0, 0f, -1)]   // then the faster
    [InlineData(100f, 2, 0f, 100f, 2, 0f, -1)]    // then the lower object id (a was placed first)
    public void Turn_priority_breaks_ties_in_its_order(float pa, int la, float sa, float pb, int lb, float sb, int expected)
    {
        var field = Field();
        // Both units are the same hero, so they differ only in the values set below and in the
        // order they were placed.
        var a = field.Place("Brave Knight", 0, 0);
        var b = field.Place("Brave Knight", 1, 0);
        a.unitData.turn.tickProgress = pa;
        a.unitData.turn.lastTurnOrder = la;
        a.unitData.percentStats.attackSpeed = sa;
        b.unitData.turn.tickProgress = pb;
        b.unitData.turn.lastTurnOrder = lb;
        b.unitData.percentStats.attackSpeed = sb;
        Assert.Equal(expected, Math.Sign(TickState.CompareTurnPriority(a, b)));
        // Swapping the units must turn the sign round, and a unit must equal itself; sorting by
        // this comparison relies on both.
        Assert.Equal(-expected, Math.Sign(TickState.CompareTurnPriority(b, a)));
        Assert.Equal(0, TickState.CompareTurnPriority(a, a));
    }

    [Fact]
    public void A_gauge_fills_at_two_points_per_second_per_speed_point_and_stops_at_100()
    {
        var field = Field();
        var unit = field.Place("Brave Knight", 0, 0);
        // A speed below 1 counts as 1, so the gauge of a very slow unit still fills.
        float speed = MathF.Max(unit.unitData.stats.AttackSpeed(), 1f);
        // One frame has to pass first, because the fill depends on the frame time of 1/64 s.
        StepFrames(1);
        unit.Tick.UpdateTickProgress();
        // At a speed of 100 this comes to 1 * 200 / 64 = 3.125 points for the frame.
        Assert.Equal(speed / 100f * 200f / 64f, unit.unitData.turn.tickProgress, 0.0001f);
        // Far too large a step stops at 100 and makes the unit ready; the same step downwards
        // stops at 0 and does not go negative.
        unit.unitData.turn.IncrementTickProgress(1_000f);
        Assert.Equal(100f, unit.unitData.turn.tickProgress);
        Assert.True(unit.unitData.turn.isTurnReady);
        unit.unitData.turn.IncrementTickProgress(-1_000f);
        Assert.Equal(0f, unit.unitData.turn.tickProgress);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_unit_that_earned_an_extra_turn_acts_again_at_once_and_only_once_unless_it_fell(bool falls)
    {
        BattleSceneBuilder.Build(StageSetup());
        var turns = new List<Unit>();
        // The counter is static and may not start at zero, so a new turn is recognised by a change
        // from the value read here.
        int seen = TickState.GlobalTurnOrder;
        Unit? granted = null;
        // Stops after four turns, at the end of the battle or at the frame limit. In the last two
        // cases the count of four asserted below is missed.
        for (int i = 0; i < 20_000 && turns.Count < 4 && GameManager.Instance!.Outcome == null; i++)
        {
            StepFrames(1);
            if (TickState.GlobalTurnOrder == seen) continue;
            seen = TickState.GlobalTurnOrder;
            var current = UnitManager.Instance!.currentTurnUnit!;
            turns.Add(current);
            if (turns.Count == 2)
            {
                granted = current;
                // Grants the extra turn during the second turn, so turns[2] shows whether it was
                // given and turns[3] whether it was given only once.
                current.unitData.statusEffects.targetDeathAddTurn = true;
                if (falls)
                {
                    // The unit falls in the turn that earned it the extra one, so neither of the
                    // two turns that follow may be its own.
                    current.unitData.stats.health = 0f;
                    HealthManager.Die(current, null);
                }
            }
        }
        Assert.Equal(4, turns.Count);
        if (falls) Assert.DoesNotContain(granted, turns.Skip(2));
        else Assert.Same(granted, turns[2]);
        Assert.NotSame(granted, turns[3]);
        // The grant has to be gone in both cases, used up or lost with the fallen unit; left set,
        // it could give another turn later.
        Assert.False(granted!.unitData.statusEffects.targetDeathAddTurn);
    }

    [Theory]
    // who falls; the outcome, and whether the next ready unit still gets its turn handed over first
    [InlineData(true, false, true, true)]    // only enemies fell: the next ally's turn start finds no opponent, victory
    [InlineData(false, true, false, true)]   // only allies fell: the next enemy's turn start, defeat
    [InlineData(true, true, false, false)]   // both sides fell in one turn: nobody is ever ready, the pass ends it as a defeat
    public void A_side_without_living_units_ends_the_battle(bool killEnemies, bool killAllies, bool victory, bool handedOver)
    {
        var setup = StageSetup();
        BattleSceneBuilder.Build(setup);
        // Waits until a unit is on turn, so that the deaths below happen in the middle of a
        // running turn.
        Assert.True(Host.StepUntil(() => UnitManager.Instance?.currentTurnUnit != null, 20_000, Frame, 0));
        var units = UnitManager.Instance!;
        // The units are collected before the first one dies, because a death takes its unit out of
        // the side's map.
        var doomed = new List<Unit>();
        if (killEnemies) doomed.AddRange(units.AliveEnemies());
        if (killAllies) doomed.AddRange(units.AliveAllies(true));
        foreach (var u in doomed)
        {
            u.unitData.stats.health = 0f;
            HealthManager.Die(u, null);
        }
        // Read after the deaths but before another frame is stepped, so that a turn handed over
        // from here on counts as one more.
        int turnsBefore = GameManager.Instance!.TurnsPlayed;
        Assert.True(Host.StepUntil(() => GameManager.Instance!.Outcome != null, 20_000, Frame, 0));
        var outcome = GameManager.Instance!.Outcome!;
        Assert.Equal(victory, outcome.IsVictory);
        Assert.Equal(handedOver ? turnsBefore + 1 : turnsBefore, outcome.TurnsPlayed);
        // When both sides fell there is no survivor on turn whose state could be checked.
        if (!handedOver) return;
        // The hand-over ran in full: the survivor is on turn with its gauge spent and the latest turn number.
        var last = units.currentTurnUnit!;
        Assert.Equal(victory ? BattleUtil.Ally : BattleUtil.Enemy, last.Tag);
        Assert.Equal(TickState.GlobalTurnOrder, last.unitData.turn.lastTurnOrder);
        Assert.Equal(0f, last.unitData.turn.tickProgress);
        Assert.False(last.turnOff);
    }

    /// <summary>A unit state that ends without asking for a successor.</summary>
    sealed class DeadEnd : BaseState
    {
        // Named like the first state of a turn, so the turn's own request is refused and this one stands in for it.
        public DeadEnd() : base(nameof(TurnStartState)) { }

        public override IEnumerator Start()
        {
            // Waiting a frame keeps this state current while the test calls ProcessTurn; only
            // after that does it fail.
            yield return null;
            throw new InvalidOperationException("strategy failed");
        }
    }

    [Fact]
    public void A_unit_state_ending_without_a_successor_runs_the_turn_end_and_the_battle_goes_on()
    {
        var field = Field();
        var unit = field.Place("Brave Knight", 0, 0);
        field.Place("Cave Goblin", 2, 0, BattleUtil.Enemy);
        // Set by hand, since no hand-over has taken place on this board.
        UnitManager.Instance!.currentTurnUnit = unit;
        var battle = BattleManager.Instance!;
        // Must come before ProcessTurn: the turn's request for TurnStartState is refused only
        // while a state of that name is current.
        UnitStateManager.Instance!.ChangeState(new DeadEnd());
        battle.ProcessTurn(unit);
        // The turn is still open here, because DeadEnd has not ended yet. Its end without a
        // successor has to close the turn in the frames that follow.
        Assert.False(battle.IsComplete);
        StepFrames(5);
        Assert.True(battle.IsComplete);
        Assert.True(unit.turnOff);
        Assert.Equal(1, unit.totalTurn);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("ended without a successor"));
    }

    [Fact]
    public void A_unit_that_fell_during_its_own_turn_still_closes_it()
    {
        var field = Field();
        var unit = field.Place("Brave Knight", 0, 0);
        field.Place("Cave Goblin", 3, 0, BattleUtil.Enemy);
        var buff = new SkillSaveData { skillName = "AtkBoostSelf", durationTurns = 3, finalValue = 20 };
        ExecuteActiveSkill.CreateActiveSkillEffect(new Umbrafell.SkillEffects.AtkBoostSelf(), buff, null, unit, 20f);
        // Copies the numbers now, because the turn end changes the counts in the same records.
        var charges = unit.unitData.unitSaveData.skillSaveData!.Select(s => s.currentActivationCount).ToList();
        unit.unitData.bonusStats.aggro = 100f;
        unit.unitData.stats.health = 0f;
        HealthManager.Die(unit, null);
        // Lets the death finish first, so the turn end below is asked for a unit whose node is
        // already inactive.
        StepFrames(60);
        Assert.False(unit.Node.ActiveSelf);

        UnitManager.Instance!.currentTurnUnit = unit;
        UnitStateManager.Instance!.ChangeState(new TurnEndState(unit));
        StepFrames(10);

        // The closing does its full work for the fallen unit: the buff goes from 3 turns to 2,
        // each skill gains one charge, and aggro drops from 100 to 90.
        Assert.True(BattleManager.Instance!.IsComplete);
        Assert.True(unit.turnOff);
        Assert.Equal(1, unit.totalTurn);
        Assert.Equal(2, unit.Skill.ActiveEffects.Single().RemainingTurns);
        Assert.Equal(charges.Select(c => c + 1), unit.unitData.unitSaveData.skillSaveData!.Select(s => s.currentActivationCount));
        Assert.Equal(90f, unit.unitData.bonusStats.aggro, 0.001f);
    }

    [Fact]
    public void A_failing_death_still_completes_its_job_and_calls_every_waiting_caller_once()
    {
        var field = Field();
        var unit = field.Place("Brave Knight", 0, 0);
        unit.unitData.stats.health = 0f;
        // A broken status record makes the death state throw half-way.
        unit.unitData.statusEffects = null!;
        int first = 0, second = 0;
        // Both requests are made before a frame passes, so they wait on the same failing death,
        // and each caller must still be called exactly once.
        DeathStateManager.Instance!.RequestDeath(unit, () => first++);
        DeathStateManager.Instance!.RequestDeath(unit, () => second++);
        StepFrames(2);
        Assert.Equal(1, first);
        Assert.Equal(1, second);
        int late = 0;
        // A request that comes after the death has already failed must be answered as well, or its
        // caller would wait for ever.
        DeathStateManager.Instance!.RequestDeath(unit, () => late++);
        StepFrames(2);
        Assert.Equal(1, late);
    }

    [Fact]
    public void Death_removes_the_unit_from_its_side_lists_it_as_fallen_and_tells_the_killer()
    {
        var field = Field();
        var killer = field.Place("Brave Knight", 0, 0);
        var victim = field.Place("Cave Goblin", 1, 0, BattleUtil.Enemy);
        // With a single point of health left the hit is sure to be deadly.
        victim.unitData.stats.health = 1f;
        victim.unitData.statusEffects.critMark = true;
        bool done = false;
        victim.Health.ApplyDamage(killer, victim, () => done = true);
        StepFrames(3);
        Assert.True(done);
        Assert.True(killer.unitData.statusEffects.targetDeath);
        // The killer keeps the cell where its victim stood, although the map no longer has a unit
        // there.
        Assert.Equal(new GridCell(1, 0), killer.unitData.targetDeathPosition);
        Assert.False(UnitManager.IsUnitAtPosition(new GridCell(1, 0)));
        Assert.Contains(victim, field.Units.GetDeadEnemies());
        Assert.False(victim.Node.ActiveSelf);
        Assert.True(killer.isLastTurnAttackSuccess);
    }

    [Theory]
    [InlineData(new[] { false, true, false, true })]
    [InlineData(new[] { true, false, true, false })]
    [InlineData(new[] { true, true, false, false })]
    public void Hits_overlapping_and_in_turn_each_report_once_and_fell_only_their_own_defender(bool[] kills)
    {
        var field = Field();
        var killer = field.Place("Brave Knight", 0, 0);
        var victims = kills.Select((_, i) => field.Place("Cave Goblin", i + 1, 1, BattleUtil.Enemy)).ToArray();
        // Counts calls instead of setting a flag, so that a hit reporting twice is noticed.
        var done = new int[kills.Length];
        for (int i = 0; i < kills.Length; i++)
            victims[i].unitData.stats.health = kills[i] ? 1f : victims[i].unitData.stats.MaxHealth();
        for (int i = 0; i < kills.Length; i++)
        {
            // The callback may run after the loop has moved on, and the lambda would then see the
            // changed i. The copy ties each callback to its own hit.
            int hit = i;
            victims[i].Health.ApplyDamage(killer, victims[i], () => done[hit]++);
            if (i % 2 == 1) StepFrames(3); // the first two overlap, the later ones follow finished hits
        }
        StepFrames(3);
        Assert.All(done, calls => Assert.Equal(1, calls));
        // An inactive node marks a fallen unit. Comparing place by place shows that no hit felled
        // a neighbour's defender.
        Assert.Equal(kills, victims.Select(v => !v.Node.ActiveSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // another unit of its side was registered on the cell before the death finished
    public void A_fallen_unit_frees_its_cell_whoever_the_map_holds_there(bool taken)
    {
        var field = Field();
        var victim = field.Place("Cave Goblin", 1, 0, BattleUtil.Enemy);
        var other = field.Place("Cave Goblin", 3, 0, BattleUtil.Enemy);
        // Registers the other unit on the victim's cell, so the map no longer holds the victim
        // there when it is removed.
        if (taken) UnitManager.UpdateUnitPositionInDictionary(other, other.Pos, victim.Pos);

        UnitManager.RemoveUnit(victim);

        Assert.False(field.Units.EnemyUnits.ContainsKey(new GridCell(1, 0)));
        // When the cell was taken, removing the victim also takes the other unit's entry, which
        // leaves 0. Otherwise the other unit is still on its own cell, which leaves 1.
        Assert.Equal(taken ? 0 : 1, field.Units.EnemyUnits.Count);
        // Only the victim is listed as fallen, even when the cell held the other unit.
        Assert.Equal(new[] { victim }, field.Units.GetDeadEnemies());
    }
}
