using Umbrafell.App;

namespace Umbrafell.Rewards.Mail;

/// <summary>The mailbox's own words that are not message keys.</summary>
public static class MailText
{
    /// <summary>The title of an entry that has none.</summary>
    public static string Untitled => LocalizationManager.GetLocalizedText("Common", "Mail_Untitled");

    /// <summary>What a row's end reads once it is over.</summary>
    public static string ExpiredLabel => LocalizationManager.GetLocalizedText("Common", "Mail_ExpiredLabel");
}
