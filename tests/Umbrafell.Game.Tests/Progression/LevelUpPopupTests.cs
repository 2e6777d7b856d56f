using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Rewards;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>
/// Account levels reached where no lobby is up (a result applied in the battle scene) wait for the player to come
/// home, then show one "Level Up" popup at a time, oldest first; the last one's close plays the level's unlock.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class LevelUpPopupTests() : LobbyHostTest(save =>
{
    // Before the lobby scene loads, as the grant of a battle result: levels 2 and 3 at once.
    DataManager.Instance!.SetSaveData(save);
    EconomyManager.AddItem(new ItemData("PlayerLevelStone", ExpToLevel(3), 0, ItemType.PlayerLevelStone));
})
{
    internal static int ExpToLevel(int level) => PlayerLevelSystem.GetPlayerExpTable().Take(level).Sum();

    internal static List<PopRewardResult> OpenLevelUps(LobbyUIManager ui) =>
        ui.systemTopLayer!.GetAllInChildren<PopRewardResult>().Where(p => p.Node.ActiveInHierarchy).ToList();

    List<PopRewardResult> OpenLevelUps() => OpenLevelUps(Ui);

    void Open(LobbyScreen screen)
    {
        StateChanger.Open(screen);
        Step(3);
    }

    void PressGet(PopRewardResult popup)
    {
        for (int i = 0; i < 300 && !popup.getButton!.button!.Node.ActiveInHierarchy; i++) Step();
        popup.getButton!.button!.OnClick.Invoke();
        Step(2);
    }

    [Fact]
    public void Levels_reached_in_a_battle_show_once_home_is_clear_oldest_first_and_the_last_close_plays_the_unlock()
    {
        var start = GameStartManager.Instance ?? new Node("Start-up").Add<GameStartManager>();
        Assert.Equal(3, DataManager.Instance!.saveData.gameProgress.playerLevel);
        Umbrafell.Stages.EpisodeDataManager.Instance!.SetCurrent("EarthlyCampaignNormal_1_1");
        // What the lobby restores after a battle: the stage list with the deploy popup over it.
        Open(LobbyScreens.BattleFieldCampaignWindowState);
        Open(LobbyScreens.PopStageDeployUnitState);
        Assert.Empty(OpenLevelUps());

        // Home while a repeat run goes on: its next battle would take the popup away.
        start.SetBattleRepeat(true);
        Open(LobbyScreens.LobbyIdleState);
        Assert.Empty(OpenLevelUps());
        Assert.Equal([2, 3], PlayerLevelSystem.UnshownLevels);

        start.SetBattleRepeat(false);
        Open(LobbyScreens.BattleFieldCampaignWindowState);
        Assert.Empty(OpenLevelUps());
        Open(LobbyScreens.LobbyIdleState);
        var first = Assert.Single(OpenLevelUps());
        Assert.Equal(PlayerLevelSystem.LevelUpTitle, first.Title);
        Assert.Equal([3], PlayerLevelSystem.UnshownLevels);

        // Each says the level it reached and what that level opened, so no two of them read alike.
        Assert.Equal((Heading(2), Unlocked("OpenMail")), (Plain(first.titleText!.Text), first.detailText!.Text));

        var tutorial = TutorialProcessManager.Instance!;
        PressGet(first);
        var second = Assert.Single(OpenLevelUps());
        Assert.Equal((Heading(3), Unlocked("OpenArena")), (Plain(second.titleText!.Text), second.detailText!.Text));
        Assert.Empty(PlayerLevelSystem.UnshownLevels);
        Assert.False(tutorial.IsRunning);

        PressGet(second);
        Assert.Empty(OpenLevelUps());
        Assert.Equal("OpenArena", tutorial.CurrentTutorialId);
    }

    static string Heading(int level) => string.Format(LocalizationManager.GetLocalizedText("Common", "LevelUp_Reached"), level);

    static string Unlocked(string key) => LocalizationManager.GetLocalizedText("System Message", key);

    /// <summary>The text without its markup (the level is drawn in its highlight colour).</summary>
    static string Plain(string text) => System.Text.RegularExpressions.Regex.Replace(text, "<[^>]+>", "");
}

/// <summary>
/// A level reached by a save that another replaced before the player came home is not shown to the new one; a level
/// reached in the lobby shows at once, wherever the player is.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class LevelUpPopupInLobbyTests() : LobbyHostTest(static _ =>
{
    DataManager.Instance!.SetSaveData(new SaveData());
    EconomyManager.AddItem(new ItemData("PlayerLevelStone", LevelUpPopupTests.ExpToLevel(2), 0, ItemType.PlayerLevelStone));
})
{
    void Open(LobbyScreen screen)
    {
        StateChanger.Open(screen);
        Step(3);
    }

    [Fact]
    public void The_level_of_another_save_is_dropped()
    {
        Assert.Equal(1, DataManager.Instance!.saveData.gameProgress.playerLevel);
        Open(LobbyScreens.QuestsWindowState);
        Open(LobbyScreens.LobbyIdleState);
        Assert.Empty(PlayerLevelSystem.UnshownLevels);
        Assert.Empty(LevelUpPopupTests.OpenLevelUps(Ui));
    }

    [Fact]
    public void A_level_reached_in_the_lobby_shows_at_once_over_the_screen_it_was_reached_on()
    {
        Open(LobbyScreens.QuestsWindowState);
        EconomyManager.AddItem(new ItemData("PlayerLevelStone", LevelUpPopupTests.ExpToLevel(2), 0, ItemType.PlayerLevelStone));
        Assert.Equal(2, DataManager.Instance!.saveData.gameProgress.playerLevel);
        Assert.Single(LevelUpPopupTests.OpenLevelUps(Ui));
        Assert.Empty(PlayerLevelSystem.UnshownLevels);
    }
}
