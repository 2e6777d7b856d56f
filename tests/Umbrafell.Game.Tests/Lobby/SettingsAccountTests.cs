/*
 * Walks through the nickname change as a player would: open the settings, type into the prompt,
 * confirm and answer the price question. ChangeNicknameTo replaces the static question with one
 * that notes the name and answers at once, and returns the names it was asked about. Toasts reads
 * the messages on show, which is how a refusal or a failed call is seen here.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The settings' account page in the lobby, without a server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class SettingsAccountTests : LobbyHostTest
{
    /// <summary>
    /// Enough gold for the 10,000 price, so a change that goes no further is not held up by a lack
    /// of funds.
    /// </summary>
    public SettingsAccountTests() : base(save => save.gameProgress.gold = 50_000) { }

    SettingAccount OpenAccountPage()
    {
        StateChanger.ChangeState("SettingState", false, null);
        Step(2);
        return Ui.GetActiveWindow("SettingWindow")!.Node.Get<SettingWindow>()!.account!;
    }

    /// <summary>Types a name into the account page's prompt and confirms it; the price question answers as told.</summary>
    List<string> ChangeNicknameTo(string typed, bool agree)
    {
        var page = OpenAccountPage();
        var ask = SettingAccount.AskBeforeSpending;
        var asked = new List<string>();
        // Answers inside the call, so the flow goes on without a dialog that someone would have to
        // tap.
        SettingAccount.AskBeforeSpending = (name, yes, no) => { asked.Add(name); (agree ? yes : no)(); };
        try
        {
            page.OnClickNickName();
            Step(2);
            var panel = Ui.nicknamePromptPanel!.Get<NicknamePromptPanel>()!;
            panel.input!.SetTextSilently(typed);
            panel.confirmButton!.OnClick.Invoke();
            Step(30);
        }
        finally
        {
            // The question is static, so it is restored even on failure; the test of the real
            // dialog below depends on that.
            SettingAccount.AskBeforeSpending = ask;
        }
        // An empty list means the flow stopped before the price was asked.
        return asked;
    }

    /// <summary>
    /// Hidden messages are skipped, so only those on screen count. The query is lazy and reads the
    /// screen when it is enumerated, not when this is called.
    /// </summary>
    IEnumerable<string> Toasts() =>
        Ui.systemMessageParent!.GetAllInChildren<SystemMessage>().Where(m => m.Node.ActiveInHierarchy).Select(m => m.messageText!.Text);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_nickname_change_asks_for_the_name_and_its_price_before_anything_is_spent(bool agree)
    {
        // The spaces around the typed name are gone before the question is asked, so the player
        // agrees to the name that would be used.
        Assert.Equal(["Hawk"], ChangeNicknameTo("  Hawk  ", agree));
        // Only a yes reaches for the server; none answers here, so the change ends in a message.
        Assert.Equal(agree, Toasts().Any());
        // The gold is untouched after a yes as well, since the change failed without an answer
        // from the server.
        Assert.Equal(50_000, DataManager.Instance!.saveData.gameProgress.gold);
    }

    [Theory]
    [InlineData("x", "Nickname_LengthInvalid")]
    [InlineData("‹Zoë>';--%s{", "Nickname_InvalidCharacters")]
    [InlineData("ab\u200Bcd", "Nickname_InvalidCharacters")]
    public void A_name_the_rule_refuses_is_named_with_the_rule_before_the_price_is_asked(string typed, string message)
    {
        Assert.Empty(ChangeNicknameTo(typed, agree: true));
        Assert.Contains(LocalizationManager.GetLocalizedTextWithArguments("System Message", message), Toasts());
    }

    [Fact]
    public async Task The_nickname_prompt_shows_its_rule_and_how_much_of_the_length_is_used()
    {
        OpenAccountPage();
        // Not awaited yet: the task ends only when the panel is answered, and the panel needs the
        // steps below to appear.
        var shown = NicknamePrompt.ShowAsync("Hawk", 12);
        Step(2);
        var panel = Ui.nicknamePromptPanel!.Get<NicknamePromptPanel>()!;
        Assert.Equal(LocalizationManager.GetLocalizedText("Lobby", "Nickname_Prompt"), panel.titleText!.Text);
        // "Hawk" uses 4 of the 12 characters allowed by the second argument.
        Assert.EndsWith("(4/12)", panel.ruleText!.Text);
        panel.OnCancel();
        // Checked before the await, so a cancel that leaves the task open fails here and does not
        // hang the test.
        Assert.True(shown.IsCompleted);
        Assert.False((await shown).ok);
    }

    [Fact]
    public void The_nickname_question_names_the_new_name_and_the_price()
    {
        OpenAccountPage();
        SettingAccount.AskBeforeSpending("Hawk", () => { }, () => { });
        Step(2);
        var dialog = Ui.systemMessageParent!.GetAllInChildren<ConfirmDialog>().Single(d => d.Node.ActiveSelf);
        Assert.Contains("Hawk", dialog.messageText!.Text);
        // Formatted with the current culture, because the thousands separator in the dialog
        // depends on the machine running the test.
        Assert.Contains(10_000.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), dialog.messageText.Text);
    }
}
