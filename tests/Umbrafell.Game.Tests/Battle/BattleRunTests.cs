/*
 * Plays whole stage battles on the headless host and checks that they end, repeat exactly for one
 * seed, place their units in order, survive a death by poison and keep the chosen speed. Scenes
 * are built from a StageSetup, frames are stepped by hand, and results are read from the static
 * managers. A test that plays two battles destroys the first scene's GameManager node and steps a
 * frame before building the next, because both battles use the same static instances.
 */
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.Battle;

[Collection(BattleHostCollection.Name)]
public sealed class BattleRunTests : BattleHostTest
{
    /// <summary>
    /// The log is a List, which a record compares by reference, so two runs have to be compared
    /// field by field.
    /// </summary>
    sealed record Run(BattleOutcome? Outcome, List<string> Log, string Survivors, int Turns);

    Run Play(int seed)
    {
        // Reseeding right before the set-up makes each run start from the same random state,
        // whatever earlier play has drawn.
        Rng.Shared.Reseed(seed);
        var setup = StageSetup();
        var outcome = RunBattle(setup);
        var units = UnitManager.Instance!;
        // Health is written in round-trip form, so even the smallest difference between two runs
        // shows in the string.
        string survivors = string.Join(",", units.AliveAllies(true).Concat(units.AliveEnemies())
            .Select(u => $"{u.unitData.unitSaveData.unitName}:{u.unitData.stats.health:R}"));
        var log = Headless.BattleLog.Lines.ToList();
        // The next battle is a new scene.
        var root = GameManager.Instance!.Node;
        // Log and survivors have been copied out by now, so the scene can go; the extra frame lets
        // the removal take effect.
        root.Destroy();
        StepFrames(1);
        return new Run(outcome, log, survivors, outcome?.TurnsPlayed ?? 0);
    }

    [Fact]
    public void A_seeded_five_against_five_stage_battle_ends_and_repeats_exactly()
    {
        var first = Play(77);
        Assert.NotNull(first.Outcome);
        Assert.True(first.Turns > 10, $"only {first.Turns} turns");
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
        // Damage lines read "attacker > target : amount", so this shows that blows were really
        // struck.
        Assert.Contains(first.Log, l => l.Contains(" > "));

        var second = Play(77);
        Assert.Equal(first.Outcome, second.Outcome);
        Assert.Equal(first.Log, second.Log);
        Assert.Equal(first.Survivors, second.Survivors);
    }

    [Fact]
    public void The_stage_placement_fills_party_slots_in_map_order_and_the_boss_cell_first()
    {
        var setup = StageSetup(heroes: new[] { "Brave Knight", "Fine Bowman", "Jovial Friar" });
        BattleSceneBuilder.Build(setup);
        StepFrames(60);
        var units = UnitManager.Instance!;
        var tiles = TileManager.Instance!;
        // The first hero in the party takes the first ally start tile, the second hero the second,
        // and so on.
        Assert.Equal(tiles.AllyStartTiles.Take(3), units.AllyUnits.Keys);
        Assert.Equal(new[] { "Brave Knight", "Fine Bowman", "Jovial Friar" }, units.AllyUnits.Values.Select(u => u.unitData.unitSaveData.unitName));
        var stage = setup.Episode.stages[0];
        // The boss cell must be filled before the other enemy cells, so it comes first among the
        // map's keys.
        Assert.Equal(tiles.EnemyBossStartTiles.First(), units.EnemyUnits.Keys.First());
        Assert.Equal(stage.enemyUnits.Count, units.EnemyUnits.Count);
        Assert.All(units.AllyUnits.Values.Concat(units.EnemyUnits.Values), u =>
            Assert.All(u.unitData.unitSaveData.skillSaveData!, s => Assert.Equal(1, s.currentActivationCount)));
    }

    [Fact]
    public void A_unit_that_dies_to_its_own_poison_at_its_turn_end_does_not_stall_the_battle()
    {
        var setup = StageSetup();
        BattleSceneBuilder.Build(setup);
        Assert.True(Host.StepUntil(() => UnitManager.Instance?.currentTurnUnit != null, 20_000, Frame, 0));
        var victim = UnitManager.Instance!.currentTurnUnit!;
        var caster = UnitManager.GetEnemyTargets(victim)!.Values.First();
        var record = setup.Skills.CreateSkillSaveDataFromName("PoisonLow")!;
        // Execute receives only the caster and the skill record, so the victim is named through
        // the caster's target.
        caster.target = victim;
        // The poison must get past the skill roll; a few casts are enough with the pinned seed.
        for (int i = 0; i < 20 && !victim.unitData.statusEffects.poisoned; i++)
            caster.StartRoutine(new Umbrafell.SkillEffects.PoisonLow().Execute(caster, record));
        Assert.True(victim.unitData.statusEffects.poisoned);
        // With 1 health left, the victim can't outlast the poison's next damage.
        victim.unitData.stats.health = 1f;
        int turnsBefore = GameManager.Instance!.TurnsPlayed;
        Assert.True(Host.StepUntil(() => !victim.Node.ActiveSelf, 20_000, Frame, 0));
        // The count must rise by at least two, say from 5 to 7, so play has gone on past the
        // victim's own turn. A battle that ends sooner counts as well.
        Assert.True(Host.StepUntil(() => GameManager.Instance!.TurnsPlayed > turnsBefore + 1 || GameManager.Instance.Outcome != null, 20_000, Frame, 0));
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_chosen_battle_speed_is_stored_and_the_next_battle_opens_at_it()
    {
        var prefs = EngineServices.Of(Host).Preferences;
        // Without a stored value the first battle opens at X1, which the toggle below then turns
        // into X2.
        prefs.DeleteKey(BattleManager.PrefKeyBattleSpeedMode);
        try
        {
            BattleSceneBuilder.Build(StageSetup());
            StepFrames(1);
            Assert.Equal(BattleManager.SpeedModeX1, BattleManager.Instance!.BattleSpeedMode);
            BattleManager.Instance.ToggleBattleSpeed();
            Assert.Equal(BattleManager.SpeedModeX2, prefs.GetInt(BattleManager.PrefKeyBattleSpeedMode, 0));

            GameManager.Instance!.Node.Destroy();
            StepFrames(1);
            BattleSceneBuilder.Build(StageSetup());
            StepFrames(1);
            Assert.Equal(BattleManager.SpeedModeX2, BattleManager.Instance!.BattleSpeedMode);
            // The stored mode must also reach the clock, not just the manager's property.
            Assert.Equal(BattleManager.SpeedValueX2, BattleTime.TimeScale);
        }
        finally
        {
            // Runs even when an assertion fails, so the changed speed doesn't stay in the
            // preferences.
            prefs.DeleteKey(BattleManager.PrefKeyBattleSpeedMode);
            prefs.Save();
        }
    }
}
