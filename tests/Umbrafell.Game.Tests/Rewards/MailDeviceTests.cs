/*
 * Exercises the mailbox code on a signed-in device against a LocalServer and compares the purse in
 * the device's save with the one the server holds. Fetch and Run turn the callback style of the
 * mail code into plain calls by stepping the device until the callback has fired. Claims and
 * deletes work on the entries of the fetched list itself, so later asserts read the state those
 * flows left in the same objects. The lobby's news is static, so the constructor and Dispose both
 * reset it to keep one test's mail out of the next.
 */
using Umbrafell.Backend.Contracts;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;
using Umbrafell.Rewards.Mail;
using Umbrafell.Server.Faults;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>The mailbox on a signed-in device against the real local server: the merged list, claims mirrored into the save, deletes.</summary>
[Collection(AppHostCollection.Name)]
public sealed class MailDeviceTests : IDisposable
{
    readonly LocalServer _server = new();
    readonly StageDevice _device;

    public MailDeviceTests()
    {
        _device = new StageDevice(_server);
        _device.HoldQuestProgress();
        LobbyManager.ResetNewsForTests();
    }

    public void Dispose()
    {
        // The device goes before the server because it was built on top of it.
        LobbyManager.ResetNewsForTests();
        _device.Dispose();
        _server.Dispose();
    }

    List<NewsEntry> Fetch(int count = 10)
    {
        // Null means no answer yet, so an empty list still ends the wait and is returned as a
        // valid result.
        List<NewsEntry>? list = null;
        PlayFabMailManager.InitMailAndFetch(count, l => list = l);
        Assert.True(_device.StepUntil(() => list != null), "the mailbox fetch never answered");
        return list!;
    }

    void Run(Action<Action> start)
    {
        bool done = false;
        start(() => done = true);
        Assert.True(_device.StepUntil(() => done, 6000), "the mail run never ended");
    }

    (long Gold, long Gem) Purse(Umbrafell.Data.SaveData save) => (save.gameProgress.gold, save.gameProgress.gem);

    [Fact]
    public void The_fetch_merges_visible_news_personal_and_custom_mails_newest_first()
    {
        var list = Fetch(20);

        Assert.True(PlayFabMailManager.IsMailCacheReady);
        Assert.Contains(list, e => e.IsTitleNews && e.NewsKey == "news-welcome");
        // This news carries no key, so only its title can identify it.
        Assert.Contains(list, e => e.IsTitleNews && e.NewsKey.Length == 0 && e.title == "News_Arena_Title");
        // The targeted starter news is no news to this player, but the personal starter mail borrows its title and text.
        Assert.DoesNotContain(list, e => e.IsTitleNews && e.NewsKey == "news-starter");
        var starter = Assert.Single(list, e => e.isPersonal);
        Assert.Equal(("News_Starter_Title", "news-starter", MailRoutes.Pending), (starter.title, starter.NewsKey, starter.personalState));
        Assert.Equal("News_Starter_Message", MailFlows.Message(starter));
        Assert.Contains(list, e => e.isCustom && e.customMailId == "mail-welcome");
        Assert.DoesNotContain(list, e => e.isCustom && e.customMailId == "mail-veteran");
        // Entries without a timestamp have no defined place in the order and are left out. Equal
        // times cannot fail the check, since only the times are compared and not the entries.
        var times = list.Where(e => e.TimestampUtc.HasValue).Select(e => e.TimestampUtc!.Value).ToList();
        Assert.Equal(times.OrderByDescending(t => t), times);
        // The comparison is ordered, so the rewards must come back as gems, gold, orb.
        Assert.Equal([("Gem", 300), ("Gold", 50000), ("Knight_Orb", 1)], PlayFabMailManager.GetRewardsForNewsKey("news-welcome"));
    }

