/*
 * Checks the badge tree made by RedDotManager.Create: what its listeners are told, how registered
 * sources are refreshed, and how badges made by RedDotBinder follow it. Values are written to leaf
 * keys and read back at their parents or through a badge. The tree is static state, so Dispose
 * resets it for the next test. The refresh test depends on Host.Step to move on to a new frame.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The badge tree: writes that change nothing tell nobody, parents follow their children, one refresh a frame.</summary>
[Collection(AppHostCollection.Name)]
public sealed class RedDotTreeTests : AppHostTest
{
    sealed class CountingSource(Action? body = null) : IRedDotSource
    {
        public int Runs;

        public void Refresh()
        {
            // Counted before the body runs, so a run that throws is counted as well.
            Runs++;
            body?.Invoke();
        }
    }

    public override void Dispose()
    {
        // Clears the static tree while the host still stands, then lets the base class take the
        // host down.
        RedDotManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void A_write_notifies_only_a_change_and_the_quest_parent_sums_its_children()
    {
        var tree = RedDotManager.Create();
        var calls = new List<(RedDotKey, bool, int)>();
        tree.Bind(RedDotKey.Quest, (on, n) => calls.Add((RedDotKey.Quest, on, n)), invokeNow: true);
        tree.Bind(RedDotKey.QuestWeekly, (on, n) => calls.Add((RedDotKey.QuestWeekly, on, n)), invokeNow: false);
        Assert.Equal([(RedDotKey.Quest, false, 0)], calls);

        // Of these four writes only the first count of 3 changes anything: the flag was already
        // off, the second 3 is the same, and -5 is held at 0.
        tree.Set(RedDotKey.QuestWeekly, false);
        tree.SetCount(RedDotKey.QuestWeekly, 3);
        tree.SetCount(RedDotKey.QuestWeekly, 3);
        tree.SetCount(RedDotKey.QuestDaily, -5);
        // The child is told before its parent. A count leaves the child's own flag off, yet it
        // lights the parent, which shows the sum 3.
        Assert.Equal([(RedDotKey.Quest, false, 0), (RedDotKey.QuestWeekly, false, 3), (RedDotKey.Quest, true, 3)], calls);
        Assert.Equal(0, tree.GetCount(RedDotKey.QuestDaily));

        // A lit child with no count lights its parent with no count.
        tree.Set(RedDotKey.ShopStarterSideMenu, true);
        Assert.Equal((true, 0), (tree.Get(RedDotKey.Shop), tree.GetCount(RedDotKey.Shop)));
        tree.SetCount(RedDotKey.QuestWeekly, 0);
        Assert.Equal((RedDotKey.Quest, false, 0), calls[^1]);
    }

    [Fact]
    public void Refreshes_run_once_a_frame_and_a_throwing_source_does_not_stop_the_next()
    {
        var tree = RedDotManager.Create();
        var broken = new CountingSource(() => throw new InvalidOperationException("broken"));
        var after = new CountingSource();
        tree.RegisterSource(broken);
        tree.RegisterSource(after);
        // Registering the same source twice must not make it run twice in a frame.
        tree.RegisterSource(after);
        Host.Step(1);
        // Two calls within one frame give one run per source; after the next step the total
        // becomes 2.
        RedDotManager.TryRefreshAll();
        RedDotManager.TryRefreshAll();
        Assert.Equal((1, 1), (broken.Runs, after.Runs));
        Assert.Contains(LogLines.Lines, l => l.Text.Contains("[RedDot] Source CountingSource threw: broken"));
        Host.Step(1);
        RedDotManager.TryRefreshAll();
        Assert.Equal(2, after.Runs);
    }

    [Fact]
    public void A_badge_made_before_the_tree_shows_its_state_once_the_tree_exists()
    {
        var host = new Node("Button");
        var badge = RedDotBinder.On(host, RedDotKey.QuestDaily);
        Assert.False(badge.IsLit);
        var tree = RedDotManager.Create();
        Assert.False(badge.IsLit);
        tree.SetCount(RedDotKey.QuestDaily, 2);
        Assert.True(badge.IsLit);
        // The count falls to 0 while the badge's node is inactive, so the badge has to catch up
        // when it is activated again.
        host.SetActive(false);
        tree.SetCount(RedDotKey.QuestDaily, 0);
        host.SetActive(true);
        Assert.False(badge.IsLit);

        var always = RedDotBinder.On(new Node("Other"), RedDotKey.Arena);
        // Arena has no count, yet with hideWhenZero off the badge is lit. The field is set after
        // On, so ManualBind follows to apply it.
        always.hideWhenZero = false;
        always.ManualBind();
        Assert.True(always.IsLit);
    }
}
