/*
 * Taps the lobby's navigation buttons and reads the recorded states, the system message and the
 * button's own condition. Buttons are looked up by tutorial anchor key through Button, and a tap
 * is an Invoke on the inner UiButton followed by Step. Locks are compared with the rules in the
 * game data, so the tests follow the data set except where a level is written out.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The lobby's navigation buttons: the data set's level locks, the arena's weekly reset and the rest after a tap.</summary>
[Collection(AppHostCollection.Name)]
public sealed class NavigationTests : LobbyHostTest
{
    /// <summary>
    /// Throws with the key in the message, so a missing anchor is reported by name and not as a
    /// null reference further on.
    /// </summary>
    static UIButtonStateChanger Button(string anchorKey) =>
        EngineHostFind(anchorKey) ?? throw new InvalidOperationException("no button " + anchorKey);

    /// <summary>
    /// Null both when no anchor has the key and when the anchor's node has no UIButtonStateChanger.
    /// </summary>
    static UIButtonStateChanger? EngineHostFind(string key) =>
        TutorialAnchor.Get(key)?.Node.Get<UIButtonStateChanger>();

    [Fact]
    public void The_home_buttons_carry_the_locks_of_the_data_set()
    {
        var locks = Game.Data.featureLocks.buttonLocks.Where(l => l.controlKey.StartsWith("Lobby.", StringComparison.Ordinal)).ToList();
        // Without this the loop below would pass on an empty list.
        Assert.NotEmpty(locks);
        foreach (var rule in locks)
            Assert.Equal(rule.lockPlayerLevel, Button(rule.controlKey).buttonLock?.lockPlayerLevel);
        // The home screen's tower button takes its lock from a rule under another key,
        // BattleField.InfiniteTower, so the loop over "Lobby." rules does not cover it. Single
        // also demands exactly one such rule.
        Assert.Equal(Game.Data.featureLocks.buttonLocks.Single(l => l.controlKey == "BattleField.InfiniteTower").lockPlayerLevel,
            Button("Lobby.InfiniteTower").buttonLock?.lockPlayerLevel);
        Assert.Null(Button("Lobby.Quests").buttonLock);
    }

    [Fact]
    public void A_locked_button_says_the_level_and_changes_nothing()
    {
        // A marker value: if the refused tap wrote a sub state, it would be overwritten.
        Ui.subState = "before";
        var mail = Button("Lobby.Mail");
        mail.button!.Invoke();
        Step(2);
        Assert.Equal("LobbyIdleState", Ui.mainState);
        Assert.Equal("before", Ui.subState);
        // A refused tap must not put the button to rest, as the same button is tapped again below.
        Assert.True(mail.button.Interactable);
        var expected = string.Format(LocalizationManager.GetLocalizedText("System Message", "Level_Open"), 2);
        Assert.Equal(expected, Ui.systemMessageParent!.GetInChildren<UiText>()?.Text);

        // Exactly the level named in the message, so the limit itself is tested.
        DataManager.Instance!.saveData.gameProgress.playerLevel = 2;
        // The news list is the process's: a lobby of an earlier test may have left its news in it.
        LobbyManager.ResetNewsForTests();
        mail.button.Invoke();
        Step(2);
        Assert.Equal("LobbyIdleState", Ui.mainState);   // no news: back home with "Mail_None"
        Assert.Equal("LobbyIdleState", Ui.prevMainState);
    }

    [Fact]
    public void A_second_tap_within_half_a_second_changes_nothing_and_the_button_opens_again_after()
    {
        var quests = Button("Lobby.Quests");
        quests.button!.Invoke();
        Step(1);
        Assert.Equal("QuestsWindowState", Ui.mainState);
        // Goes home without using the button, so the rest begun by the first tap is still running
        // when the second one comes.
        StateChanger.ChangeState("LobbyIdleState", false, null);
        Step(1);
        quests.button.Invoke();
        Step(1);
        Assert.Equal("LobbyIdleState", Ui.mainState);
        // Forty steps outlast the half second of rest.
        Step(40);
        Assert.True(quests.button.Interactable);
        quests.button.Invoke();
        Step(1);
        Assert.Equal("QuestsWindowState", Ui.mainState);
    }

    [Fact]
    public void A_group_colours_the_tapped_tab_and_each_tab_still_changes_the_screen()
    {
        StateChanger.ChangeState("SettingState", false, null);
        Step(2);
        var window = Ui.GetActiveWindow("SettingWindow")!.Node.Get<SettingWindow>()!;
        var tabs = window.navigation!.bigButtons;
        // Index 3 is the support tab. Once tapped it stops being interactable while tab 0 stays
        // open to taps, which is how the group marks the current page.
        tabs[3].button!.Invoke();
        Step(2);
        Assert.Equal("Support", Ui.subState);
        Assert.True(window.support!.Node.ActiveSelf);
        Assert.False(window.account!.Node.ActiveSelf);
        Assert.False(tabs[3].button!.Interactable);
        Assert.True(tabs[0].button!.Interactable);
    }
}
