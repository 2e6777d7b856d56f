using static Umbrafell.Server.Tests.StageRoad;

namespace Umbrafell.Server.Tests;

/// <summary>
/// A result resent after later changes is answered with its first reply, but every absolute state in it is the
/// state now: a device that takes it over must not step back behind what happened since.
/// </summary>
public sealed class ResultReplayRefreshTests : IAsyncLifetime
{
    readonly ServerFixture _fx = new();

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    [Fact]
    public async Task A_result_resent_after_another_one_carries_the_party_as_it_stands_now_and_its_own_experience()
    {
        var api = _fx.Api;
        var player = await api.NewPlayerAsync();
        var party = Party(api, player);
        var older = await api.StartAsync(player, FirstStage, party);
        var newer = await api.StartAsync(player, FirstStage, party);
        var body = ResultBody(Op(), newer, FirstStage, party);
        var first = await api.ResultAsync(player, body);
        Assert.True(first.Ok(), first.ToString());
        // The older battle's result arrives later, from the outbox, and levels the same heroes on.
        Assert.True((await api.ResultAsync(player, ResultBody(Op(), older, FirstStage, party))).Ok());

        var again = await api.ResultAsync(player, body);

        Assert.True(again.GetProperty("dedup").GetBoolean());
        var hero = api.Save(player).FindUnitSaveDataByUniqueId(party[0])!;
        var sent = again.GetProperty("updatedPartyUnits")[0];
        Assert.Equal((hero.level, hero.exp), (sent.GetProperty("level").GetInt32(), sent.GetProperty("exp").GetInt32()));
        Assert.Equal(first.GetProperty("expGainResults").ToString(), again.GetProperty("expGainResults").ToString());
    }
}
