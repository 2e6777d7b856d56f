/*
 * Checks ids, news keys and rewards of the personal mails, looking the keys up in the news reward
 * table loaded with the same server data.
 */
namespace Umbrafell.Data;

/// <summary>The personal mails every account receives: unique ids, news keys of the reward table, mailable rewards.</summary>
internal sealed class PersonalMailsRule : IServerDataRule
{
    public void Check(ValidationContext ctx, ServerGameData server)
    {
        const string pf = StaticDataLoader.PersonalMailsFile;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var mail in server.personalMails.mails)
        {
            string entry = $"personal mail '{mail?.id}'";
            if (mail == null || string.IsNullOrWhiteSpace(mail.id) || !ids.Add(mail.id)) { ctx.Fail(pf, entry, "mail ids must be non-blank and unique"); continue; }
            // An empty news key is allowed and means no link to the table; any other key must
            // exist there.
            if (mail.newsKey.Length > 0 && !server.newsRewardTable.RewardsByNewsKey.ContainsKey(mail.newsKey))
                ctx.Fail(pf, entry, $"news key '{mail.newsKey}' is not in {StaticDataLoader.NewsRewardTableFile}");
            ctx.CheckMailRewards(pf, entry, mail.rewards);
        }
    }
}
