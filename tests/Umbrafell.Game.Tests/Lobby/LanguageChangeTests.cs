/*
 * Runs a language change from the open settings window and checks what the player sees while the
 * lobby stays loaded. The one test answers the server call with a canned reply, lets the
 * drop-down's routine play for thirty frames, then reads the selected table, the toasts, the cover
 * and the effect of the back key.
 */
using Umbrafell.App;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The settings' language change in the lobby, its server call answered here.</summary>
[Collection(AppHostCollection.Name)]
public sealed class LanguageChangeTests : LobbyHostTest
{
    [Fact]
    public void A_language_change_shows_at_once_says_the_game_restarts_and_holds_the_screen_until_it_does()
    {
        // The send delegate and the selected table are static and outlive this host, so both are
        // kept here and put back in the finally block even when an assertion fails.
        var send = ServerSettingLocaleApi.Send;
        var language = LocalizationManager.Tables.Selected?.Code;
        ServerSettingLocaleApi.Send = code => Task.FromResult<ServerSettingLocaleApi.SimpleResponse?>(new(true, 2, "", "", "", code));
        try
        {
            StateChanger.Open(LobbyScreens.SettingState, new SettingsArgs("GameSettings"));
            Step(2);
            var window = Ui.GetActiveWindow("SettingWindow")!.Node.Get<SettingWindow>()!;
            var dropDown = window.gameSettings!.localCodeDropDown!;
            dropDown.Show();
            // The target must differ from the saved locale: a ko-KR save switches to EnUs, and a
            // save with another value switches to KoKr.
            var other = Umbrafell.Data.DataManager.Instance!.saveData.gameSettings.gameLocale == "ko-KR" ? GameLocale.EnUs : GameLocale.KoKr;
            dropDown.StartRoutine(dropDown.OnclickLocalCodeButton(other));
            Step(30);

            Assert.Equal(LocalizationManager.ToCode(other), LocalizationManager.Tables.Selected?.Code);
            var toasts = Ui.systemMessageParent!.GetAllInChildren<SystemMessage>().Where(m => m.Node.ActiveInHierarchy).Select(m => m.messageText!.Text);
            Assert.Contains(LocalizationManager.GetLocalizedText("System Message", LocalCodeDropDown.MsgKeyLocaleRestart), toasts);
            // The settings stay under a cover until the restart: the back key does not close them into a lobby about to go.
            Assert.True(Ui.systemUIRoot!.Find(LocalCodeDropDown.RestartCoverName) is { ActiveInHierarchy: true });
            // GoBack reports the press as handled although the settings stay open.
            Assert.True(BackKey.GoBack());
            Step(5);
            Assert.Equal("SettingState", Ui.mainState);
        }
        finally
        {
            ServerSettingLocaleApi.Send = send;
            LocalizationManager.Tables.Select(language);
        }
    }
}
