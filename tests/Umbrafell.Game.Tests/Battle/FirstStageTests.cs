using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>
/// A new player's four heroes must be able to clear the first campaign stage on auto-play: if the data makes it
/// unwinnable, the game cannot be started in earnest.
/// </summary>
[Collection(BattleHostCollection.Name)]
public sealed class FirstStageTests : BattleHostTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_starting_party_wins_the_first_campaign_stage_on_auto_play(int seed)
    {
        Rng.Shared.Reseed(seed);
        var setup = BattleSetup.ForStage(Data, DungeonType.EarthlyCampaignNormal, 0, 0, Array.Empty<UnitSaveData?>(), units: Units, skills: Skills);
        foreach (var start in UnitDataInitializer.BaseUnits())
            setup.Party.Add(setup.Factory.CreateInitialUnitSaveData(start.unitName, start.level, start.rank, start.awakenLevel));
        setup.AutoPlay = true;

        var outcome = RunBattle(setup);

        Assert.NotNull(outcome);
        var units = UnitManager.Instance!;
        string survivors = string.Join(", ", units.AliveAllies(true).Concat(units.AliveEnemies())
            .Select(u => $"{u.unitData.unitSaveData.unitName} {u.unitData.stats.health:0}"));
        Assert.True(outcome!.IsVictory, $"seed {seed}: lost after {outcome.TurnsPlayed} turns; standing: {survivors}");
    }
}
