/*
 * Sends requests with missing, revoked or contradictory credentials to one server shared through
 * ServerFixture, and checks the status as well as the player's stored state. Because the server is
 * shared, tests create their own players instead of counting on an empty store. Forged headers are
 * put on by the callback passed to Api.SendAsync, while Api.Version and Api.Save show whether a
 * refused request left a trace. Several tests end with an honest request, which proves that the
 * refusal came from the forged part.
 */
using System.Net;
using Umbrafell.Backend.Contracts;

namespace Umbrafell.Server.Tests;

/// <summary>The ticket decides the player; every other claim is checked and a forged one changes nothing.</summary>
public sealed class IdentityTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    Api Api => fx.Api;

    /// <summary>
    /// Holds names rather than tickets, since a ticket exists only once the test has made its
    /// player; the switch turns the name into a request. A name added here without a case would
    /// send the valid ticket and fail on the expected 401.
    /// </summary>
    public static TheoryData<string> BadTickets => new() { "none", "unknown", "revoked", "deleted", "not bearer" };

    [Theory]
    [MemberData(nameof(BadTickets))]
    public async Task A_missing_unknown_or_revoked_ticket_gets_401_and_changes_nothing(string kind)
    {
        var player = await Api.NewPlayerAsync();
        string? ticket = player.Ticket;
        Action<HttpRequestMessage>? edit = null;
        switch (kind)
        {
            case "none": ticket = null; break;
            // Comes from the server's own generator but was never issued to a player, so its form
            // gives no reason to refuse it.
            case "unknown": ticket = Identity.Tickets.NewTicket(); break;
            case "revoked":
                // The local variable keeps the old ticket after logout, and that is what gets sent
                // below.
                Assert.True((await Api.PostAsync("/platform/logout", player, new { })).Json.GetProperty("ok").GetBoolean());
                break;
            case "deleted":
                var (_, deleted) = await Api.PostAsync("/platform/cloud/execute", player, new { functionName = "Account_DeleteMyTitlePlayer" });
                Assert.True(deleted.GetProperty("data").GetProperty("result").GetProperty("ok").GetBoolean());
                break;
            case "not bearer":
                ticket = null;
                // The ticket itself is valid here; only the scheme in front of it is wrong.
                edit = r => r.Headers.TryAddWithoutValidation("Authorization", "Basic " + player.Ticket);
                break;
        }
        // Read after the switch, so that a logout or deletion in the setup is not counted against
        // the refused request.
        var version = Api.Version(player);
        var (status, reply) = await Api.SendAsync(HttpMethod.Post, SettingRoutes.Toggle, ticket, new { key = "bgm", value = false }, edit);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("Unauthorized", reply.GetProperty("error").GetString());
        Assert.Equal(version, Api.Version(player));
        // The same credentials are tried on a read, so the refusal is shown not to be limited to
        // writes.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.SendAsync(HttpMethod.Get, UserRoutes.Exists, ticket, null, edit)).Status);
        // The refused write must not have brought the deleted save back.
        if (kind == "deleted") Assert.Null(fx.Host.Inspect.Player(player.Id).Save);
    }

    [Theory]
    [InlineData("bearer {0}")]
    [InlineData("BEARER    {0}  ")]
    [InlineData("Bearer Bearer {0}")]
    public async Task The_bearer_scheme_is_read_leniently(string header)
    {
        var player = await Api.NewPlayerAsync();
        // No ticket argument is given, so the callback supplies the header.
        // TryAddWithoutValidation lets the odd spacing and the doubled scheme through without the
        // client's own header parsing.
        var (status, reply) = await Api.SendAsync(HttpMethod.Get, UserRoutes.Exists, null, null,
            r => r.Headers.TryAddWithoutValidation("Authorization", string.Format(header, player.Ticket)));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(reply.GetProperty("exists").GetBoolean());
    }

    [Fact]
    public async Task The_total_refresh_refuses_another_players_uid_and_disagreeing_headers()
    {
        var player = await Api.NewPlayerAsync();
        var victim = await Api.NewPlayerAsync();
        // The ticket is good but the uid belongs to someone else: the caller is known and
        // therefore gets 403, not 401.
        var (forged, reply) = await Api.SendAsync(HttpMethod.Post, RefreshRoutes.Total, null, new { uid = victim.Id, tzOffsetMin = 540 },
            r => r.Headers.Add("X-Authorization", player.Ticket));
        Assert.Equal(HttpStatusCode.Forbidden, forged);
        Assert.Equal("IdentityMismatch", reply.GetProperty("error").GetString());

        // Both tickets are valid and the uid agrees with the bearer one, yet the two headers name
        // different players. Neither is preferred, so the request counts as unauthenticated.
        var (mixed, _) = await Api.SendAsync(HttpMethod.Post, RefreshRoutes.TotalSync, player.Ticket, new { uid = player.Id },
            r => r.Headers.Add("X-Authorization", victim.Ticket));
        Assert.Equal(HttpStatusCode.Unauthorized, mixed);

        // The same request without the second header passes, which pins the 401 on the
        // disagreement.
        var (own, ok) = await Api.SendAsync(HttpMethod.Post, RefreshRoutes.TotalSync, player.Ticket, new { uid = player.Id });
        Assert.Equal(HttpStatusCode.OK, own);
        Assert.True(ok.GetProperty("ok").GetBoolean());
    }

    [Theory]
    [InlineData("X-PlayFabId")]
    [InlineData("X-Uid")]
    public async Task The_test_grant_refuses_a_header_naming_another_player(string header)
    {
        var player = await Api.NewPlayerAsync();
        var victim = await Api.NewPlayerAsync();
        var (status, reply) = await Api.SendAsync(HttpMethod.Post, TestGrantRoutes.GrantUnit, player.Ticket, new { unitName = "Crimson Duelist" },
            r => r.Headers.Add(header, victim.Id));
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal("IdentityMismatch", reply.GetProperty("error").GetString());
        // A new player stands at version 1 and, as checked below, with 4 units, so these values
        // mean that neither side was touched.
        Assert.Equal(1, Api.Version(player));
        Assert.Equal(1, Api.Version(victim));
        Assert.Equal(4, Api.Save(victim).unitSaveData!.Count);

        // The header is compared, not forbidden: naming the caller's own id lets the grant
        // through.
        var (own, granted) = await Api.SendAsync(HttpMethod.Post, TestGrantRoutes.GrantUnit, player.Ticket, new { unitName = "Crimson Duelist" },
            r => r.Headers.Add(header, player.Id));
        Assert.Equal(HttpStatusCode.OK, own);
        Assert.True(granted.GetProperty("ok").GetBoolean(), granted.ToString());
        Assert.Equal(2, granted.GetProperty("saveVersion").GetInt64());
        // Relies on a granted unit being appended at the end of the list.
        var hero = Api.Save(player).unitSaveData!.Last();
        Assert.Equal("Crimson Duelist", hero.unitName);
        Assert.Matches("^[0-9a-f]{32}$", hero.uniqueId);
        Assert.True(Api.Save(player).codexUnitProgressData.IsKnownUnit("Crimson Duelist"));
    }

    [Fact]
    public async Task No_log_line_carries_a_ticket_a_custom_id_or_an_auth_code()
    {
        var player = await Api.NewPlayerAsync();
        // The random tail makes the code unique, so a match in the log could only come from this
        // request.
        var code = "gpg1.google-account-7." + Guid.NewGuid().ToString("N");
        await Api.PostAsync("/platform/account/link-google", player, new { serverAuthCode = code, forceLink = false });
        await Api.GetAsync(UserRoutes.Exists, player);
        await Api.SendAsync(HttpMethod.Get, UserRoutes.Exists, "Bearer " + player.Ticket, null);
        var lines = fx.LogLines.ToArray();
        Assert.NotEmpty(lines);
        // Guards the next assertion: without lines about this player, the absence of secrets would
        // prove nothing.
        Assert.Contains(lines, l => l.Contains("player=" + player.Id));
        Assert.DoesNotContain(lines, l => l.Contains(player.Ticket) || l.Contains(player.CustomId) || l.Contains(code));
    }
}
