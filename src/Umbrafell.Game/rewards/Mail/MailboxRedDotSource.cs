using Umbrafell.Backend.Contracts;
using Umbrafell.Lobby;

namespace Umbrafell.Rewards.Mail;

/// <summary>
/// The mail button's badge: how many entries of the lobby's news list wait to be claimed. Mails count by their
/// state; title news only once the claimed and archived keys are known, each key once.
/// </summary>
public sealed class MailboxRedDotSource : IRedDotSource
{
    public void Refresh()
    {
        if (!RedDotManager.TryGet(out var tree)) return;
        if (LobbyManager.Instance == null || LobbyManager.newsCache is not { Count: > 0 } list)
        {
            tree.Set(RedDotKey.Mailbox, false);
            tree.SetCount(RedDotKey.Mailbox, 0);
            return;
        }
        int count = Count(list, PlayFabMailManager.IsMailCacheReady, DateTime.UtcNow);
        tree.SetCount(RedDotKey.Mailbox, count);
        tree.Set(RedDotKey.Mailbox, count > 0);
    }

    public static int Count(IEnumerable<NewsEntry?> list, bool ready, DateTime nowUtc)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int sum = 0;
        foreach (var e in list)
        {
            if (e == null || e.IsExpiredAt(nowUtc)) continue;
            if (e.isCustom || e.isPersonal)
            {
                if (string.Equals(e.MailState, MailRoutes.Pending, StringComparison.OrdinalIgnoreCase)) sum++;
            }
            else if (ready && e.NewsKey is { Length: > 0 } key && seen.Add(key) && !PlayFabMailManager.IsNewsArchived(key) && !PlayFabMailManager.IsNewsClaimed(key))
                sum++;
        }
        return sum;
    }
}
