/*
 * Checks the support mails MailUtil builds, on a lobby host whose save holds en-US and an empty
 * nickname. One test compares a bug-report address as a whole, the other goes through five more
 * template types and then the fallbacks for an unknown language and an unknown key. The saved
 * gameLocale decides the language, so the tests change it through DataManager, while
 * LocalizationManager holds the language on screen as static state.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Platform;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The support mails: subject and body from the mail table, the device block, the address as the mail program gets it.</summary>
[Collection(AppHostCollection.Name)]
public sealed class SupportMailTests : LobbyHostTest
{
    static readonly MailDevice Device = new("1.2.3", "Linux", "Test OS 1", "Desk 9");

    public SupportMailTests() : base(s => { s.gameSettings.gameLocale = "en-US"; s.gameProgress.playerNickname = ""; })
    {
    }

    [Fact]
    public void A_bug_report_mail_carries_the_localized_texts_the_version_and_the_device_block_percent_encoded()
    {
        // Sets the screen's language against the saved en-US, so BuildMailto has to select the
        // saved table itself before it reads a text.
        LocalizationManager.SetLanguage("ko-KR");
        var address = MailUtil.BuildMailto(MailTemplateType.BugReport, Device)!;
        // The saved language wins over the one on screen.
        Assert.Equal("en-US", LocalizationManager.Tables.Selected?.Code);
        // The literal pins the order of the lines and the closing line break. The save's nickname
        // is empty, so nothing follows the space after DisplayName; the UUID is read from the
        // login cache because it is not fixed here.
        var info = "---- Auto-Collected Information ----\nApp Version: 1.2.3\nPlatform: Linux\nOS: Test OS 1\nDevice: Desk 9\nUUID: "
                   + PlayFabLogin.MyPlayFabIdCache + "\nDisplayName: \n";
        Assert.Equal(info, MailUtil.BuildCommonInfo(Device));
        var subject = LocalizationManager.GetLocalizedText("Mail", "Mail_Subject_BugReport");
        var body = LocalizationManager.GetLocalizedText("Mail", "Mail_Body_BugReport");
        Assert.Equal("Bug report", subject);
        // The version joins the subject after a space, which gives "Bug%20report%201.2.3". In the
        // body an empty line parts the localized text from the device block.
        Assert.Equal("mailto:" + MailUtil.SupportEmail + "?subject=Bug%20report%201.2.3&body="
                     + Uri.EscapeDataString(body + "\n\n" + info), address);
        // Spells the encoding out without Uri.EscapeDataString: a line break is %0A, a space %20
        // and a colon %3A.
        Assert.Contains("%0A%0A----%20Auto-Collected%20Information%20----%0AApp%20Version%3A%201.2.3%0A", address);
        Assert.True(SystemOpener.IsAllowed(address));
    }

    [Theory]
    [InlineData(MailTemplateType.RecentPurchase, "Mail_Subject_RecentPurchase", "Mail_Body_RecentPurchase")]
    [InlineData(MailTemplateType.QuestInquiry, "Mail_Subject_QuestInquiry", "Mail_Body_QuestInquiry")]
    [InlineData(MailTemplateType.LocalizationFeedback, "Mail_Subject_LocalizationFeedback", "Mail_Body_LocalizationFeedback")]
    [InlineData(MailTemplateType.Suggestion, "Mail_Subject_Suggestion", "Mail_Body_Suggestion")]
    [InlineData(MailTemplateType.SnsPromotionVerification, "Mail_Subject_SnsPromotion", "Mail_Body_SnsPromotion")]
    public void Every_kind_of_inquiry_has_its_own_texts_in_both_languages(MailTemplateType type, string subjectKey, string bodyKey)
    {
        Assert.Equal((subjectKey, bodyKey), MailUtil.TemplateKeyMap[type]);
        foreach (var code in new[] { "ko-KR", "en-US" })
        {
            DataManager.Instance!.saveData.gameSettings.gameLocale = code;
            // A missing text comes back as its own key, as the last assertion shows, so a result
            // that differs from the key proves that the table has an entry.
            Assert.NotEqual(subjectKey, MailUtil.GetLocalizedTextSafe(subjectKey));
            Assert.NotEqual(bodyKey, MailUtil.GetLocalizedTextSafe(bodyKey));
        }
        // A language without tables falls back to English.
        DataManager.Instance!.saveData.gameSettings.gameLocale = "ja-JP";
        MailUtil.EnsureSelectedLocaleMatchesSavedSetting();
        Assert.Equal("en-US", LocalizationManager.Tables.Selected?.Code);
        Assert.Equal("Missing_Key", MailUtil.GetLocalizedTextSafe("Missing_Key"));
    }
}
