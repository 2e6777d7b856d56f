/*
 * Checks that the home screen reflects the save: energy against its maximum, the leader hero's
 * name and portrait, and a picture on each button. The tests edit the loaded save directly,
 * advance some frames and read the resulting UI texts, colours and sprites.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>What the home screen shows of the player: the currency bar, the player panel, the menu.</summary>
[Collection(AppHostCollection.Name)]
public sealed class LobbyHomeTests : LobbyHostTest
{
    /// <summary>
    /// The leader test needs at least two differently named units in the save, because it picks a
    /// second one as the new leader.
    /// </summary>
    public LobbyHomeTests() : base(save => save.unitSaveData = UnitDataInitializer.BaseUnits()) { }

    [Theory]
    [InlineData(50, 83, false)]
    [InlineData(83, 83, false)]
    [InlineData(464, 83, true)]
    public void Energy_past_its_maximum_shows_as_a_bonus(int energy, int max, bool bonus)
    {
        var progress = DataManager.Instance!.saveData.gameProgress;
        (progress.actionEnergy, progress.maxActionEnergy) = (energy, max);
        Ui.UpdateCurrencyUI();
        // Sixty frames are one second of host time, after which the amount must read its final
        // value.
        Step(60);
        var amount = Ui.topResources!.actionEnergyText!.currencyText!;
        Assert.Equal(energy.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), amount.Text);
        Assert.Equal(max.ToString(), Ui.topResources.maxActionEnergyText!.Text);
        // The bonus colour needs energy strictly above the maximum: 83 of 83 keeps the normal
        // colour, 464 of 83 changes it.
        Assert.Equal(bonus ? KitLook.Bonus : KitLook.Text, amount.Color);
    }

    [Fact]
    public void The_home_screen_shows_the_leader_hero_and_follows_a_new_choice()
    {
        var save = DataManager.Instance!.saveData;
        var figure = Ui.baseUIRoot!.GetInChildren<LeaderFigure>()!;
        Step(2);
        var first = LeaderFigure.Leader(save)!;
        Assert.Equal(LocalizationManager.GetLocalizedText("Unit Name", first.unitName), figure.nameText!.Text);
        Assert.NotNull(figure.portrait!.Sprite);

        var other = save.unitSaveData!.First(u => u.unitName != first.unitName);
        save.gameProgress.profileUnit = other.unitName;
        // No refresh is called after the profile unit changes; the figure has to notice the new
        // choice by itself within two frames.
        Step(2);
        Assert.Equal(LocalizationManager.GetLocalizedText("Unit Name", other.unitName), figure.nameText.Text);
    }

    [Fact]
    public void Every_home_and_dock_button_carries_its_picture()
    {
        var buttons = Ui.baseUIRoot!.GetAllInChildren<UIButtonStateChanger>();
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(b.Node.Find("Icon")?.Get<Umbrafell.Engine.UI.UiImage>()?.Sprite is not null, b.state + " has a picture"));
    }
}
