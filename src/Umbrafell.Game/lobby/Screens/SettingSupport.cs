/*
 * Binds the support page's buttons to the MailUtil methods that open the prepared mails. OnCreated
 * runs Wire per button, which swaps the click handler and ties the caption to its key. The button
 * fields must be filled before OnCreated reads them, as SettingWindowBuilder does in its Add
 * callback.
 */
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Lobby;

/// <summary>The settings' support page: one prepared mail per kind of inquiry.</summary>
public sealed class SettingSupport : NodeComponent
{
    public OneTextButton? purchase, bugReport, quest, localization, suggestion, snsPromotion;

    protected override void OnCreated()
    {
        Wire(purchase, "Inquiry_RecentPurchase", MailUtil.OpenRecentPurchaseMail);
        Wire(bugReport, "Inquiry_Bug", MailUtil.OpenBugReportMail);
        Wire(quest, "Inquiry_Quest", MailUtil.OpenQuestInquiryMail);
        Wire(localization, "Inquiry_LocalizationFeedback", MailUtil.OpenLocalizationFeedbackMail);
        Wire(suggestion, "Inquiry_Suggestion", MailUtil.OpenSuggestionMail);
        Wire(snsPromotion, "Inquiry_SnsPromotionVerification", MailUtil.OpenSnsPromotionVerificationMail);
    }

    public static void Wire(OneTextButton? b, string labelKey, Action onClick)
    {
        var label = LocalizationManager.GetLocalizedText("Common", labelKey);
        // An entry without a button or text is logged and skipped, so the calls after it still
        // wire theirs.
        if (b?.button is null || b.text is null)
        {
            Log.Warn("[SettingSupport] 버튼 레퍼런스가 비어 있습니다: " + label);
            return;
        }
        // Handlers add up, so without clearing, a button wired twice would open two mails per
        // click.
        b.button.OnClick.RemoveAllRuntime();
        b.button.OnClick.Add(onClick);
        var text = b.text;
        // An existing label component is given the new key instead of a second one being added
        // beside it.
        if (text.Node.Get<LocalizedLabel>() is { } existing) existing.Set("Common", labelKey);
        else LocalizedLabel.On(text, "Common", labelKey);
        text.Text = label;
    }

    public void InitializedWindow() { }
}

/// <summary>The settings' page of further options; it has no behaviour of its own.</summary>
public sealed class SettingMoreOptions : NodeComponent
{
    public void InitializedWindow() { }
}
