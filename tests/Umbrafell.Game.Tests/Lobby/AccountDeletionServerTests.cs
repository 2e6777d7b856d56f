/*
 * Takes one signed-in device through three tries at deleting its account from the settings:
 * cancelled, refused by the server, and carried out. InLobby brings the device to an idle lobby,
 * GamePage opens the settings page that holds the deletion, and Dialog and Messages read what the
 * player is shown. The order matters, since the last try logs the player out and closes the game.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.Platform;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;
using Umbrafell.Server.Faults;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The settings' account deletion in the lobby of a signed-in device, against the real local server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class AccountDeletionServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    static LobbyUIManager Ui => LobbyUIManager.Instance!;

    /// <summary>
    /// The tutorial is marked complete before the lobby loads, so that the lobby can come to rest
    /// in its idle state. The two log lines are waited for as well, because entry work goes on
    /// after the scene is active.
    /// </summary>
    static StageDevice InLobby(LocalServer server)
    {
        var device = new StageDevice(server);
        device.Save.TryMarkTutorialCompleted("GameStart");
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        Assert.True(device.StepUntil(() => device.Host.Scenes.ActiveSceneName == SceneLoader.LobbyScene && StateManager.Instance?.CurrentState?.GetStateName() == "LobbyIdleState"
            && device.Logged("new-day refresh done") && device.Logged("entry: arena sync")));
        return device;
    }

    /// <summary>
    /// The page name is set before the state change, which opens the window on it.
    /// </summary>
    static SettingGameSettings GamePage(StageDevice device)
    {
        Ui.subState = "GameSettings";
        StateChanger.ChangeState("SettingState", false, null);
        device.StepUntil(() => Ui.GetActiveWindow("SettingWindow") != null, 10);
        return Ui.GetActiveWindow("SettingWindow")!.Node.Get<SettingWindow>()!.gameSettings!;
    }

    /// <summary>
    /// Single throws when no dialog or more than one is active, so a question that failed to open
    /// or close fails the test here.
    /// </summary>
    static ConfirmDialog Dialog() => Ui.systemMessageParent!.GetAllInChildren<ConfirmDialog>().Single(d => d.Node.ActiveSelf);

    static List<string> Messages() => Ui.systemMessageParent!.GetAllInChildren<SystemMessage>().Where(m => m.Node.ActiveInHierarchy).Select(m => m.messageText!.Text).ToList();

    [Fact]
    public void A_confirmed_deletion_removes_the_account_and_its_save_forgets_the_device_and_closes_the_game()
    {
        using var device = InLobby(server);
        var player = device.PlayerId;
        var page = GamePage(device);

        // A cancel keeps everything.
        page.AccountDelete();
        // The condition is never true, so the wait runs to its limit: a plain way to let the
        // dialog open.
        device.StepUntil(() => false, 30);
        Dialog().cancelButton!.OnClick.Invoke();
        device.StepUntil(() => false, 30);
        Assert.NotNull(server.Host.Inspect.Player(player).Save);

        // A refused call keeps everything too and says so.
        server.Host.Faults.Add(new FaultRule("POST /platform/cloud/execute", FaultKind.Status) { StatusCode = 503 });
        // The fault rule is never cleared, and the third try has to succeed, so the rule must be
        // used up by this one call.
        page.AccountDelete();
        device.StepUntil(() => false, 30);
        Dialog().confirmButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Messages().Contains(LocalizationManager.GetLocalizedText("System Message", "Account_Delete_Failed"))));
        // A refusal must leave the session as it was; otherwise the player could not try again
        // from the same page.
        Assert.True(PlatformClient.IsLoggedIn);
        Assert.NotNull(server.Host.Inspect.Player(player).Save);

        page.AccountDelete();
        device.StepUntil(() => false, 30);
        Dialog().confirmButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => AppLife.IsQuitting, 2000), "the game did not close after the deletion");
        // Read on the server itself, so the check does not depend on the device's session, which
        // has ended by now. The checks after it cover what the device kept: the login, the stored
        // id and the local snapshot.
        Assert.Null(server.Host.Inspect.Player(player).Save);
        Assert.False(PlatformClient.IsLoggedIn);
        Assert.Equal("", device.Prefs.GetString(PlayFabEnv.CustomIdPrefKey));
        Assert.False(File.Exists(LocalSnapshotStore.PathFile));
    }
}
