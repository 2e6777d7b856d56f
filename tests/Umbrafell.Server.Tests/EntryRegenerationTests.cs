/*
 * Seeds a player with no energy, has an entry refused, moves the test clock on by an hour and
 * sends the same request again, which must now be paid from regenerated energy.
 */
using Umbrafell.Backend.Contracts;
using static Umbrafell.Server.Tests.StageRoad;

namespace Umbrafell.Server.Tests;

/// <summary>A refused entry changes nothing the player holds, but the regeneration it booked first keeps running.</summary>
public sealed class EntryRegenerationTests : IAsyncLifetime
{
    /// <summary>
    /// The test has a fixture of its own, because it moves the clock.
    /// </summary>
    readonly ServerFixture _fx = new();

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    [Fact]
    public async Task Energy_regenerates_from_the_first_refused_entry_when_nothing_had_booked_it_before()
    {
        var api = _fx.Api;
        var player = await api.NewPlayerAsync();
        var save = api.Save(player);
        save.gameProgress.actionEnergy = 0;
        _fx.Host.Seed.Player(player.Id, save);
        var body = EnterBody(Op(), FirstStage, Party(api, player));

        var (_, poor) = await api.PostAsync(DungeonRoutes.Enter, player, body);
        Assert.Equal(DungeonErrors.NotEnough, poor.Error());
        Assert.Equal(0, api.Save(player).gameProgress.actionEnergy);

        _fx.Clock.Advance(TimeSpan.FromHours(1));
        // The body still carries the first opId, so this also shows that a refusal isn't kept as
        // that operation's final answer.
        var (_, paid) = await api.PostAsync(DungeonRoutes.Enter, player, body);
        Assert.True(paid.Ok(), paid.ToString());
        Assert.Equal(api.Save(player).gameProgress.actionEnergy, paid.GetProperty("newEntryResourceAmount").GetInt32());
    }
}
