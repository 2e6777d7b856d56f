/*
 * Checks the custom mails one by one, with a shared id set to find repeats, and leaves the reward
 * lines to the context's mail check.
 */
namespace Umbrafell.Data;

/// <summary>The custom mails: unique ids, titles, UTC times, audiences and mailable rewards.</summary>
internal sealed class CustomMailsRule : IServerDataRule
{
    public void Check(ValidationContext ctx, ServerGameData server)
    {
        const string mf = StaticDataLoader.CustomMailsFile;
        var mailIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var mail in server.customMails.mails)
        {
            string entry = $"mail '{mail?.id}'";
            // The tests run in this order so that a null mail or blank id never reaches the set.
            // Such a mail is skipped, as is the second one with the same id.
            if (mail == null || string.IsNullOrWhiteSpace(mail.id) || !mailIds.Add(mail.id)) { ctx.Fail(mf, entry, "mail ids must be non-blank and unique"); continue; }
            if (string.IsNullOrWhiteSpace(mail.title)) ctx.Fail(mf, entry, "needs a title");
            if (!UtcText.IsUtcTime(mail.startsUtc) || !UtcText.IsUtcTime(mail.expiresUtc)) ctx.Fail(mf, entry, "times are empty or UTC instants");
            if (mail.audience == null || mail.audience.minPlayerLevel < 0 || mail.audience.allowPlayerIds.Any(string.IsNullOrWhiteSpace))
                ctx.Fail(mf, entry, "audience needs a level of at least 0 and non-blank ids");
            // A custom mail may come without rewards, as a plain message.
            ctx.CheckMailRewards(mf, entry, mail.rewards, atLeastOne: false);
        }
    }
}
