/*
 * Plays the mail popup through its own rows and buttons and checks the screen, the red dot badge,
 * the device's save and the server's save against each other. InLobby has to run first in a test:
 * it prepares the account, signs in and loads the lobby, and until then Ui has no instance to
 * return. A test then opens the mail state, waits for a synced list with rows, presses buttons and
 * steps the device until the effect shows. Expected texts come from the localization tables, so
 * they follow the selected language.
 */
using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;
using Umbrafell.Rewards;
using Umbrafell.Rewards.Mail;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>The mail popup in the lobby of a signed-in device against the real local server: read, claim one, claim all, delete.</summary>
[Collection(AppHostCollection.Name)]
public sealed class MailPopupTests : IDisposable
{
    readonly LocalServer _server = new();

    /// <summary>
    /// Each test holds its device in a using declaration, so the device is already gone when the
    /// server is disposed here.
    /// </summary>
    public void Dispose()
    {
        LobbyManager.ResetNewsForTests();
        _server.Dispose();
    }

    /// <summary>
    /// Reads the instance on every use, so it finds the manager of the lobby that is loaded now.
    /// </summary>
    static LobbyUIManager Ui => LobbyUIManager.Instance!;

    /// <summary>
    /// Two devices share one folder. The first creates the account and is closed, the tutorial is
    /// marked complete in the server's save, and the second then starts as that player. The save
    /// must be seeded before the second device is built, or it would start from the save without
    /// the completed tutorial.
    /// </summary>
    StageDevice InLobby()
    {
        LobbyManager.ResetNewsForTests();
        var folder = StageDevice.NewFolder();
        string playerId;
        using (var first = new StageDevice(_server, folder)) playerId = first.PlayerId;
        var save = _server.Host.Inspect.Player(playerId).Save!;
        save.TryMarkTutorialCompleted("GameStart");
        _server.Host.Seed.Player(playerId, save);
        var device = new StageDevice(_server, folder);
        device.HoldQuestProgress();
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        // All three conditions are needed: the scene is active, the lobby has settled in its idle
        // state, and the mail has arrived, so no test opens the popup over an empty cache.
        Assert.True(device.StepUntil(() => device.Host.Scenes.ActiveSceneName == SceneLoader.LobbyScene
            && StateManager.Instance?.CurrentState?.GetStateName() == "LobbyIdleState" && LobbyManager.newsCache.Count > 0), "the lobby and its mail never came");
        return device;
    }

    static string Message(string key) => LocalizationManager.GetLocalizedText("System Message", key);

    /// <summary>A news or mail text as the player's language reads it.</summary>
    static string News(string key) => LocalizationManager.GetLocalizedText(MailText.NewsTable, key);

    /// <summary>
    /// Takes the texts present at the moment of the call, so the waits call it again on each check.
    /// </summary>
    static List<string> Messages() => Ui.systemMessageParent!.GetAllInChildren<UiText>().Select(t => t.Text).ToList();

    /// <summary>
    /// Counts only popups active in the hierarchy; a hidden one that is still in the tree must not
    /// pass for an open one.
    /// </summary>
    static int RewardPopups() => Ui.systemUIRoot!.GetAllInChildren<PopRewardResult>().Count(p => p.Node.ActiveInHierarchy);

    /// <summary>
    /// Finds a row by its shown title and throws when no row, or more than one, carries it.
    /// </summary>
    static MailListSlot Row(PopMail popup, string title) => popup.ListItems.Single(s => s.Title == title);

