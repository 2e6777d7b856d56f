using Umbrafell.Backend.Contracts;

namespace Umbrafell.Rewards.Mail;

/// <summary>
/// One mailbox entry, whatever its kind: a custom mail when <see cref="isCustom"/> is set, else a personal mail
/// when <see cref="isPersonal"/> is set, else a title news item whose state is its key in the claimed and archived sets.
/// </summary>
public sealed class NewsEntry
{
    public string title = "";
    public string bodyRaw = "";
    public DateTime? TimestampUtc;
    public NewsBodyPayload? payload;
    public DateTime? ExpiresUtc;
    public bool isPersonal;
    public string personalMailId = "";
    public string personalState = "";
    public List<PersonalRewardItem> personalRewards = new();
    public bool isCustom;
    public string customMailId = "";
    public string customState = "";
    public List<PersonalRewardItem> customRewards = new();

    /// <summary>The entry's news key: a title news item's own, the news a personal mail refers to, empty for a custom mail.</summary>
    public string NewsKey => payload?.NewsKey ?? "";

    public bool IsTitleNews => !isCustom && !isPersonal;

    /// <summary>A custom or personal mail's state ("Pending", "Claimed", "Archived"); empty for title news.</summary>
    public string MailState => isCustom ? customState : isPersonal ? personalState : "";

    public bool IsExpiredAt(DateTime nowUtc) => ExpiresUtc is { } end && nowUtc >= end;
}
