/*
 * Starts a battle, moves the fixture's clock and sends the result, to pin down when the server
 * begins to accept it. The limit itself counts as long enough, and a limit of 0 lets an immediate
 * result through.
 */
using Umbrafell.Backend.Contracts;
using static Umbrafell.Server.Tests.StageRoad;

namespace Umbrafell.Server.Tests;

/// <summary>A result that comes sooner after its start than any battle can last is not taken.</summary>
public sealed class BattleDurationTests : IAsyncLifetime
{
    readonly ServerFixture _fx = new();

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(60, 59, false)]
    [InlineData(60, 60, true)]
    public async Task A_result_is_refused_before_the_minimum_battle_time_and_taken_from_then_on(int minBattleSec, int afterSec, bool taken)
    {
        // Set before the battle starts, on the options of the host that is already running.
        _fx.Host.Options.MinBattleSec = minBattleSec;
        var api = _fx.Api;
        var player = await api.NewPlayerAsync();
        var party = Party(api, player);
        var start = await api.StartAsync(player, FirstStage, party);
        var before = api.Version(player);
        _fx.Clock.Advance(TimeSpan.FromSeconds(afterSec));

        var body = ResultBody(Op(), start, FirstStage, party);
        var reply = await api.ResultAsync(player, body);

        Assert.Equal(taken, reply.Ok());
        if (taken) return;
        Assert.Equal(DungeonErrors.BattleTooShort, reply.Error());
        Assert.Equal(before, api.Version(player));
        // The refusal used up neither the start nor the operation id.
        _fx.Clock.Advance(TimeSpan.FromSeconds(minBattleSec - afterSec));
        // With 60 and 59 the clock moved one more second. The identical body, operation id
        // included, must now be accepted.
        Assert.True((await api.ResultAsync(player, body)).Ok());
    }
}
