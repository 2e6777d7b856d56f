using Umbrafell.Arena;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Arena;

/// <summary>The lobby's arena badge, lit by the server's answer about the weekly reward. Its own server, since it moves the clock.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ArenaBadgeTests : IDisposable
{
    readonly LocalServer _server = new();

    public void Dispose()
    {
        RedDotManager.ResetForTests();
        _server.Dispose();
    }

    [Fact]
    public void The_arena_badge_stays_dark_until_last_weeks_reward_can_be_claimed_and_then_lights_with_its_count()
    {
        using var device = new StageDevice(_server);
        // The first look books the week's tier; nothing is owed yet.
        var tree = RedDotManager.Create(new ArenaRedDotSource());
        device.Host.Step(120);
        Assert.False(tree.Get(RedDotKey.Arena));

        _server.Clock.Advance(TimeSpan.FromDays(8));
        var status = device.Await(() => ServerArenaApi.GetWeeklyRewardStatusAsync(false));
        Assert.True(status.CanClaim);
        tree = RedDotManager.Create(new ArenaRedDotSource());
        Assert.True(device.StepUntil(() => tree.Get(RedDotKey.Arena) && tree.GetCount(RedDotKey.Arena) == 1), "the badge did not light");
    }
}