    [Fact]
    public void A_claim_mirrors_the_grant_into_the_save_and_a_second_claim_this_launch_grants_nothing()
    {
        var list = Fetch();
        var mail = list.Single(e => e.isCustom && e.customMailId == "mail-welcome");
        var before = Purse(_device.Save);

        // A nullable answer keeps "not yet" apart from "failed": a false ends the wait and is
        // caught by the assert after it.
        bool? ok = null;
        MailFlows.ClaimEntry(mail, list, r => ok = r);
        Assert.True(_device.StepUntil(() => ok != null));
        Assert.True(ok);
        Assert.Equal(MailRoutes.Claimed, mail.customState);
        Assert.Equal((before.Gold, before.Gem + 100), Purse(_device.Save));
        Assert.Equal(Purse(_server.Host.Inspect.Player(_device.PlayerId).Save!), Purse(_device.Save));

        // The same mail read again and claimed again: the platform answers a repeat, and nothing is applied twice.
        var again = Fetch().Single(e => e.isCustom && e.customMailId == "mail-welcome");
        // Whatever state the fresh fetch gave the entry, it is put back to pending, so the entry's
        // own state cannot be what stops a second grant.
        again.customState = MailRoutes.Pending;
        // Without this the wait below would end at once on the first claim's true.
        ok = null;
        MailFlows.ClaimEntry(again, list, r => ok = r);
        Assert.True(_device.StepUntil(() => ok != null));
        // A repeat counts as success to the caller; only the purse, still 100 gems above the
        // start, shows that nothing was added.
        Assert.True(ok);
        Assert.Equal((before.Gold, before.Gem + 100), Purse(_device.Save));
    }

    [Fact]
    public void Claim_all_takes_every_waiting_reward_once_and_delete_archives_what_was_claimed()
    {
        var list = Fetch(20);
        Assert.Equal(3, MailboxRedDotSource.Count(list, PlayFabMailManager.IsMailCacheReady, DateTime.UtcNow));
        var before = Purse(_device.Save);

        // Starts at a value no assert expects, so the 0 checked below must have come from the
        // callback.
        int failures = -2;
        Run(done => MailFlows.ClaimAll(list, f => { failures = f; done(); }));

        Assert.Equal(0, failures);
        // The welcome news (300 gems, 50,000 gold), the starter mail (50 gems, 20,000 gold), the welcome mail (100 gems).
        Assert.Equal((before.Gold + 70000, before.Gem + 450), Purse(_device.Save));
        Assert.Equal(Purse(_server.Host.Inspect.Player(_device.PlayerId).Save!), Purse(_device.Save));
        // Readiness is passed as true here because an unready cache leaves title news out of the
        // count, and a zero could then hide an unclaimed one.
        Assert.Equal(0, MailboxRedDotSource.Count(list, true, DateTime.UtcNow));
        Assert.False(MailFlows.CanClaimAll(MailFlows.Shown(list, DateTime.UtcNow)));
        Assert.True(MailFlows.CanDelete(MailFlows.Shown(list, DateTime.UtcNow)));

        bool? deleted = null;
        Run(done => MailFlows.DeleteClaimed(list, d => { deleted = d; done(); }));

        Assert.True(deleted);
        Assert.True(PlayFabMailManager.IsNewsArchived("news-welcome"));
        // Fetches again so that the check rests on a newly built list and not on entries the
        // delete has already touched.
        var shown = MailFlows.Shown(Fetch(20), DateTime.UtcNow);
        Assert.DoesNotContain(shown, e => e.NewsKey == "news-welcome" || e.isPersonal || e.customMailId == "mail-welcome");
        Assert.Contains(shown, e => e.title == "News_Arena_Title");
    }

    [Fact]
    public void A_failed_read_of_the_claimed_keys_leaves_the_mailbox_unready_until_the_next_fetch_reads_them()
    {
        // Only one call is made to fail, which is why the second Fetch below can succeed without
        // the fault being lifted.
        _server.Fault("POST /platform/" + PlatformRoutes.CloudExecute, FaultKind.Status, count: 1);
        var list = Fetch();
        Assert.False(PlayFabMailManager.IsMailCacheReady);
        // Not ready: title news do not count, mails still do.
        Assert.Equal(list.Count(e => (e.isCustom || e.isPersonal) && MailFlows.IsClaimable(e, DateTime.UtcNow)),
            MailboxRedDotSource.Count(list, PlayFabMailManager.IsMailCacheReady, DateTime.UtcNow));

        Fetch();
        Assert.True(PlayFabMailManager.IsMailCacheReady);
    }

    [Fact]
    public void The_lobby_keeps_the_mailbox_list_of_the_real_fetch()
    {
        LobbyManager.EnsureNewsLoaded(true);
        // The load is started without a callback, so the static cache is watched instead.
        Assert.True(_device.StepUntil(() => LobbyManager.newsCache.Count > 0), "the lobby's news never arrived");
        Assert.Contains(LobbyManager.newsCache, e => e.isCustom && e.customMailId == "mail-welcome");
    }
}
