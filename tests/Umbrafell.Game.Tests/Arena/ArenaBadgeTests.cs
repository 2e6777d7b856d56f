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
    public void The_arena_badge_lights_while_last_weeks_reward_can_be_claimed_and_goes_out_with_the_claim()
    {
        using var device = new StageDevice(_server);
        // The first look books the week's tier; nothing is owed yet.
        var tree = RedDotManager.Create(new ArenaRedDotSource());
        Assert.False(device.Await(() => ServerArenaApi.GetWeeklyRewardStatusAsync(false)).CanClaim);
        device.Host.Step(120);
        Assert.False(tree.Get(RedDotKey.Arena));

        _server.Clock.Advance(TimeSpan.FromDays(8));
        var status = device.Await(() => ServerArenaApi.GetWeeklyRewardStatusAsync(false));
        Assert.True(status.CanClaim);
        tree = RedDotManager.Create(new ArenaRedDotSource());
        Assert.True(device.StepUntil(() => tree.Get(RedDotKey.Arena) && tree.GetCount(RedDotKey.Arena) == 1), "the badge did not light");

        // Claimed: the badge goes out at once, without waiting for its cached answer to age.
        var claim = device.Await(() => ServerArenaApi.ClaimWeeklyRewardAsync(ServerArenaApi.MakeOpId(), false));
        Assert.True(claim.Ok, claim.Error);
        ArenaRewards.GrantAndShow(claim.Granted);
        Assert.True(device.StepUntil(() => !tree.Get(RedDotKey.Arena)), "the badge stayed lit after the claim");
    }
}
