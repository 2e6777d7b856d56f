using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>What the home screen shows of the player: the currency bar, the player panel, the menu.</summary>
[Collection(AppHostCollection.Name)]
public sealed class LobbyHomeTests : LobbyHostTest
{
    [Theory]
    [InlineData(50, 83, false)]
    [InlineData(83, 83, false)]
    [InlineData(464, 83, true)]
    public void Energy_past_its_maximum_shows_as_a_bonus(int energy, int max, bool bonus)
    {
        var progress = DataManager.Instance!.saveData.gameProgress;
        (progress.actionEnergy, progress.maxActionEnergy) = (energy, max);
        Ui.UpdateCurrencyUI();
        Step(60);
        var amount = Ui.topResources!.actionEnergyText!.currencyText!;
        Assert.Equal(energy.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), amount.Text);
        Assert.Equal(max.ToString(), Ui.topResources.maxActionEnergyText!.Text);
        Assert.Equal(bonus ? KitLook.Bonus : KitLook.Text, amount.Color);
    }
}