    [Fact]
    public void A_player_reads_a_mail_claims_it_claims_the_rest_and_deletes_the_claimed_while_the_badge_follows()
    {
        using var device = InLobby();
        var badge = RedDotManager.Instance!;
        Assert.True(device.StepUntil(() => badge.GetCount(RedDotKey.Mailbox) == 3), "the mail badge did not count the three waiting rewards");

        StateChanger.Open(LobbyScreens.PopMailState);
        // The pattern also fails on null, so one wait covers a popup not yet created, one still
        // syncing and one without rows.
        Assert.True(device.StepUntil(() => Ui.Popup<PopMail>() is { IsSyncing: false, ListItems.Count: > 0 }), "the mailbox did not open");
        var popup = Ui.Popup<PopMail>()!;
        Assert.True(Row(popup, News("Mail_Welcome_Title")).RedDotShown);
        Assert.False(Row(popup, News("News_Arena_Title")).RedDotShown);
        Assert.True(Row(popup, News("News_Starter_Title")).RedDotShown);
        // The popup has a single reward button whose text key and action depend on the mode: in
        // the list it claims everything, in an open mail only that mail.
        Assert.Equal(("All Get", true), (popup.rewardButton.Key, popup.rewardButton.button!.Interactable));
        // Nothing has been claimed yet, so there is nothing to delete.
        Assert.False(popup.mailAllDeleteButton.button!.Interactable);

        // Read the welcome mail: its text and its two rewards; claim it.
        Row(popup, News("Mail_Welcome_Title")).listButton!.OnClick.Invoke();
        Assert.False(popup.IsListMode());
        Assert.Equal(News("Mail_Welcome_Message"), popup.popMailContent!.text!.Text);
        Assert.Equal(2, popup.popMailContent.ShownRewards);
        Assert.Equal(("Reward Get", true), (popup.rewardButton.Key, popup.rewardButton.button.Interactable));
        // Taken before the click so that the grant is measured as a difference, whatever the
        // account started with.
        long gems = device.Save.gameProgress.gem;
        popup.rewardButton.button.OnClick.Invoke();
        // The failure text is built after the wait has ended, so it reports the gems and messages
        // as they stood at the end of the wait.
        Assert.True(device.StepUntil(() => device.Save.gameProgress.gem == gems + 100 && !popup.rewardButton.button.Interactable),
            $"the claim did not land: {device.Save.gameProgress.gem - gems} gems, {string.Join(" | ", Messages())}");
        Assert.True(device.StepUntil(() => RewardPopups() == 1), "the claim opened no reward popup");
        Assert.Contains(Message("Reward_ReceiveSuccess"), Messages());
        Assert.True(device.StepUntil(() => badge.GetCount(RedDotKey.Mailbox) == 2));

        popup.backButton.button!.OnClick.Invoke();
        Assert.True(popup.IsListMode());
        // The row loses its dot without a new fetch, and this one claimed mail is enough to enable
        // the delete button.
        Assert.False(Row(popup, News("Mail_Welcome_Title")).RedDotShown);
        Assert.True(popup.mailAllDeleteButton.button.Interactable);

        // Claim the rest at once: the welcome news and the starter mail.
        long gold = device.Save.gameProgress.gold;
        // Back in list mode the same button claims all. The gold expected is 50,000 from the
        // welcome news plus 20,000 from the starter mail.
        popup.rewardButton.button.OnClick.Invoke();
        Assert.True(device.StepUntil(() => device.Save.gameProgress.gold == gold + 70000), "claim all did not land");
        // The badge is waited for separately because it need not have caught up at the step where
        // the gold lands. Both its count and its plain on/off value must clear.
        Assert.True(device.StepUntil(() => !popup.rewardButton.button.Interactable && badge.GetCount(RedDotKey.Mailbox) == 0 && !badge.Get(RedDotKey.Mailbox)),
            "the badge did not clear after claim all");
        Assert.Contains(Message("Reward_ReceiveAllSuccess"), Messages());
        // At least one, since the test never closed the popup of the first claim and it may still
        // be open beside the new one.
        Assert.True(RewardPopups() >= 1);
        Assert.All(popup.ListItems, row => Assert.False(row.RedDotShown));
        Assert.Equal((device.ServerSave.gameProgress.gold, device.ServerSave.gameProgress.gem), (device.Save.gameProgress.gold, device.Save.gameProgress.gem));

        // Delete the claimed: only the plain news stay.
        popup.mailAllDeleteButton.button.OnClick.Invoke();
        // The message marks the end of the delete; the list is read only after it.
        Assert.True(device.StepUntil(() => Messages().Contains(Message("Mail_Deleted"))), "delete did not finish");
        // The order is checked too: the arena news stands before the season news.
        Assert.Equal([News("News_Arena_Title"), News("News_Season_Title")], popup.ListItems.Select(r => r.Title));
        Assert.False(popup.mailAllDeleteButton.button.Interactable);
        Assert.True(PlayFabMailManager.IsNewsArchived("news-welcome"));
    }

