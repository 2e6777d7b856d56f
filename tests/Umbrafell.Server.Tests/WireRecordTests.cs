/*
 * Checks the raw JSON of the yearly state and season pass sync replies, because a typed client
 * model could hide a field sent in the wrong kind. BothAsync asks both routes for one player, and
 * the tests then look at JsonValueKind and exact strings. The double experience cases seed a save
 * first, so the same stored text is checked through both replies. One more test reads the default
 * server options without calling the server.
 */
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Server.Tests;

/// <summary>Replies carry each field in the kind their clients read it as, and every instant as UTC with "Z".</summary>
public sealed class WireRecordTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    Api Api => fx.Api;

    /// <summary>
    /// The two replies are shaped differently: yearly fields sit at the top level, pass fields
    /// under "data", so the pass is unwrapped here. Checking "ok" first makes a refusal show its
    /// whole body instead of failing later on a missing property.
    /// </summary>
    async Task<(JsonElement Yearly, JsonElement Pass)> BothAsync(Player player)
    {
        var (_, yearly) = await Api.GetAsync(YearlyRoutes.State + "?tzOffsetMin=540", player);
        var (_, pass) = await Api.PostAsync(SeasonPassRoutes.RewardSync, player, new { tzOffsetMinutes = 540 });
        Assert.True(yearly.GetProperty("ok").GetBoolean(), yearly.ToString());
        Assert.True(pass.GetProperty("ok").GetBoolean(), pass.ToString());
        return (yearly, pass.GetProperty("data"));
    }

    [Fact]
    public async Task The_season_pass_sync_sends_its_table_and_parity_as_text()
    {
        var (_, pass) = await BothAsync(await Api.NewPlayerAsync());
        Assert.Equal(JsonValueKind.String, pass.GetProperty("tableIdUsed").ValueKind);
        Assert.Equal(JsonValueKind.String, pass.GetProperty("parityUsed").ValueKind);
        // March is odd: table 0.
        Assert.Equal(("0", "1"), (pass.GetProperty("tableIdUsed").GetString(), pass.GetProperty("parityUsed").GetString()));
    }

    public static TheoryData<string, string?, string> DoubleExperienceEnds => new()
    {
        { "a new player's minimum date-time", null, "" },
        { "a local end with its offset", "2026-03-10T15:30:00.0000000+09:00", "2026-03-10T06:30:00.0000000Z" },
        { "an end already in UTC", "2026-03-10T06:30:00.0000000Z", "2026-03-10T06:30:00.0000000Z" },
        { "an end past 2100", "2200-01-01T00:00:00.0000000Z", "" },
        { "unreadable text", "soon", "" },
    };

    [Theory]
    [MemberData(nameof(DoubleExperienceEnds))]
    public async Task The_end_of_double_experience_is_UTC_with_Z_or_blank(string kind, string? stored, string sent)
    {
        var player = await Api.NewPlayerAsync();
        // A null row leaves the new player's save untouched, which tests the default value rather
        // than a stored blank.
        if (stored != null)
        {
            var save = Api.Save(player);
            save.gameProgress.SetDoubleExpUntilFromServer(stored);
            fx.Host.Seed.Player(player.Id, save);
        }
        var (yearly, pass) = await BothAsync(player);
        Assert.True(yearly.GetProperty("doubleExpUntilUtcStr").GetString() == sent, $"{kind}: {yearly}");
        Assert.True(pass.GetProperty("doubleExpUntilUtcStr").GetString() == sent, $"{kind}: {pass}");
    }

    [Fact]
    public void An_arena_token_outlasts_a_day_in_the_battle_outbox()
    {
        // The outbox resends a report for up to 24 hours; the token it carries must still be good then.
        Assert.Equal(TimeSpan.FromHours(26), TimeSpan.FromSeconds(new ServerOptions().TokenLifetimeSec));
    }
}
