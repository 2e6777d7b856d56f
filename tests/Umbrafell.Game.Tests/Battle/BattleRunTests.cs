using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Battle;

[Collection(BattleHostCollection.Name)]
public sealed class BattleRunTests : BattleHostTest
{
    [Fact]
    public void A_seeded_five_against_five_stage_battle_ends()
    {
        var setup = StageSetup();
        var outcome = RunBattle(setup);
        Assert.NotNull(outcome);
        var errors = LogLines.Lines.Where(l => l.Level == Engine.Logging.LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Empty(errors);
        Assert.Equal(5, setup.CurrentBattleEntry!.Slots.Count);
    }
}
