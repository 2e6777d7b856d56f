/*
 * Turns a kind of inquiry into a mailto address and hands it to the system. The Open methods all
 * go through OpenMail, which has BuildMailto look up the template's keys, fetch both texts and
 * append the device block. Fetching a text first brings the shared localization tables to the
 * saved language, so building a mail can change the selected locale for other readers of those
 * tables.
 */
using System.Runtime.InteropServices;
using System.Text;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Platform;

namespace Umbrafell.Lobby;

/// <summary>
/// The kinds of mail, used as keys into MailUtil.TemplateKeyMap; a new kind needs an entry there,
/// or its mail will not open.
/// </summary>
public enum MailTemplateType
{
    RecentPurchase = 0,
    BugReport = 1,
    QuestInquiry = 2,
    LocalizationFeedback = 3,
    Suggestion = 4,
    SnsPromotionVerification = 5,
}

/// <summary>What a support mail tells of the device it was sent from.</summary>
public sealed record MailDevice(string AppVersion, string Platform, string OperatingSystem, string Model)
{
    /// <summary>The running build on this device.</summary>
    public static MailDevice Current => new(GameVersion.Number,
        Engine.Hosting.EngineHost.Current?.Device.Platform ?? "Linux",
        RuntimeInformation.OSDescription,
        Engine.Hosting.EngineHost.Current?.Device.DeviceModel ?? "desktop");
}

/// <summary>Prepared support mails: a localized subject and body with the device's details, handed to the mail program.</summary>
public static class MailUtil
{
    public const string FallbackLocaleCode = "en-US";
    public const string MailTable = "Mail";

    /// <summary>The support address (a build setting).</summary>
    public static string SupportEmail { get; set; } = "support@umbrafell.example.org";


    /// <summary>
    /// Subject and body keys per kind, looked up in the "Mail" table.
    /// </summary>
    public static readonly IReadOnlyDictionary<MailTemplateType, (string Subject, string Body)> TemplateKeyMap =
        new Dictionary<MailTemplateType, (string, string)>
        {
            [MailTemplateType.RecentPurchase] = ("Mail_Subject_RecentPurchase", "Mail_Body_RecentPurchase"),
            [MailTemplateType.BugReport] = ("Mail_Subject_BugReport", "Mail_Body_BugReport"),
            [MailTemplateType.QuestInquiry] = ("Mail_Subject_QuestInquiry", "Mail_Body_QuestInquiry"),
            [MailTemplateType.LocalizationFeedback] = ("Mail_Subject_LocalizationFeedback", "Mail_Body_LocalizationFeedback"),
            [MailTemplateType.Suggestion] = ("Mail_Subject_Suggestion", "Mail_Body_Suggestion"),
            [MailTemplateType.SnsPromotionVerification] = ("Mail_Subject_SnsPromotion", "Mail_Body_SnsPromotion"),
        };

    public static void OpenRecentPurchaseMail() => OpenMail(MailTemplateType.RecentPurchase);
    public static void OpenBugReportMail() => OpenMail(MailTemplateType.BugReport);
    public static void OpenQuestInquiryMail() => OpenMail(MailTemplateType.QuestInquiry);
    public static void OpenLocalizationFeedbackMail() => OpenMail(MailTemplateType.LocalizationFeedback);
    public static void OpenSuggestionMail() => OpenMail(MailTemplateType.Suggestion);
    public static void OpenSnsPromotionVerificationMail() => OpenMail(MailTemplateType.SnsPromotionVerification);

    /// <summary>
    /// A missing manager, save or settings object and an empty code all lead to the fallback
    /// locale.
    /// </summary>
    public static string CurrentLocaleCode =>
        DataManager.Instance?.saveData?.gameSettings?.gameLocale is { Length: > 0 } code ? code : FallbackLocaleCode;

    /// <summary>The texts follow the saved language even when the screen shows another one.</summary>
    public static void EnsureSelectedLocaleMatchesSavedSetting()
    {
        var code = CurrentLocaleCode;
        // The property already replaces null and empty codes; this also catches one made of
        // blanks.
        if (string.IsNullOrWhiteSpace(code)) code = FallbackLocaleCode;
        var tables = LocalizationManager.Tables;
        // Case is ignored, so a saved "EN-us" counts as "en-US" and the tables are left alone.
        if (string.Equals(tables.Selected?.Code, code, StringComparison.OrdinalIgnoreCase)) return;
        // A saved code without a table falls back to en-US; if that is missing too, the current
        // selection stays.
        var locale = tables.FindLocale(code) ?? tables.FindLocale(FallbackLocaleCode);
        if (locale is not null) tables.Select(locale.Code);
    }

    /// <summary>
    /// Gives the key itself when the text is blank, so a missing translation shows up in the mail
    /// as its key and not as a gap.
    /// </summary>
    public static string GetLocalizedTextSafe(string key)
    {
        EnsureSelectedLocaleMatchesSavedSetting();
        var text = LocalizationManager.GetLocalizedText(MailTable, key);
        return string.IsNullOrWhiteSpace(text) ? key : text;
    }

    /// <summary>The device block of a mail, for this device unless one is given.</summary>
    public static string BuildCommonInfo(MailDevice? device = null)
    {
        var d = device ?? MailDevice.Current;
        var b = new StringBuilder();
        // The labels are fixed English and not localized, so the block has the same layout in any
        // language.
        b.Append("---- Auto-Collected Information ----").Append('\n');
        b.Append("App Version: ").Append(d.AppVersion).Append('\n');
        b.Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Platform: {0}", d.Platform)).Append('\n');
        b.Append("OS: ").Append(d.OperatingSystem).Append('\n');
        b.Append("Device: ").Append(d.Model).Append('\n');
        b.Append("UUID: ").Append(PlayFabLogin.MyPlayFabIdCache).Append('\n');
        // Appending null adds nothing, so without a loaded save the line remains with an empty
        // value.
        b.Append("DisplayName: ").Append(DataManager.Instance?.saveData?.gameProgress?.playerNickname).Append('\n');
        return b.ToString();
    }

    /// <summary>The whole mailto address of a template, sent from this device unless one is given.</summary>
    public static string? BuildMailto(MailTemplateType templateType, MailDevice? device = null)
    {
        // A value outside the map, such as (MailTemplateType)9, gives null, and OpenMail then
        // opens nothing.
        if (!TemplateKeyMap.TryGetValue(templateType, out var keys)) return null;
        // Resolved once, so the subject and the device block name the same version.
        var d = device ?? MailDevice.Current;
        var subject = GetLocalizedTextSafe(keys.Subject);
        var body = GetLocalizedTextSafe(keys.Body);
        // Subject and body are escaped separately, while the "?" and "&" that divide the address
        // stay plain. A subject "Bug & more" becomes "Bug%20%26%20more"; left unescaped, its "&"
        // would end the subject early. Line breaks in the body become "%0A".
        return "mailto:" + SupportEmail + "?subject=" + Escape(subject + " " + d.AppVersion) + "&body=" + Escape(body + "\n\n" + BuildCommonInfo(d));
    }

    /// <summary>
    /// The click sound comes first, so it plays even when there is no address to open.
    /// </summary>
    public static void OpenMail(MailTemplateType templateType)
    {
        AudioManager.PlaySfx("ButtonClick");
        if (BuildMailto(templateType) is { } address) SystemOpener.Open(address);
    }

    /// <summary>Percent-encodes everything but the unreserved characters (letters, digits, "-", ".", "_", "~").</summary>
    public static string Escape(string text) => Uri.EscapeDataString(text);
}