    [Fact]
    public void Claim_all_shows_one_line_per_item_with_the_sum_of_every_mail_that_granted_it()
    {
        using var device = InLobby();
        StateChanger.Open(LobbyScreens.PopMailState);
        Assert.True(device.StepUntil(() => Ui.Popup<PopMail>() is { IsSyncing: false, ListItems.Count: > 0 }));
        var popup = Ui.Popup<PopMail>()!;
        var p = device.Save.gameProgress;
        // Gold and gem are copied as numbers while p stays a reference to the live progress, so
        // subtracting them from p later gives what was granted.
        var (gold, gem) = (p.gold, p.gem);

        popup.rewardButton.button!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Messages().Contains(Message("Reward_ReceiveAllSuccess")) && RewardPopups() == 1), "claim all did not end");

        // Gems came from three mails, gold from two: each shows once, with what was granted in all (and 60 energy, one orb).
        var result = Ui.systemUIRoot!.GetAllInChildren<PopRewardResult>().Single(r => r.Node.ActiveInHierarchy);
        // Unused slots are null or inactive and are skipped. Both sides are sorted as text, so the
        // test does not fix the order in which the items are shown.
        var shown = result.itemSlots.Where(s => s is not null && s.Node.ActiveSelf).Select(s => s!.amountText!.Text).Order().ToList();
        // Checks the real grant first, so that a wrong purse is not mistaken for a wrong display.
        // The gems are 300 + 50 + 100 = 450.
        Assert.True(p.gold - gold == 70000 && p.gem - gem == 450, $"granted {p.gold - gold} gold, {p.gem - gem} gems");
        // The amounts go through the formatter, so the test follows its short form and does not
        // spell it out.
        var expected = new long[] { 70000, 450, 60, 1 }.Select(UITextUtil.FormatCompact).Order().ToList();
        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData("ko-KR")]
    [InlineData("en-US")]
    public void The_mailbox_reads_in_the_players_language_and_a_long_message_scrolls_where_a_short_one_fills_its_place(string language)
    {
        using var device = InLobby();
        // The language is static and would carry over into other tests, so it is remembered here
        // and put back in the finally block even when an assert fails.
        var before = LocalizationManager.Tables.Selected?.Code;
        LocalizationManager.SetLanguage(language);
        try
        {
            StateChanger.Open(LobbyScreens.PopMailState);
            Assert.True(device.StepUntil(() => Ui.Popup<PopMail>() is { IsSyncing: false, ListItems.Count: > 0 }));
            var popup = Ui.Popup<PopMail>()!;
            var tables = LocalizationManager.Tables;
            // Asks for the language by name and not for the selected one, so a popup that ignored
            // the switch would not match.
            string Text(string key) => tables.Get(language, MailText.NewsTable, key);
            // Every row reads a text of this language, none a key nor another language's words.
            var ours = tables.Entries(language, MailText.NewsTable)!.Values.ToHashSet();
            Assert.All(popup.ListItems, row => Assert.Contains(row.Title, ours));

            Row(popup, Text("News_Arena_Title")).listButton!.OnClick.Invoke();
            var content = popup.popMailContent!;
            Assert.Equal(Text("News_Arena_Message"), content.text!.Text);
            // The scroll view sits on the parent node of the content.
            var scroll = content.content!.Node.Parent!.Get<UiScrollView>()!;
            float view = scroll.Viewport!.Height;
            // A long message sets the height itself: the text's preferred height plus the padding,
            // within half a unit.
            Assert.Equal(content.text.PreferredHeight + content.extraPaddingY, content.content.Height, 0.5f);
            // Guards the test's own premise: if the text ever became short enough to fit, the
            // scroll checks below would prove nothing.
            Assert.True(content.content.Height > view, $"the long message ({content.content.Height}) fits its view ({view}): nothing to show");
            Assert.True(scroll.ScrollRange.Y > 0);
            Assert.Equal(1f, scroll.VerticalNormalizedPosition, 0.01f);
            Assert.True(content.text.Node.Get<UiRect>()!.Height >= content.text.PreferredHeight, "the label cuts its own last lines");

            // The second mail opens in the same content object, so this also shows that the height
            // left by the long message does not stay behind.
            popup.backButton.button!.OnClick.Invoke();
            Row(popup, Text("News_Season_Title")).listButton!.OnClick.Invoke();
            Assert.Equal(Text("News_Season_Message"), content.text.Text);
            // The short text does not shrink the content below the view; it takes the view's full
            // height.
            Assert.Equal(view, content.content.Height, 0.5f);
        }
        finally
        {
            LocalizationManager.SetLanguage(before);
        }
    }

    [Fact]
    public void A_news_item_without_a_key_is_read_but_offers_nothing_to_claim()
    {
        using var device = InLobby();
        StateChanger.Open(LobbyScreens.PopMailState);
        Assert.True(device.StepUntil(() => Ui.Popup<PopMail>() is { IsSyncing: false, ListItems.Count: > 0 }));
        var popup = Ui.Popup<PopMail>()!;

        Row(popup, News("News_Season_Title")).listButton!.OnClick.Invoke();

        Assert.Equal(News("News_Season_Message"), popup.popMailContent!.text!.Text);
        // With no rewards to show, the shared reward button has nothing to claim and must be
        // disabled.
        Assert.Equal(0, popup.popMailContent.ShownRewards);
        Assert.False(popup.rewardButton.button!.Interactable);
        // While a mail is open the back button takes part in the layout and the delete button,
        // which belongs to the list, is hidden.
        Assert.True(popup.backButton.button!.Node.ActiveSelf);
        Assert.False(popup.mailAllDeleteButton.button!.Node.ActiveSelf);
    }

    [Fact]
    public void Claim_all_with_one_failed_claim_says_how_many_failed_and_not_that_all_arrived()
    {
        using var device = InLobby();
        StateChanger.Open(LobbyScreens.PopMailState);
        Assert.True(device.StepUntil(() => Ui.Popup<PopMail>() is { IsSyncing: false, ListItems.Count: > 0 }));
        var popup = Ui.Popup<PopMail>()!;
        // Set only after the mailbox has loaded, because the fetch uses the same cloud route and
        // would otherwise take the fault meant for a claim.
        _server.Fault("POST /platform/" + PlatformRoutes.CloudExecute, Umbrafell.Server.Faults.FaultKind.Status);

        popup.rewardButton.button!.OnClick.Invoke();

        // The message is formatted with the number of failed claims, here 1, so a different count
        // would not match.
        Assert.True(device.StepUntil(() => Messages().Contains(string.Format(Message("Reward_ReceivePartialFailed"), 1))), "the failure was not told");
        Assert.DoesNotContain(Message("Reward_ReceiveAllSuccess"), Messages());
        // Exactly one row keeps its dot: the failed reward is still waiting, and the others went
        // through despite it.
        Assert.Single(popup.ListItems, row => row.RedDotShown);
    }

    [Fact]
    public void Claim_all_finishes_its_grants_and_snapshot_when_the_popup_closes_half_way()
    {
        using var device = InLobby();
        StateChanger.Open(LobbyScreens.PopMailState);
        Assert.True(device.StepUntil(() => Ui.Popup<PopMail>() is { IsSyncing: false, ListItems.Count: > 0 }));
        var popup = Ui.Popup<PopMail>()!;
        var (gold, gem) = (device.Save.gameProgress.gold, device.Save.gameProgress.gem);

        popup.rewardButton.button!.OnClick.Invoke();
        // No step runs between the two clicks, so the popup closes while the claims are still
        // under way.
        popup.closeButton!.OnClick.Invoke();

        // The total of 450 needs all three mails (300, 50 and 100 gems), so once it is reached the
        // gold can be checked without another wait.
        Assert.True(device.StepUntil(() => device.Save.gameProgress.gem == gem + 450), "the closed popup's claims were not granted");
        Assert.Equal(gold + 70000, device.Save.gameProgress.gold);
        Assert.Equal((device.ServerSave.gameProgress.gold, device.ServerSave.gameProgress.gem), (device.Save.gameProgress.gold, device.Save.gameProgress.gem));
        Assert.True(device.StepUntil(() => RedDotManager.Instance!.GetCount(RedDotKey.Mailbox) == 0));
    }
}
