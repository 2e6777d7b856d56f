using Umbrafell.App;

namespace Umbrafell.Rewards.Mail;

/// <summary>The mailbox's own words that are not message keys.</summary>
public static class MailText
{
    /// <summary>The string table that holds the texts of the title news and mails the game's server sends.</summary>
    public const string NewsTable = Data.StringTableChecker.NewsTable;

    /// <summary>
    /// A title or message from the server in the player's language: the server sends a key of the news table, read
    /// here like every other text; a text that is no key there (a mail written for one player) shows as it came.
    /// </summary>
    public static string Localized(string? text)
    {
        var key = (text ?? "").Trim();
        var tables = LocalizationManager.Tables;
        return key.Length > 0 && tables.TryGet(tables.Selected?.Code, NewsTable, key, out var found) ? found : text ?? "";
    }

    /// <summary>The title of an entry that has none.</summary>
    public static string Untitled => LocalizationManager.GetLocalizedText("Common", "Mail_Untitled");

    /// <summary>What a row's end reads once it is over.</summary>
    public static string ExpiredLabel => LocalizationManager.GetLocalizedText("Common", "Mail_ExpiredLabel");
}
