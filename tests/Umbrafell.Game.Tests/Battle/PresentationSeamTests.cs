/*
 * Checks that the time a presentation takes to finish its animations does not change what happens
 * in a battle. Play runs one seeded arena battle, either headless or with a DeferredPresentation,
 * and boils it down to outcome, log and surviving units, which the first test compares between the
 * two. The second test holds the completions back by hand and walks a single attack through its
 * stages. Both lean on the process-wide random source or battle managers, so each battle is
 * finished or set up anew before its state is read.
 */
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>The battle rules against a presentation that takes its time, as a drawn one does.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class PresentationSeamTests : BattleHostTest
{
    sealed record Result(BattleOutcome? Outcome, List<string> Log, string Units);

    // An arena battle: it has no hazard gauge. The gauge lights its markers a tenth of a second of game time apart and
    // a later hit stops a lighting under way, so when the hazard switches on can hang on how long a turn is shown.
    static BattleSetup ArenaSetup()
    {
        var setup = StageSetup(DungeonType.Arena, heroes: FiveHeroes);
        foreach (var name in new[] { "Stout Mercenary", "Village Guard", "Hedge Archer", "Cave Goblin" })
            setup.ArenaDefenders.Add(setup.Factory.CreateInitialUnitSaveData(name, 1, 3, 0));
        return setup;
    }

    /// <summary>
    /// Both runs reseed the shared random source before the set-up is built, so unit creation and
    /// battle draw the same numbers. The log and standings are taken before the manager's node is
    /// destroyed, and a frame is stepped afterwards so the next run starts without this battle.
    /// </summary>
    Result Play(int seed, DeferredPresentation? late)
    {
        Rng.Shared.Reseed(seed);
        var setup = ArenaSetup();
        var outcome = RunBattle(late == null ? setup : WithPresentation(setup, late));
        var units = UnitManager.Instance!;
        string standing = string.Join(",", units.AliveAllies(true).Concat(units.AliveEnemies())
            .Select(u => $"{u.unitData.unitSaveData.unitName}@{u.Pos.x},{u.Pos.y}:{u.unitData.stats.health:R}"));
        var log = (late?.BattleLog ?? Headless.BattleLog).Lines.ToList();
        // Proves the late presentation really drew this battle; without it a fallback to the
        // headless one would make the comparison pass for nothing.
        if (late != null) Assert.All(units.AliveAllies(true), u => Assert.IsType<DeferredPresentation.DeferredStatusBar>(u.statusBarFollow));
        GameManager.Instance!.Node.Destroy();
        StepFrames(1);
        return new Result(outcome, log, standing);
    }

    /// <summary>
    /// Builds a second set-up that differs in its presentation. A member not listed here reaches
    /// the battle with its default value, so one that a test comes to need must be added to the
    /// list.
    /// </summary>
    static BattleSetup WithPresentation(BattleSetup s, IBattlePresentationFactory presentation) => new()
    {
        Units = s.Units, Skills = s.Skills, Factory = s.Factory, DungeonType = s.DungeonType, MainStageIndex = s.MainStageIndex,
        SubStageIndex = s.SubStageIndex, Episode = s.Episode, MapTemplates = s.MapTemplates, Party = s.Party, ArenaDefenders = s.ArenaDefenders,
        Presentation = presentation,
    };

    [Theory]
    [InlineData(77)]
    [InlineData(2024)]
    public void A_battle_whose_completions_come_late_plays_exactly_as_the_headless_one_with_the_same_seed(int seed)
    {
        var headless = Play(seed, null);
        var late = new DeferredPresentation(seed);
        var shown = Play(seed, late);

        Assert.NotNull(shown.Outcome);
        // A run with few completions would prove little, and one still pending at the end would
        // mean the battle did not wait for it.
        Assert.True(late.Given > 100, $"only {late.Given} completions were asked for");
        Assert.Equal(late.Given, late.Completed);
        Assert.Equal(headless.Outcome, shown.Outcome);
        Assert.Equal(headless.Log, shown.Log);
        Assert.Equal(headless.Units, shown.Units);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level >= LogLevel.Warn);
    }

    [Fact]
    public void A_basic_hit_lands_after_the_attack_animation_and_a_kill_follows_the_damage_number()
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()), "...");
        // With Hold set, completions queue up until ReleaseAll, which lets the test stop between
        // the animation and the damage, and again between the damage and the death.
        var late = new DeferredPresentation { Hold = true };
        GameManager.Instance!.Presentation = late.Build(field.Root);
        var attacker = field.Place("Brave Knight", 0, 0);
        var defender = field.Place("Brave Knight", 1, 0, BattleUtil.Enemy);
        // A stunned defender cannot dodge, so no roll decides the case.
        defender.unitData.statusEffects.stun = true;
        // A basic hit deals at least 1 damage, so one hit is enough to kill.
        defender.unitData.stats.health = 1f;
        attacker.target = defender;

        UnitStateManager.Instance!.ChangeState(new DuringAttackState(attacker));
        StepFrames(5);
        Assert.Equal(1f, defender.unitData.stats.health);
        Assert.Equal(1, late.Waiting);

        late.ReleaseAll();
        StepFrames(5);
        Assert.True(defender.unitData.stats.health <= 0f);
        // Health is already gone, yet the unit stays registered on its side until the second held
        // completion is released.
        Assert.Contains(defender, field.Units.EnemyUnits.Values);
        Assert.Equal(1, late.Waiting);

        late.ReleaseAll();
        Assert.True(Host.StepUntil(() => field.Units.GetDeadEnemies().Contains(defender), 200, Frame, 0));
        Assert.DoesNotContain(defender, field.Units.EnemyUnits.Values);
        Assert.Equal(late.Given, late.Completed);
    }
}
