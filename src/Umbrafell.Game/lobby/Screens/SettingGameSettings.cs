/*
 * Shows and changes the sound, notification and language settings held in the save data, and
 * handles the store page and account deletion. OnCreated wires the controls once, and
 * InitializedWindow redraws them from the save. A toggle changes the local setting first, redraws
 * its check box from the result and then sends the new value to the server without waiting.
 * Deletion runs as a routine that wipes the device only after the server has confirmed, then
 * closes the app.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>The settings' game page: music, sound effects and notifications, the language list and the review button.</summary>
public sealed class SettingGameSettings : NodeComponent
{
    /// <summary>
    /// The player level from which InitializedWindow asks for the "StarPoint" tutorial: level 4
    /// does not, level 5 does.
    /// </summary>
    public const int StarPointOpenLevel = 5;

    public CheckMarkToggleButton? bgm, sfx, notification;
    public UiButton? accountDeleteButton, starPointButton;
    public UiButton? localCodeButton;
    public UiText? localCodeButtonText;
    public LocalCodeDropDown? localCodeDropDown;

    /// <summary>The game's store ids (build settings); the review button opens the store's web page.</summary>
    public static string AndroidMarketURL { get; set; } = "org.example.umbrafell";
    public static string IosMarketURL { get; set; } = "";

    /// <summary>
    /// Looked up on every use, so a replaced save is picked up. Null while there is no save data;
    /// the toggles then do nothing and the check boxes show defaults.
    /// </summary>
    static GameSettings? Settings => DataManager.Instance?.saveData?.gameSettings;

    protected override void OnCreated()
    {
        Replace(starPointButton, OnClickStarPointButton);
        Replace(accountDeleteButton, AccountDelete);
        var s = Settings;
        // Without settings, music and sound show as on and notifications as off. InitializedWindow
        // repeats the same defaults, so keep the two in step.
        bgm?.SetState(s?.bgm ?? true);
        sfx?.SetState(s?.sfx ?? true);
        notification?.SetState(s?.notification ?? false);
        Replace(bgm?.button, ToggleMusic);
        Replace(sfx?.button, ToggleSound);
        Replace(notification?.button, ToggleNotification);
        RefreshLanguageLabel();
        localCodeDropDown?.HideImmediate();
        // The label follows a choice made in the list through this event. It is subscribed here
        // and not in InitializedWindow, where each call would add another handler.
        if (localCodeDropDown is { } list) list.LanguageChanged += RefreshLanguageLabel;
        Replace(localCodeButton, () =>
        {
            AudioManager.PlaySfx("ButtonClick");
            localCodeDropDown?.Show();
        });
    }

    /// <summary>
    /// Leaves exactly one runtime handler on the button, which matters for toggles: two would undo
    /// each other on one tap. A missing button is skipped.
    /// </summary>
    static void Replace(UiButton? button, Action onClick)
    {
        if (button is null) return;
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(onClick);
    }

    public void InitializedWindow()
    {
        // Closes a list left open earlier, so the page starts with it folded.
        localCodeDropDown?.HideImmediate();
        RefreshLanguageLabel();
        bgm?.SetState(Settings?.bgm ?? true);
        sfx?.SetState(Settings?.sfx ?? true);
        notification?.SetState(Settings?.notification ?? false);
        // Missing progress counts as level 0, so no tutorial starts. With forceReplay false, this
        // call does not insist on a replay.
        if ((DataManager.Instance?.saveData?.gameProgress?.playerLevel ?? 0) >= StarPointOpenLevel)
            TutorialProcessManager.Instance?.TutorialPlay("StarPoint", LobbyUIManager.Instance?.canvasRoot, forceReplay: false);
    }

    void RefreshLanguageLabel()
    {
        if (localCodeButtonText is { } label) label.Text = LocaleDisplayName.ToCodeText(Settings?.gameLocale);
    }

    void ToggleMusic()
    {
        if (Settings is not { } s) return;
        // The returned value is the new state; it drives the playback, the check box and the
        // server update alike.
        bool on = s.ToggleBGM();
        if (on) AudioManager.PlayBgmPlaylist("Lobby");
        else AudioManager.StopAllBgm();
        bgm?.SetState(on);
        // The task is discarded: a failed update neither turns the setting back nor tells the
        // player.
        _ = ServerSettingToggleApi.UpdateToggleAsync(ServerSettingToggleApi.ToggleKey.Bgm, on);
    }

    void ToggleSound()
    {
        if (Settings is not { } s) return;
        s.ToggleSfx();
        // Read back after the toggle, so the box and the server get the value the settings now
        // hold.
        sfx?.SetState(s.sfx);
        _ = ServerSettingToggleApi.UpdateToggleAsync(ServerSettingToggleApi.ToggleKey.Sfx, s.sfx);
    }

    void ToggleNotification()
    {
        if (Settings is not { } s) return;
        s.ToggleNotification();
        notification?.SetState(s.notification);
        _ = ServerSettingToggleApi.UpdateToggleAsync(ServerSettingToggleApi.ToggleKey.Notification, s.notification);
    }

    public void OnClickStarPointButton()
    {
        AudioManager.PlaySfx("ButtonClick");
        OpenWebFallback();
    }

    public static void OpenAndroidStorePage()
    {
        // The id is escaped because it becomes a query value. An empty id opens nothing.
        if (AndroidMarketURL.Length > 0) SystemOpener.Open("https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(AndroidMarketURL));
    }

    public static void OpenIOSReviewPage()
    {
        if (IosMarketURL.Length > 0) SystemOpener.Open("https://apps.apple.com/app/id" + Uri.EscapeDataString(IosMarketURL) + "?action=write-review");
    }

    public static void OpenWebFallback()
    {
        // The Android id is tried first, whatever the device; the iOS page opens only when that id
        // is empty and its own is set.
        if (AndroidMarketURL.Length > 0) OpenAndroidStorePage();
        else OpenIOSReviewPage();
    }

    /// <summary>Account deletion is not offered until the account platform can delete a player (see the read-me).</summary>
    public void AccountDelete() => SettingDialogs.Confirm("Account_DeleteConfirm", () => StartRoutine(DeleteAccount()), () => { });

    /// <summary>Seconds the farewell stays before the game closes; the next start signs in as a new player.</summary>
    public const float QuitDelayAfterDeletion = 2f;

    IEnumerator DeleteAccount()
    {
        // Stays false unless the answer is present and ok, so a null answer counts as a failure
        // and leaves the device's data alone.
        bool ok = false;
        yield return AccountDeleteApi.DeleteMyTitlePlayer(r => ok = r is { ok: true });
        if (!ok)
        {
            UISystemMessageUtil.ShowSystemMessage("Account_Delete_Failed");
            yield break;
        }
        // Nothing of the deleted player stays on the device: not the sign-in, not the id it came from, not the save.
        PlatformClient.ForgetAllCredentials();
        // Removing the stored custom id is what makes the next start sign in as a new player; Save
        // then writes the removal out.
        PlayFabEnv.Prefs.DeleteKey(PlayFabEnv.CustomIdPrefKey);
        PlayFabEnv.Prefs.Save();
        LocalSnapshotStore.Clear();
        UISystemMessageUtil.ShowSystemMessageKeyHold("Account_Deleted", true);
        // Holds the app open long enough for the farewell to be read.
        yield return Wait.GameSeconds(QuitDelayAfterDeletion);
        QuitApp();
    }

    public static void QuitApp() => AppLife.Quit();
}
