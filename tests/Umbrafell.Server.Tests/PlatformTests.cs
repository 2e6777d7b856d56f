/*
 * Checks the platform routes over HTTP against one test server that xUnit shares among the tests
 * of this class. State left by one test is still there for the next, so the tests log in players
 * of their own and build Google account names from a new GUID. A test sends a request through Api,
 * which yields the HTTP status and the parsed JSON, and then reads the ok flag, the error or the
 * data. The deletion test also looks into the server's stored state.
 */
using System.Text.Json;

namespace Umbrafell.Server.Tests;

/// <summary>The platform stand-in: logins, links, profile language, title data, statistics, account deletion.</summary>
public sealed class PlatformTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    Api Api => fx.Api;

    /// <summary>
    /// GetProperty throws when a name is absent, so a reply without an error object fails the test
    /// here, before names are compared.
    /// </summary>
    static string Error(JsonElement reply) => reply.GetProperty("error").GetProperty("name").GetString()!;

    /// <summary>
    /// Each row is wrong in one respect: the title, an empty id, an id of 101 characters, or an id
    /// without an account while createAccount is false. The last uses a new GUID so that no earlier
    /// login can have created it.
    /// </summary>
    public static TheoryData<object, string> LoginRefusals => new()
    {
        { new { titleId = "other-title", customId = "a", createAccount = true }, "TitleNotFound" },
        { new { titleId = "umbrafell-local", customId = "", createAccount = true }, "InvalidArguments" },
        { new { titleId = "umbrafell-local", customId = new string('c', 101), createAccount = true }, "InvalidArguments" },
        { new { titleId = "umbrafell-local", customId = Guid.NewGuid().ToString(), createAccount = false }, "AccountNotFound" },
    };

    [Theory]
    [MemberData(nameof(LoginRefusals))]
    public async Task Custom_id_login_refusals(object body, string name)
    {
        var (_, reply) = await Api.PostAsync("/platform/login/custom-id", null, body);
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal(name, Error(reply));
        // Integer division drops the last three digits, so any code from 9000 to 9999 passes: 9001
        // / 1000 * 1000 is 9000.
        Assert.Equal(9000, reply.GetProperty("error").GetProperty("code").GetInt32() / 1000 * 1000);
    }

    [Fact]
    public async Task The_same_custom_id_logs_into_the_same_account_with_a_new_ticket()
    {
        var first = await Api.LoginAsync();
        var second = await Api.LoginAsync(first.CustomId);
        Assert.Equal(first.Id, second.Id);
        Assert.NotEqual(first.Ticket, second.Ticket);
        Assert.Matches("^[a-z0-9]{12}$", first.Id);
        Assert.Equal(43, first.Ticket.Length);

        var (_, info) = await Api.PostAsync("/platform/account/info", second, new { });
        var data = info.GetProperty("data");
        Assert.Equal(first.Id, data.GetProperty("playerId").GetString());
        Assert.Equal("", data.GetProperty("customId").GetProperty("customId").GetString());
        Assert.Equal(JsonValueKind.Null, data.GetProperty("googlePlayGames").ValueKind);
        // Logging in by custom id has already linked one to this account, so a second id is
        // refused while forceLink is false.
        var (_, relink) = await Api.PostAsync("/platform/account/link-custom-id", second, new { customId = "x", forceLink = false });
        Assert.Equal("AccountAlreadyLinked", Error(relink));
        Assert.Equal(1011, relink.GetProperty("error").GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task A_google_code_is_good_once_and_an_account_links_one_google_account()
    {
        var player = await Api.LoginAsync();
        var google = "g" + Guid.NewGuid().ToString("N")[..10];
        // The middle part names the Google account and the last makes the code different. The
        // steps below change n1 to n2 and n3 to get unused codes for the same account.
        var code = $"gpg1.{google}.n1";
        Assert.True((await Api.PostAsync("/platform/account/link-google", player, new { serverAuthCode = code })).Json.GetProperty("ok").GetBoolean());
        // The link above used up this code, so it is refused even for a login that may create an
        // account.
        var (_, reused) = await Api.PostAsync("/platform/login/google", null, new { titleId = "umbrafell-local", serverAuthCode = code, createAccount = true });
        Assert.Equal("InvalidAuthCode", Error(reused));
        var (_, malformed) = await Api.PostAsync("/platform/login/google", null, new { titleId = "umbrafell-local", serverAuthCode = "nonsense", createAccount = true });
        Assert.Equal("InvalidAuthCode", Error(malformed));

        // With createAccount false, this login can succeed only through the link made earlier, so
        // the player id must match.
        var (_, login) = await Api.PostAsync("/platform/login/google", null, new { titleId = "umbrafell-local", serverAuthCode = $"gpg1.{google}.n2", createAccount = false });
        Assert.Equal(player.Id, login.GetProperty("data").GetProperty("playerId").GetString());
        var other = await Api.LoginAsync();
        var (_, claimed) = await Api.PostAsync("/platform/account/link-google", other, new { serverAuthCode = $"gpg1.{google}.n3" });
        Assert.Equal("LinkedAccountAlreadyClaimed", Error(claimed));
        Assert.Equal(1012, claimed.GetProperty("error").GetProperty("code").GetInt32());

        Assert.True((await Api.PostAsync("/platform/account/unlink-google", player, new { })).Json.GetProperty("ok").GetBoolean());
        var (_, again) = await Api.PostAsync("/platform/account/unlink-google", player, new { });
        Assert.Equal(1014, again.GetProperty("error").GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task Profile_language_title_data_and_statistics()
    {
        var player = await Api.LoginAsync();
        Assert.True((await Api.PostAsync("/platform/profile/language", player, new { entityId = player.Id, language = "ja" })).Json.GetProperty("ok").GetBoolean());
        Assert.Equal("InvalidArguments", Error((await Api.PostAsync("/platform/profile/language", player, new { entityId = player.Id, language = "zh" })).Json));

        var (_, title) = await Api.PostAsync("/platform/title-data", player, new { keys = new[] { "LatestVersion", "Missing" } });
        var data = title.GetProperty("data").GetProperty("data");
        Assert.Equal("0.1.0", data.GetProperty("LatestVersion").GetString());
        // An unknown key is left out of the reply; it neither fails the request nor comes back as
        // null.
        Assert.False(data.TryGetProperty("Missing", out _));

        var (_, none) = await Api.PostAsync("/platform/statistics/get", player, new { names = new[] { "ArenaTrophy" } });
        // A statistic not yet written has no entry at all. After the accepted write of 0 below,
        // the same query returns an entry whose value is 0, so callers must tell the two apart.
        Assert.Empty(none.GetProperty("data").GetProperty("statistics").EnumerateArray());
        Assert.Equal("StatisticUpdateNotAllowed", Error((await Api.PostAsync("/platform/statistics/update", player,
            new { statistics = new[] { new { name = "ArenaTrophy", value = 5000 } } })).Json));
        Assert.True((await Api.PostAsync("/platform/statistics/update", player,
            new { statistics = new[] { new { name = "ArenaTrophy", value = 0 } } })).Json.GetProperty("ok").GetBoolean());
        var (_, one) = await Api.PostAsync("/platform/statistics/get", player, new { names = new[] { "ArenaTrophy" } });
        Assert.Equal(0, one.GetProperty("data").GetProperty("statistics")[0].GetProperty("value").GetInt32());
    }

    [Fact]
    public async Task Account_deletion_removes_the_state_and_the_custom_id_then_starts_a_new_account()
    {
        var player = await Api.NewPlayerAsync();
        // A session has to begin first so that there is a lease to remove; otherwise the null
        // check on Lease would prove nothing.
        await Api.PostAsync(Backend.Contracts.SessionRoutes.Begin, player, new { deviceId = "d" });
        var (_, reply) = await Api.PostAsync("/platform/cloud/execute", player, new { functionName = "Account_DeleteMyTitlePlayer", argument = (object?)null });
        var result = reply.GetProperty("data").GetProperty("result");
        Assert.True(result.GetProperty("ok").GetBoolean());
        Assert.Equal("title", result.GetProperty("scope").GetString());
        var gone = fx.Host.Inspect.Player(player.Id);
        Assert.Null(gone.Save);
        Assert.Null(gone.Lease);
        Assert.Equal("InvalidSessionTicket", Error((await Api.PostAsync("/platform/account/info", player, new { })).Json));
        // The custom id is free again, so the same login makes a new account. Its ticket serves
        // the last check, as the old one is refused.
        var fresh = await Api.LoginAsync(player.CustomId);
        Assert.NotEqual(player.Id, fresh.Id);
        Assert.Equal("FunctionNotFound", Error((await Api.PostAsync("/platform/cloud/execute", fresh, new { functionName = "Nope" })).Json));
    }
}
