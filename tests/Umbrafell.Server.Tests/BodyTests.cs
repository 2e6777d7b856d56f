/*
 * Sends raw request texts, past any client serializer, to check how the server reads bodies. The
 * setting toggle serves as the probe: a new player has version 1 and bgm on, so a body that was
 * applied shows as version 2 and bgm off, and a refused one leaves both as they were. The server
 * is shared by all cases through the class fixture, so each case creates its own player. The last
 * two tests cover routes with other error envelopes and requests whose body is empty or absent.
 */
using System.Net;
using System.Text;
using Umbrafell.Backend.Contracts;

namespace Umbrafell.Server.Tests;

/// <summary>Bodies are read leniently, and one that cannot be used gets a clear refusal and changes nothing.</summary>
public sealed class BodyTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    Api Api => fx.Api;

    /// <summary>
    /// The first string only labels the case in a failure message; the second is sent as it stands.
    /// "KEY" clashes with "key" because names are matched in any case. In "deep" and "huge" the key
    /// and value are fine, so the refusal comes from the 200 nested arrays or the padding of 5
    /// &lt;&lt; 20 = 5,242,880 characters.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "not json", "key=bgm&value=false" },
        { "truncated", "{\"key\":\"bgm\",\"value\":" },
        { "an array", "[{\"key\":\"bgm\",\"value\":false}]" },
        { "a number", "42" },
        { "value of the wrong type", "{\"key\":\"bgm\",\"value\":{\"a\":1}}" },
        { "key of the wrong type", "{\"key\":[\"bgm\"],\"value\":false}" },
        { "the same key twice", "{\"key\":\"bgm\",\"KEY\":\"sfx\",\"value\":false}" },
        { "deep", "{\"key\":\"bgm\",\"value\":false,\"x\":" + new string('[', 200) + new string(']', 200) + "}" },
        { "huge", "{\"key\":\"bgm\",\"value\":false,\"pad\":\"" + new string('x', 5 << 20) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_body_that_cannot_be_used_is_refused_and_changes_nothing(string kind, string text)
    {
        var player = await Api.NewPlayerAsync();
        var (status, reply) = await Api.SendTextAsync(HttpMethod.Post, SettingRoutes.Toggle, player.Ticket, text);
        // This route reports a refusal inside a 200 reply, so the status alone does not show
        // whether the toggle was applied.
        Assert.True(status == HttpStatusCode.OK, kind);
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal("BadRequest", reply.GetProperty("error").GetString());
        Assert.Equal(1, Api.Version(player));
        Assert.True(Api.Save(player).gameSettings.bgm);

        // The bootstrap client counts any 2xx as success, so its refusal of a bad body is a 422.
        var fresh = await Api.LoginAsync();
        // This player has only logged in and has no save yet, hence version 0. The same bad text
        // must not create one.
        var (boot, _) = await Api.SendTextAsync(HttpMethod.Post, UserRoutes.Bootstrap, fresh.Ticket, text);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, boot);
        Assert.Equal(0, Api.Version(fresh));
    }

    /// <summary>
    /// Every row asks for the same change, bgm off, so one set of asserts fits them all. A null
    /// content type means the header is left out.
    /// </summary>
    public static TheoryData<string, string?, string> LenientBodies => new()
    {
        { "charset content type", "application/json; charset=utf-8", "{\"key\":\"bgm\",\"value\":false}" },
        { "no content type", null, "{\"key\":\"bgm\",\"value\":false}" },
        { "text content type", "text/plain", "{\"key\":\"bgm\",\"value\":false}" },
        { "keys in any case", "application/json", "{\"KEY\":\"bgm\",\"Value\":false}" },
        { "flag as text", "application/json", "{\"key\":\"bgm\",\"value\":\"false\"}" },
        { "unknown keys and nulls", "application/json", "{\"key\":\"bgm\",\"value\":false,\"debug\":null,\"extra\":[null,1]}" },
        { "byte order mark", "application/json", "\uFEFF{\"key\":\"bgm\",\"value\":false}" },
    };

    [Theory]
    [MemberData(nameof(LenientBodies))]
    public async Task Bodies_the_clients_send_are_read_whatever_their_headers_and_spelling(string kind, string? contentType, string text)
    {
        var player = await Api.NewPlayerAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, SettingRoutes.Toggle);
        request.Headers.Authorization = new("Bearer", player.Ticket);
        // ByteArrayContent sets no Content-Type of its own, unlike StringContent, which is what
        // makes the case without the header possible. The byte order mark is encoded along with
        // the text and arrives as the first bytes of the body.
        request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
        // Added without validation so that the header goes out exactly as the row spells it.
        if (contentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await Api.Http.SendAsync(request);
        var reply = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, kind);
        Assert.Contains("\"ok\":true", reply);
        Assert.Equal(2, Api.Version(player));
        Assert.False(Api.Save(player).gameSettings.bgm);
    }

    [Fact]
    public async Task The_platform_and_the_season_pass_refuse_a_bad_body_in_their_own_envelope()
    {
        var player = await Api.NewPlayerAsync();
        // An array stands where the language text belongs. The platform answers with an error
        // object that has a name, the season pass with a flat errorCode, so each client finds the
        // refusal where it looks for it.
        var (_, platform) = await Api.SendTextAsync(HttpMethod.Post, "/platform/profile/language", player.Ticket, "{\"language\":[1]}");
        Assert.Equal("InvalidArguments", platform.GetProperty("error").GetProperty("name").GetString());
        var (_, pass) = await Api.SendTextAsync(HttpMethod.Post, SeasonPassRoutes.QuestSync, player.Ticket, "{\"force\":{}}");
        Assert.Equal("BadRequest", pass.GetProperty("errorCode").GetString());
        // One version check covers both refusals, since neither may write to the save.
        Assert.Equal(1, Api.Version(player));
    }

    [Fact]
    public async Task A_get_with_a_content_type_and_a_post_without_a_body_to_a_route_that_takes_none_are_served()
    {
        var player = await Api.NewPlayerAsync();
        // The empty content is attached only to put a Content-Type header on a GET, which must not
        // make the server expect a body.
        var (get, _) = await Api.SendTextAsync(HttpMethod.Get, UserRoutes.Exists, player.Ticket, null,
            r => r.Content = new StringContent("", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, get);
        // A route that takes no body reads none; one that takes a body refuses an empty one (StrictBodyTests).
        var (post, reply) = await Api.SendTextAsync(HttpMethod.Post, "/platform/" + PlatformRoutes.AccountInfo, player.Ticket, null);
        Assert.Equal(HttpStatusCode.OK, post);
        Assert.True(reply.GetProperty("ok").GetBoolean());
    }
}
