/*
 * Exercises the account page of the settings for a guest: linking and unlinking a Google sign-in,
 * the refusals, and the switch to another account. InLobby brings a device to the idle lobby and
 * AccountPage reopens the page, while SignIn sets what the faked Google sign-in will answer. Tests
 * click a page button, step the device until a message or dialog appears, and then check the page,
 * the stored preferences or the server's answer. The sign-in fake, the language and the server's
 * faults are reached outside the device, so tests that change them put them back in finally
 * blocks.
 */
using System.Net.Http.Json;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Backend.Platform;
using Umbrafell.Engine.Platform;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The settings' Google link and unlink on the account page of a signed-in guest, against the real local server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class AccountLinkServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    static LobbyUIManager Ui => LobbyUIManager.Instance!;

    /// <summary>
    /// Passing a folder starts the device on what earlier devices stored there, which is how a test
    /// carries one player's history over several starts.
    /// </summary>
    static StageDevice InLobby(LocalServer server, string? folder = null)
    {
        var device = new StageDevice(server, folder);
        device.Save.TryMarkTutorialCompleted("GameStart");
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        // Idle state and both log lines are required, so that the lobby's entry work does not mix
        // with the clicks of the test.
        Assert.True(device.StepUntil(() => device.Host.Scenes.ActiveSceneName == SceneLoader.LobbyScene && StateManager.Instance?.CurrentState?.GetStateName() == "LobbyIdleState"
            && device.Logged("new-day refresh done") && device.Logged("entry: arena sync")));
        return device;
    }

    /// <summary>Opens the account page afresh, so it asks the platform for the link state again.</summary>
    static SettingAccount AccountPage(StageDevice device)
    {
        // Going back to idle first closes settings that are already open; the page then opens anew
        // and does not keep its earlier link state.
        StateChanger.ChangeState("LobbyIdleState", false, null);
        device.StepUntil(() => false, 5);
        Ui.subState = "Account";
        StateChanger.ChangeState("SettingState", false, null);
        device.StepUntil(() => Ui.GetActiveWindow("SettingWindow") != null, 10);
        var page = Ui.GetActiveWindow("SettingWindow")!.Node.Get<SettingWindow>()!.account!;
        // Leaves time for the platform's answer about the link, since callers read IsLinked right
        // after this returns.
        device.StepUntil(() => false, 30);
        return page;
    }

    static string Text(string key) => LocalizationManager.GetLocalizedText("System Message", key);

    /// <summary>
    /// Only messages visible in the hierarchy count, so a hidden one from an earlier step cannot
    /// satisfy a wait.
    /// </summary>
    static List<string> Messages() => Ui.systemMessageParent!.GetAllInChildren<SystemMessage>().Where(m => m.Node.ActiveInHierarchy).Select(m => m.messageText!.Text).ToList();

    /// <summary>
    /// Exactly one dialog may be active; none or two makes Single throw.
    /// </summary>
    static ConfirmDialog Dialog() => Ui.systemMessageParent!.GetAllInChildren<ConfirmDialog>().Single(d => d.Node.ActiveSelf);

    /// <summary>
    /// The cast fails at once if the game runs with a sign-in other than the fake.
    /// </summary>
    static FakeGameSignIn SignIn => (FakeGameSignIn)PlatformStandIns.GameSignIn;

    /// <summary>
    /// Follows a link through its whole life: absent, made, read back from the platform, kept after
    /// a cancelled question, and removed after a confirmed one.
    /// </summary>
    [Fact]
    public void A_guest_links_a_google_sign_in_the_server_keeps_it_and_an_unlink_after_the_question_removes_it()
    {
        using var device = InLobby(server);
        // A random id for each run, because an identity that some other account holds would be
        // refused.
        SignIn.AccountId = "google-" + Guid.NewGuid().ToString("N")[..8];
        var page = AccountPage(device);
        Assert.False(page.IsLinked);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Account_Link"), page.accountButtonText!.Text);

        page.accountButton!.OnClick.Invoke();
        // Checked before any frame is stepped: the button goes off within the click, so a second
        // click cannot start a second link.
        Assert.False(page.accountButton.Interactable);
        Assert.True(device.StepUntil(() => Messages().Contains(Text("Account_Google_Link_Success"))));
        Assert.True(page.accountButton.Interactable);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Unlink_Account"), page.accountButtonText.Text);

        // The platform holds the link: a fresh page reads it back.
        page = AccountPage(device);
        Assert.True(page.IsLinked);

        // A cancelled question changes nothing; a confirmed one unlinks.
        page.accountButton!.OnClick.Invoke();
        device.StepUntil(() => false, 20);
        Dialog().cancelButton!.OnClick.Invoke();
        device.StepUntil(() => false, 20);
        Assert.True(page.IsLinked);
        // A cancel must also give the button back, or the unlink that follows could not be
        // started.
        Assert.True(page.accountButton.Interactable);
        page.accountButton.OnClick.Invoke();
        device.StepUntil(() => false, 20);
        Dialog().confirmButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Messages().Contains(Text("Account_Google_Unlink_Success"))));
        page = AccountPage(device);
        Assert.False(page.IsLinked);
    }

    /// <summary>
    /// Two ways for a link to fail: the identity belongs to another player, or the player backs out
    /// of the sign-in. Both must leave the guest unlinked, with a message of its own for each.
    /// </summary>
    [Fact]
    public void A_google_sign_in_another_account_holds_is_refused_and_a_cancelled_sign_in_says_so()
    {
        string taken = "google-" + Guid.NewGuid().ToString("N")[..8];
        using var device = InLobby(server);
        // Creates the other player by a direct call to the platform, without a second device. The
        // code carries the same id that the fake sign-in is given below, and that is what makes
        // the two collide.
        using (var http = new HttpClient())
        {
            // Another player signed in with that Google identity first.
            var reply = device.Await(() => http.PostAsJsonAsync(PlatformClient.BaseUrl + "/" + PlatformRoutes.LoginGoogle,
                new { titleId = PlatformClient.TitleId, serverAuthCode = $"gpg1.{taken}.{Guid.NewGuid():N}", createAccount = true }));
            Assert.True(reply.IsSuccessStatusCode);
        }
        SignIn.AccountId = taken;
        var page = AccountPage(device);
        page.accountButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Messages().Contains(Text("Account_External_AlreadyLinked"))));
        device.StepUntil(() => false, 30);
        Assert.False(page.IsLinked);
        Assert.True(page.accountButton.Interactable);

        // With the player no longer authenticated, the click has to go through the manual sign-in,
        // whose answer is set to cancelled.
        SignIn.IsAuthenticated = false;
        SignIn.ManualStatus = SignInStatus.Canceled;
        try
        {
            page.accountButton.OnClick.Invoke();
            Assert.True(device.StepUntil(() => Messages().Contains(Text("Account_Google_Link_Canceled"))));
            Assert.False(page.IsLinked);
        }
        finally { SignIn.ManualStatus = SignInStatus.Success; }
    }

    /// <summary>
    /// One folder goes through four stages: a Google start that creates the owner's save, a loss of
    /// the remembered sign-in, a guest start that is refused the link, and a switch that leads back
    /// to the owner.
    /// </summary>
    [Fact]
    public void A_guest_whose_google_account_has_its_own_save_is_told_why_in_both_languages_and_signs_out_to_reach_it()
    {
        string google = "gown-" + Guid.NewGuid().ToString("N")[..8];
        // The player's first start was with Google: that account holds their save.
        string folder = AccountChoiceTests.NewDevice();
        // The owner's id is kept to be compared at the very end with the player that the last
        // start reaches.
        var owned = AccountChoiceTests.Start(server, folder, google, AccountChoiceTests.Choice.Google).Player;
        // Then the game service lost its sign-in and a later start took the guest road (a build that asked at every start).
        using (var b = new BackendHost(folder))
        {
            // Forgets the remembered Google account in the device's preferences and saves them, so
            // the next device on this folder does not sign in as the owner.
            b.Prefs.DeleteKey(FakeGameSignIn.RememberedAccountKey);
            b.Prefs.Save();
        }
        // Remembered before the loop changes it, so the finally block can restore the language for
        // later tests.
        var language = LocalizationManager.Tables.Selected?.Code;
        using (var device = InLobby(server, folder))
        {
            Assert.True(PlayFabLogin.IsGuestAccount);
            // The premise of the test: this start must have made a separate guest, or there would
            // be no conflict to report.
            Assert.NotEqual(owned, device.PlayerId);
            var guestId = device.Prefs.GetString(PlayFabEnv.CustomIdPrefKey);
            SignIn.AccountId = google;
            var said = new List<string>();
            try
            {
                foreach (var code in new[] { "en-US", "ko-KR" })
                {
                    LocalizationManager.SetLanguage(code);
                    // Opened again for each language, so the click starts from a fresh page and
                    // the question is written in the language just set.
                    var page = AccountPage(device);
                    page.accountButton!.OnClick.Invoke();
                    Assert.True(device.StepUntil(() => Messages().Contains(Text("Account_External_AlreadyLinked"))));
                    device.StepUntil(() => false, 20);
                    var question = Dialog().messageText!;
                    Assert.Equal(Text("Account_Google_HasOwnPlayer"), question.Text);
                    // The same question wraps differently in each language, so the height it needs
                    // is measured against its box both times.
                    Assert.True(question.PreferredHeight <= question.Rect.Height, $"the {code} question overflows its dialog");
                    said.Add(question.Text);
                    Dialog().cancelButton!.OnClick.Invoke();
                    device.StepUntil(() => false, 20);
                    Assert.False(page.IsLinked);
                }
                // Two distinct texts show that neither language borrows the other's. One of them
                // could still be the bare key, which the next check rules out.
                Assert.Equal(2, said.Distinct().Count());
                Assert.DoesNotContain("Account_Google_HasOwnPlayer", said);
            }
            finally { LocalizationManager.SetLanguage(language); }
            // Neither refusal may touch the guest's stored id, or the guest's progress would be
            // out of reach at the next start.
            Assert.Equal(guestId, device.Prefs.GetString(PlayFabEnv.CustomIdPrefKey));

            // The switch asks first and says what a guest without a link loses; yes signs out and restarts.
            var account = AccountPage(device);
            account.switchAccountButton!.OnClick.Invoke();
            device.StepUntil(() => false, 20);
            Assert.Equal(Text("Account_SwitchConfirm_Guest"), Dialog().messageText!.Text);
            Dialog().confirmButton!.OnClick.Invoke();
            Assert.True(device.StepUntil(() => Messages().Contains(Text("Account_SignedOut"))));
            // Both the id and the login mode must be gone; the last step relies on this to be
            // offered the choice of account again.
            Assert.False(device.Prefs.HasKey(PlayFabEnv.CustomIdPrefKey));
            Assert.False(device.Prefs.HasKey(PlayFabEnv.LoginModePrefKey));
            Assert.True(device.StepUntil(() => device.Host.QuitRequested, 300));
            Assert.True(AppLife.RestartRequested);
        }
        // The next start offers the choice again, and Google reaches the player's own save.
        var back = AccountChoiceTests.Start(server, folder, google, AccountChoiceTests.Choice.Google);
        // Asked shows that the choice was offered, and the matching player shows that Google led
        // to the old save and not to a new one.
        Assert.Equal((owned, true), (back.Player, back.Asked));
    }

    /// <summary>
    /// The wording follows the stored login mode: mode 1 gets the guest's warning, mode 3 the plain
    /// question.
    /// </summary>
    [Theory]
    [InlineData(1, "Account_SwitchConfirm_Guest")]
    [InlineData(3, "Account_SwitchConfirm")]   // the Google sign-in reaches it again
    public void The_switch_asks_first_and_a_no_keeps_the_account(int storedMode, string question)
    {
        using var device = InLobby(server);
        var id = device.Prefs.GetString(PlayFabEnv.CustomIdPrefKey);
        // Only the stored mode is changed, before the page opens; the account underneath is still
        // the guest made by InLobby.
        device.Prefs.SetInt(PlayFabEnv.LoginModePrefKey, storedMode);
        var page = AccountPage(device);
        page.switchAccountButton!.OnClick.Invoke();
        device.StepUntil(() => false, 20);
        Assert.Equal(Text(question), Dialog().messageText!.Text);
        Dialog().cancelButton!.OnClick.Invoke();
        device.StepUntil(() => false, 20);
        // After a no, both preferences must be as they were, and no quit may be under way.
        Assert.Equal((id, storedMode), (device.Prefs.GetString(PlayFabEnv.CustomIdPrefKey), device.Prefs.GetInt(PlayFabEnv.LoginModePrefKey)));
        Assert.False(device.Host.QuitRequested);
    }

    /// <summary>
    /// Signing out with progress still unsent would lose it. The switch therefore tries to send
    /// first, and gives up with a message while the server keeps failing.
    /// </summary>
    [Fact]
    public void The_switch_sends_what_the_account_owes_first_and_stays_while_it_cannot()
    {
        using var device = InLobby(server);
        var id = device.Prefs.GetString(PlayFabEnv.CustomIdPrefKey);
        device.Prefs.SetInt(PlayFabEnv.LoginModePrefKey, 3);
        // The high count keeps the fault in force over repeated sends, so the progress stays
        // unsent until the rule is cleared.
        server.Host.Faults.Add(new Umbrafell.Server.Faults.FaultRule("POST /v1/quest/progressBatch", Umbrafell.Server.Faults.FaultKind.Status, 1000) { StatusCode = 503 });
        try
        {
            Umbrafell.Quests.QuestService.TryProgress("Q_D_03", 2, null, null);
            // One entry with nothing in flight means that the first send has already failed and
            // the progress is waiting in the outbox.
            Assert.True(device.StepUntil(() => Umbrafell.Quests.QuestService.Outbox.Count == 1 && !Umbrafell.Quests.QuestService.Outbox.InFlight));
            var page = AccountPage(device);
            page.switchAccountButton!.OnClick.Invoke();
            device.StepUntil(() => false, 20);
            Dialog().confirmButton!.OnClick.Invoke();
            Assert.True(device.StepUntil(() => Messages().Contains(Text("Account_SwitchUnsent")), 2000), "the switch did not say what is still to send");
            // The refused switch must leave the id, the unsent entry and a working button, since
            // the second half of the test goes on from them.
            Assert.Equal(id, device.Prefs.GetString(PlayFabEnv.CustomIdPrefKey));
            Assert.Equal(1, Umbrafell.Quests.QuestService.Outbox.Count);
            Assert.True(page.switchAccountButton.Interactable);
        }
        finally
        {
            // Runs even when a check above fails, because the server is shared and later tests
            // would meet the same 503.
            server.Host.Faults.Clear();
        }

        // Online again: the progress goes out and the switch goes on, the server holding it.
        var again = AccountPage(device);
        again.switchAccountButton!.OnClick.Invoke();
        device.StepUntil(() => false, 20);
        Dialog().confirmButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Messages().Contains(Text("Account_SignedOut")), 2000));
        // The outbox has to be empty by the time the sign-out is announced, which shows that the
        // progress went out before the account was dropped.
        Assert.Equal(0, Umbrafell.Quests.QuestService.Outbox.Count);
        Assert.False(device.Prefs.HasKey(PlayFabEnv.CustomIdPrefKey));
    }

    /// <summary>
    /// Mode 3 hides the link button and mode 1 shows it. A stored 7 matches no mode and also shows
    /// it, so a damaged preference does not take the link away from a guest.
    /// </summary>
    [Theory]
    [InlineData(3, false)]   // signs in with Google: nothing to link
    [InlineData(1, true)]
    [InlineData(7, true)]    // not a login mode: read as unknown
    public void The_link_button_shows_unless_the_account_signs_in_with_google(int storedMode, bool shown)
    {
        using var device = InLobby(server);
        device.Prefs.SetInt(PlayFabEnv.LoginModePrefKey, storedMode);
        var page = AccountPage(device);
        Assert.Equal(shown, page.accountButton!.Node.ActiveSelf);
        // Checked together with visibility: a hidden button must not take a click, and a shown one
        // has to be usable once the link state is in.
        Assert.Equal(shown, page.accountButton.Interactable);
    }
}
