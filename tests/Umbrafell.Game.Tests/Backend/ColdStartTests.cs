/*
 * Runs whole start-ups of the game against a local server and checks what the device, the log and
 * the server each hold afterwards. A test names a data folder as its device and starts a
 * BackendHost on it; starting again on the same folder is a restart of that device. Faults, seeded
 * saves and clock changes on the server create the situations under test. The server is shared by
 * the tests of this class, so requests are mostly counted per player or against an earlier count.
 * Back-end state is static and is reset with each host, so it has to be read while the host is
 * alive.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Game.Tests.App;
using Umbrafell.Server.Faults;

namespace Umbrafell.Game.Tests.Backend;

/// <summary>Cold starts against a real server on loopback: each test is a device (a data folder) or several.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ColdStartTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// The pool also hands out toasts that are not on screen, so the filter on ActiveSelf keeps
    /// those being shown now.
    /// </summary>
    static List<string> HeldToasts() =>
        ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessage).Where(t => t.Node.ActiveSelf).Select(t => t.messageText!.Text).ToList();

    /// <summary>The stored snapshot's version once the first start's defence deck confirmation was answered and applied.</summary>
    int SnapshotVersionOnceDefenceConfirmed(BackendHost b)
    {
        // Both conditions are needed: the server can have seen the request before its reply has
        // reached the device, and a version above 0 shows that the device has taken over the
        // server's version.
        Assert.True(b.StepUntil(() => server.CountRequests("/v1/arena/defence/confirm player=" + PlatformClient.PlayerId) > 0
            && DataManager.Instance!.saveData.serverSaveVersion > 0));
        // Flushed first, so that the payload read next includes the latest save and not an older
        // one.
        LocalSnapshotStore.Flush();
        Assert.True(LocalSnapshotStore.TryLoadPayload(out var snapshot));
        return (int)LocalSnapshotStore.ReadSaveVersionLenient(snapshot!);
    }

    /// <summary>
    /// Only makes up a path. A fresh GUID keeps devices apart, and passing the same path again
    /// means the same device.
    /// </summary>
    string NewDevice() => Path.Combine(Path.GetTempPath(), "umbrafell-backend-tests", Guid.NewGuid().ToString("N"));

    (string PlayerId, string CustomId) Run(string device, Action<BackendHost>? check = null)
    {
        // Passing the server makes the constructor configure the back end and open the intro. The
        // returned values are read before the using disposes the host, which matters because
        // Dispose resets the static platform client.
        using var b = new BackendHost(device, server: server);
        Assert.True(b.ColdStartEnds(), "the cold start neither ended nor stopped");
        check?.Invoke(b);
        return (PlatformClient.PlayerId!, b.Prefs.GetString(PlayFabEnv.CustomIdPrefKey));
    }

    [Fact]
    public void A_clean_device_goes_guest_then_bootstrap_then_game_ready_and_logs_no_secret()
    {
        var device = NewDevice();
        // Kept outside the callback because the session ticket is gone from the static client once
        // Run returns, and the server's request log is searched for it afterwards.
        string ticket = "";
        var (player, customId) = Run(device, b =>
        {
            Assert.True(GameStartManager.IsReady);
            Assert.True(b.Logged("game-ready"));
            Assert.Equal((int)PlayFabLogin.SavedLoginMode.Guest, b.Prefs.GetInt(PlayFabEnv.LoginModePrefKey));
            Assert.Equal(StarterNickname.For(PlatformClient.PlayerId!, DataManager.Instance!.saveData.gameSettings.gameLocale), DataManager.Instance!.saveData.gameProgress.playerNickname);
            // The first upload leaves the device at version 0; the new player's defence deck confirmation then
            // takes it to the server's version.
            Assert.Equal(1, SnapshotVersionOnceDefenceConfirmed(b));
            ticket = PlatformClient.SessionTicket!;
            // Covers the device's log; the last assertion of the test does the same for the
            // server's request lines.
            Assert.DoesNotContain(b.LogLines.Lines, l => l.Text.Contains(ticket) || l.Text.Contains(b.Prefs.GetString(PlayFabEnv.CustomIdPrefKey)));
        });
        // The device's custom id must be a GUID in the hyphenated form.
        Assert.True(Guid.TryParseExact(customId, "D", out _));
        Assert.Equal(1, server.Host.Inspect.Player(player).SaveVersion);
        Assert.DoesNotContain(server.Requests, l => l.Contains(ticket) || l.Contains(customId));
    }

    [Fact]
    public void The_back_key_asks_in_the_player_s_language_whether_to_quit()
    {
        Run(NewDevice(), b =>
        {
            ((Umbrafell.Engine.Hosting.HeadlessInput)b.Host.Backend.Input).PressKey(Umbrafell.Engine.Input.Key.Escape);
            // Gives the game frames in which to see the key press and open the dialog.
            b.Host.Step(2);
            var dialog = ObjectPooler.GetAllPools<ConfirmDialog>(PoolObject.ConfirmDialog).Single(d => d.Node.ActiveSelf);
            Assert.Equal(LocalizationManager.GetLocalizedText("System Message", "QuitGameNow"), dialog.messageText!.Text);
            // If the lookup gave back its key for want of a text, both sides of the check above
            // would be equal and it would pass. This one would then fail.
            Assert.NotEqual("QuitGameNow", dialog.messageText.Text);
            Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Common_OK"),
                dialog.confirmButton!.Node.GetInChildren<Umbrafell.Engine.UI.UiText>(includeInactive: true)!.Text);
        });
    }

    [Fact]
    public void A_later_start_uses_the_snapshot_only_when_its_version_is_the_server_s()
    {
        var device = NewDevice();
        var (player, _) = Run(device, b => Assert.Equal(1, SnapshotVersionOnceDefenceConfirmed(b)));
        // The starting point for the counts below: how often this player's save has been
        // downloaded so far.
        int loads = server.CountRequests($"GET /v1/users/me/load player={player}");

        // The server's save moved on while the device was away: the second start downloads.
        server.Host.Seed.Player(player, server.Host.Inspect.Player(player).Save!);
        Run(device, b =>
        {
            Assert.Equal(FirestoreLoginFlowRunner.GetTodayLocalKey(), b.Prefs.GetString(FirestoreLoginFlowRunner.PrefLastFullLoadDay));
            Assert.True(LocalSnapshotStore.TryLoadPayload(out var snapshot));
            Assert.Equal(2, LocalSnapshotStore.ReadSaveVersionLenient(snapshot!));
        });
        // One more download than before. The third start finds version 2 on both sides, uses the
        // snapshot and leaves the count where it is.
        Assert.Equal(loads + 1, server.CountRequests($"GET /v1/users/me/load player={player}"));

        Run(device, b => Assert.True(b.Logged("Snapshot of version 2 used")));
        Assert.Equal(loads + 1, server.CountRequests($"GET /v1/users/me/load player={player}"));
    }

    [Fact]
    public void Another_player_s_snapshot_of_the_same_version_is_never_loaded()
    {
        var deviceA = NewDevice();
        var (playerA, _) = Run(deviceA);
        Run(deviceA);
        var (playerB, customIdB) = Run(NewDevice());

        // Player B signs in on A's device, whose snapshot is A's at version 1 while B's server save is version 1 too.
        using (var b = new BackendHost(deviceA))
        {
            // This host has no server and opens no intro, so no login runs. It is there to write
            // B's id into the preferences of A's device, and Save stores it for the next host on
            // that folder.
            b.Prefs.SetString(PlayFabEnv.CustomIdPrefKey, customIdB);
            b.Prefs.Save();
        }
        Run(deviceA, b =>
        {
            Assert.Equal(playerB, PlatformClient.PlayerId);
            Assert.Equal(StarterNickname.For(playerB, DataManager.Instance!.saveData.gameSettings.gameLocale), DataManager.Instance!.saveData.gameProgress.playerNickname);
            // Versions alone would match here, so the snapshot has to be turned down because of
            // its owner.
            Assert.False(b.Logged("Snapshot of version"));
        });
        Assert.NotEqual(playerA, playerB);
    }

    [Fact]
    public void A_lease_held_by_another_device_stops_the_start_with_the_wait_shown()
    {
        // The first device's host is gone when Run returns, but the server still holds the session
        // for it. The second device, given the same custom id, is therefore a rival for the same
        // player.
        var (_, customId) = Run(NewDevice());
        var other = NewDevice();
        using (var b = new BackendHost(other))
        {
            b.Prefs.SetString(PlayFabEnv.CustomIdPrefKey, customId);
            b.Prefs.Save();
        }
        Run(other, b =>
        {
            var denial = GameStartManager.Instance!.StartupDenial!;
            Assert.Equal(("ConcurrentLogin", false), (denial.error, denial.allow));
            // The exact wait depends on the time passed since the first login, so a range of 1 to
            // 900 seconds is accepted. The message is then built from the number actually
            // received.
            Assert.InRange(denial.remainingSec, 1, 900);
            Assert.Equal(DeviceSessionApi.BuildOtherDeviceAvailableMsgKr(denial.remainingSec), denial.message);
            // Many frames later the message must still be showing, and the start must still not
            // have gone on.
            b.Host.Step(600);
            Assert.Contains(denial.message, HeldToasts());
            Assert.False(GameStartManager.IsReady);
            Assert.False(b.Logged("game-ready"));
        });
    }

    [Fact]
    public void A_first_upload_whose_reply_is_lost_is_not_sent_again_the_next_start_downloads_it()
    {
        var device = NewDevice();
        // With afterCommit the server stores the save and then drops the reply. The device cannot
        // tell this from an upload that never arrived, so it stops instead of sending again.
        server.Fault("POST /v1/users/me/bootstrap", FaultKind.Drop, afterCommit: true);
        var (player, _) = Run(device, b =>
        {
            Assert.True(b.Logged("went no further"));
            Assert.False(GameStartManager.IsReady);
        });
        Assert.Equal(1, server.Host.Inspect.Player(player).SaveVersion);
        Run(device, b => Assert.True(GameStartManager.IsReady));
        // Counted over both starts: the second one found the save on the server, and so sent no
        // bootstrap of its own.
        Assert.Equal(1, server.CountRequests($"POST /v1/users/me/bootstrap player={player}"));
        Assert.Equal(1, server.Host.Inspect.Player(player).SaveVersion);
    }

    [Fact]
    public void A_server_that_never_answers_ends_the_login_instead_of_hanging_it()
    {
        BackendHttp.UnboundedCallTimeoutSeconds = 1;
        using var b = new BackendHost(NewDevice(), server: server);
        // Set after the host is built, because its constructor calls ResetStatics, which puts the
        // time-out back to 30 seconds.
        BackendHttp.UnboundedCallTimeoutSeconds = 1;
        // The reply is held back for 3 seconds, longer than the time-out of 1 second, so the
        // request ends without an answer and is logged as HTTP 0.
        server.Fault("GET /v1/users/me/exists", FaultKind.Delay, delayMs: 3000);
        Assert.True(b.ColdStartEnds());
        Assert.True(b.Logged("Exists failed: HTTP 0 Request timeout"));
        Assert.False(GameStartManager.IsReady);
    }

    [Fact]
    public void A_day_change_on_the_server_clock_runs_the_six_refresh_steps_once()
    {
        using var b = new BackendHost(NewDevice(), server: server);
        Assert.True(b.ColdStartEnds());
        // The start-up brings one refresh run of its own. It has to be finished first, or the
        // count of 2 below could not be put down to the day change.
        Assert.True(b.StepUntil(() => PeriodicRefreshFacade.CompletedRuns == 1 && !PeriodicRefreshFacade.IsRunning));
        var before = DataManager.Instance!.saveData.gameProgress.LastDailyPeriodKey;

        // Moves the server's clock alone. Pausing and resuming then gives the game the occasion to
        // notice the new day.
        server.Clock.Advance(TimeSpan.FromDays(1));
        b.Host.Pause(true);
        b.Host.Step(2);
        b.Host.Pause(false);
        Assert.True(b.StepUntil(() => PeriodicRefreshFacade.CompletedRuns == 2 && !PeriodicRefreshFacade.IsRunning));
        // More frames after the run, so that an unwanted further run would have time to show in
        // the count.
        b.Host.Step(120);

        Assert.Equal(2, PeriodicRefreshFacade.CompletedRuns);
        Assert.NotEqual(before, DataManager.Instance!.saveData.gameProgress.LastDailyPeriodKey);
        Assert.Equal(6, PeriodicRefreshFacade.LastReports.Count);
        Assert.All(PeriodicRefreshFacade.LastReports, r => Assert.True(r.Ok, $"{r.Tag}: {r.Err}"));
    }

    [Fact]
    public void A_session_check_without_an_answer_says_the_network_failed_and_stops_the_start()
    {
        // A 503 is no verdict on the session, so the denial must read NetworkError and not
        // ConcurrentLogin, which would blame another device.
        server.Fault("POST /v1/session/begin", FaultKind.Status, status: 503);
        Run(NewDevice(), b =>
        {
            Assert.Equal("NetworkError", GameStartManager.Instance!.StartupDenial!.error);
            b.Host.Step(600);
            Assert.Contains(LocalizationManager.GetLocalizedText("System Message", "Common_NetworkError_TryLater"), HeldToasts());
            Assert.False(GameStartManager.IsReady);
        });
    }

    [Fact]
    public void A_denied_resume_quits_after_three_seconds_even_while_the_game_is_paused()
    {
        using var b = new BackendHost(NewDevice(), server: server);
        Assert.True(b.ColdStartEnds());
        Assert.True(GameStartManager.IsReady);
        // Game time stands still at scale 0, so a countdown on game time would never end. The
        // delay has to follow real time.
        b.Host.Clock.Scale = 0;
        // Added once the start has succeeded, so the refusal meets the session check made on
        // resuming and not the one at login.
        server.Host.Faults.Add(new FaultRule("POST /v1/session/begin", FaultKind.Refuse) { Code = "ConcurrentLogin" });
        b.Host.Pause(true);
        b.Host.Step(2);
        b.Host.Pause(false);
        Assert.True(b.StepUntil(() => HeldToasts().Contains(LocalizationManager.GetLocalizedText("System Message", "Account_ConcurrentLogin_QuitSoon"))));
        var shownAt = b.Host.Clock.RealTime;
        Assert.True(b.StepUntil(() => b.Host.QuitRequested, 400));
        // The toast and the quit are each noticed between frames, so the three seconds are checked
        // with some slack on both sides.
        Assert.InRange(b.Host.Clock.RealTime - shownAt, 2.9, 3.2);
    }

    [Fact]
    public void The_version_check_reads_the_title_data_once_per_launch()
    {
        using var b = new BackendHost(NewDevice(), server: server);
        Assert.True(b.ColdStartEnds());
        server.Host.Seed.TitleData("LatestVersion", " 9.1 ");
        // Replaced after the host is built, with a version below the seeded 9.1, so that the
        // answer does not depend on the version of the build under test.
        PlayFabLatestVersionChecker.AppVersion = static () => "0.1.0";
        (bool Need, string Latest)? first = null, second = null;
        PlayFabLatestVersionChecker.RefreshOnce((n, l) => first = (n, l), e => Assert.Fail(e));
        PlayFabLatestVersionChecker.RefreshOnce((n, l) => second = (n, l), e => Assert.Fail(e));
        // The second call is answered at once with "no update" and an empty version, before any
        // frame has run. It neither waits for the first reply nor sends a request.
        Assert.Equal((false, ""), second);
        Assert.True(b.StepUntil(() => first is not null));
        // The seeded text has spaces around it; the version handed over is trimmed.
        Assert.Equal((true, "9.1"), first);
        Assert.Equal(1, server.CountRequests($"POST /platform/title-data player={PlatformClient.PlayerId}"));
    }

    [Fact]
    public void A_back_end_still_starting_gets_the_title_its_login_which_signs_in_once_the_back_end_is_connected()
    {
        using var b = new BackendHost(NewDevice());
        // Marks the back end as still to come before the intro opens. The login then exists but
        // sends nothing and reports no failure, as the checks after 30 frames show.
        ColdStart.AwaitBackend();
        b.Game.App.OpenIntro();
        b.Host.Step(30);
        Assert.NotNull(PlayFabLogin.Instance);
        Assert.Equal(0, EngineServices.Of(b.Host).Http.InFlightCount);
        Assert.False(b.Logged("Login failed"));

        // No second OpenIntro is needed: configuring the addresses is enough for the waiting login
        // to go ahead.
        ColdStart.Configure(server.BaseUrl, server.PlatformUrl);
        Assert.True(b.ColdStartEnds());
        Assert.True(GameStartManager.IsReady);
    }

    [Fact]
    public void A_silent_game_service_sign_in_logs_in_with_google_and_keeps_no_custom_id_on_the_device()
    {
        var device = NewDevice();
        var account = "gaccount-" + Guid.NewGuid().ToString("N")[..8];
        using var b = new BackendHost(device);
        Umbrafell.Engine.Platform.PlatformStandIns.GameSignIn = new Umbrafell.Engine.Platform.FakeGameSignIn
        {
            AutoStatus = Umbrafell.Engine.Platform.SignInStatus.Success, AccountId = account,
        };
        ColdStart.Configure(server.BaseUrl, server.PlatformUrl);
        b.Game.App.OpenIntro();
        Assert.True(b.ColdStartEnds());
        Assert.True(GameStartManager.IsReady);
        Assert.Equal((int)PlayFabLogin.SavedLoginMode.Google, b.Prefs.GetInt(PlayFabEnv.LoginModePrefKey));
        // The custom id is linked once on the server, as the next check shows, but must not stay
        // in the device's preferences.
        Assert.False(b.Prefs.HasKey(PlayFabEnv.CustomIdPrefKey));
        Assert.Equal(1, server.CountRequests($"POST /platform/account/link-custom-id player={PlatformClient.PlayerId}"));
        Assert.DoesNotContain(b.LogLines.Lines, l => l.Text.Contains("gpg1."));
    }

    [Fact]
    public void A_google_account_links_to_one_player_only()
    {
        // One sign-in object serves both devices, so both present the same account. The random
        // part of its id keeps it apart from accounts that other tests use on the shared server.
        var signIn = new Umbrafell.Engine.Platform.FakeGameSignIn { AccountId = "glink-" + Guid.NewGuid().ToString("N")[..8] };
        (bool Ok, string? Error)? first = null, second = null;
        Run(NewDevice(), _ =>
        {
            Umbrafell.Engine.Platform.PlatformStandIns.GameSignIn = signIn;
            GooglePlayGamesAccountLinker.LinkGooglePlayGamesServicesManual((ok, e) => first = (ok, e?.ErrorMessage));
            Assert.True(_.StepUntil(() => first is not null));
        });
        Run(NewDevice(), _ =>
        {
            Umbrafell.Engine.Platform.PlatformStandIns.GameSignIn = signIn;
            GooglePlayGamesAccountLinker.LinkGooglePlayGamesServicesManual((ok, e) => second = (ok, e?.ErrorMessage));
            Assert.True(_.StepUntil(() => second is not null));
        });
        Assert.Equal((true, null), first);
        // The second device has a different player, so the account that is already linked must be
        // refused, with an error that starts with the fixed tag.
        Assert.False(second!.Value.Ok);
        Assert.StartsWith("[PF_GPGS_LINK_FAIL] ", second.Value.Error);
    }

    [Fact]
    public void A_snapshot_that_is_not_json_is_deleted_and_the_state_downloaded()
    {
        var device = NewDevice();
        var (player, _) = Run(device);
        // The snapshot store is static and works on the folder of the host that is alive, so a
        // host is opened on this device just to write the broken text. Without a server it does
        // not log in.
        using (new BackendHost(device)) LocalSnapshotStore.SavePayloadDir("{ not json");
        int loads = server.CountRequests($"GET /v1/users/me/load player={player}");
        Run(device, b =>
        {
            Assert.True(GameStartManager.IsReady);
            Assert.True(b.Logged("Snapshot unusable, deleted"));
            Assert.True(LocalSnapshotStore.TryLoadPayload(out var snapshot));
            // The download has also replaced the deleted snapshot, so the device holds a readable
            // one of version 1 again.
            Assert.Equal(1, LocalSnapshotStore.ReadSaveVersionLenient(snapshot!));
        });
        Assert.Equal(loads + 1, server.CountRequests($"GET /v1/users/me/load player={player}"));
    }
}
