/*
 * Posts each malformed body from BadBodies to each route in BodyRoutes and checks the HTTP status,
 * the refusal code and the player's save. BodyRouteNames gives xunit one case per route, and the
 * record type paired with the route decides which text fields are spoiled. The cases share the
 * class fixture's server, but each makes its own player, so one case's version check is not
 * disturbed by another.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Server.Tests;

/// <summary>
/// Bodies are strict JSON: bad text, comments, trailing commas, a bare null or nothing at all where a route takes a
/// body are refused with the route's own refusal code, and nothing changes.
/// </summary>
public sealed class StrictBodyTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    Api Api => fx.Api;

    /// <summary>Every route that reads a body, and the record it reads; "{id}" is the caller's player id.</summary>
    static readonly (string Route, Type? Record)[] BodyRoutes =
    [
        .. RequestRecordTests.ChangeRoutes.Select(r => (r.Route, (Type?)r.Record)),
        (UserRoutes.Bootstrap, null),
        (ServerHost.PlatformPrefix + "/" + PlatformRoutes.LoginCustomId, typeof(CustomIdLoginRequest)),
        (ServerHost.PlatformPrefix + "/" + PlatformRoutes.LoginGoogle, typeof(GoogleLoginRequest)),
        (ServerHost.PlatformPrefix + "/" + PlatformRoutes.LinkCustomId, typeof(LinkCustomIdRequest)),
        (ServerHost.PlatformPrefix + "/" + PlatformRoutes.LinkGoogle, typeof(LinkGoogleRequest)),
        (ServerHost.PlatformPrefix + "/" + PlatformRoutes.ProfileLanguage, typeof(ProfileLanguageRequest)),
        (ServerHost.PlatformPrefix + "/" + PlatformRoutes.TitleData, typeof(TitleDataRequest)),
        (ServerHost.PlatformPrefix + "/" + PlatformRoutes.StatisticsGet, typeof(GetStatisticsRequest)),
        (ServerHost.PlatformPrefix + "/" + PlatformRoutes.StatisticsUpdate, typeof(UpdateStatisticsRequest)),
        (ServerHost.PlatformPrefix + "/" + PlatformRoutes.CloudExecute, typeof(ExecuteFunctionRequest)),
        ("/dev/clock", typeof(DevClockRequest)),
        ("/dev/faults", typeof(DevFaultRequest)),
        ("/dev/players/{id}/level", typeof(DevLevelRequest)),
        ("/dev/seed/title-data", typeof(DevTitleDataRequest)),
    ];

    public static TheoryData<string> BodyRouteNames => [.. BodyRoutes.Select(r => r.Route)];

    /// <summary>The malformed bodies sent to a route: bad text in each of its text fields, and the shapes strict JSON forbids.</summary>
    static IEnumerable<(string Kind, byte[] Body)> BadBodies(Type? record)
    {
        // Serialises a default instance of the record and keeps the names of properties that come
        // out as null or as a string; null counts because an unset text field looks that way. The
        // record needs a parameterless constructor for this.
        var texts = record == null ? [] : JsonSerializer.SerializeToNode(Activator.CreateInstance(record)!, record, BackendJson.Options)!
            .AsObject().Where(kv => kv.Value is null || kv.Value.GetValueKind() == JsonValueKind.String).Select(kv => kv.Key).ToList();
        // A route with no record, or with no text field, still gets the four bad-text bodies under
        // this name.
        if (texts.Count == 0) texts.Add("note");
        foreach (var name in texts)
        {
            yield return ($"unpaired surrogate in {name}", Encoding.UTF8.GetBytes($"{{\"{name}\":\"a\\ud800b\"}}"));
            yield return ($"low surrogate first in {name}", Encoding.UTF8.GetBytes($"{{\"{name}\":\"\\udc00\\ud800\"}}"));
            // 0xC3 must be followed by a byte from 0x80 to 0xBF, and 0x28 is not one. The bytes
            // are spliced in raw because encoding a string cannot produce them.
            yield return ($"invalid UTF-8 in {name}", [.. Encoding.UTF8.GetBytes($"{{\"{name}\":\"a"), 0xC3, 0x28, .. "\"}"u8]);
            // 0xC0 0xAF spells "/" (0x2F) in two bytes where one is enough, which UTF-8 forbids.
            yield return ($"overlong UTF-8 in {name}", [.. Encoding.UTF8.GetBytes($"{{\"{name}\":\""), 0xC0, 0xAF, .. "\"}"u8]);
        }
        // 0xFF cannot occur in UTF-8. From here on the bodies do not depend on the record, so they
        // are made once.
        yield return ("invalid UTF-8 in a key", [.. "{\"a"u8, 0xFF, .. "\":1}"u8]);
        yield return ("a comment", "{/* note */}"u8.ToArray());
        yield return ("a line comment", "{}\n// note"u8.ToArray());
        yield return ("a trailing comma", "{\"x\":1,}"u8.ToArray());
        yield return ("a trailing comma in a list", "{\"x\":[1,]}"u8.ToArray());
        yield return ("an empty body", []);
        yield return ("only blanks", " \r\n"u8.ToArray());
        // Valid JSON that yields no record, so strict parsing alone would let it through.
        yield return ("a bare null", "null"u8.ToArray());
    }

    [Theory]
    [MemberData(nameof(BodyRouteNames))]
    public async Task A_malformed_body_is_refused_with_the_routes_code_and_changes_nothing(string route)
    {
        // Single throws if a route is listed twice, so route strings must stay unique in the
        // table.
        var (_, record) = BodyRoutes.Single(r => r.Route == route);
        var player = await Api.NewPlayerAsync();
        var version = Api.Version(player);
        var path = route.Replace("{id}", player.Id);
        foreach (var (kind, body) in BadBodies(record))
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path);
            // One request shape serves all the route families, so it carries the ticket under both
            // headers and the player id too; a refusal for missing credentials would not test the
            // body.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
            request.Headers.Add("X-Authorization", player.Ticket);
            request.Headers.Add("X-PlayFabId", player.Id);
            // Sends the bytes untouched; StringContent would encode a string and could not carry
            // the invalid UTF-8.
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await Api.Http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // Bootstrap answers a bad body with 422; the other routes answer 200 and put the
            // refusal in the JSON.
            var expected = route == UserRoutes.Bootstrap ? HttpStatusCode.UnprocessableEntity : HttpStatusCode.OK;
            Assert.True(response.StatusCode == expected, $"{route}, {kind}: {(int)response.StatusCode} {text}");
            var reply = JsonDocument.Parse(text).RootElement;
            // Platform replies nest the code in error.name. For the rest errorCode wins over error
            // when a reply has both.
            var code = route.StartsWith(ServerHost.PlatformPrefix + "/", StringComparison.Ordinal) ? reply.GetProperty("error").GetProperty("name")
                : reply.TryGetProperty("errorCode", out var envelope) ? envelope : reply.GetProperty("error");
            var refusal = route.StartsWith(ServerHost.PlatformPrefix + "/", StringComparison.Ordinal) ? "InvalidArguments" : BackendErrors.BadRequest;
            Assert.True(code.GetString() == refusal, $"{route}, {kind}: {text}");
        }
        // Compared once after all the bodies, so a single one that was accepted and saved fails
        // the route.
        Assert.Equal(version, Api.Version(player));
        Assert.NotNull(Api.Save(player));
    }
}
