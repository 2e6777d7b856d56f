/*
 * Adds one hero to the caller's save by name, through a single POST route. The handler turns away
 * remote callers before it opens the request, then builds the hero from the server's unit content
 * inside the change and records it in both the hero list and the codex. RunAsync gets no
 * operation, so a repeated request runs the change again.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;

namespace Umbrafell.Server.GameApi;

/// <summary>The development grant of one hero by name; mapped only in development mode.</summary>
public static class TestGrant
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(TestGrantRoutes.GrantUnit, async http =>
        {
            // A development feature: answered to this machine only, like the /dev routes.
            if (http.Connection.RemoteIpAddress is not { } remote || !System.Net.IPAddress.IsLoopback(remote))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            if (await GameRequest.OpenAsync<TestGrantRequest>(http, s, headers: IdentityHeaders.PlayFabId | IdentityHeaders.Uid) is not { } request) return;
            // Only a null or empty name takes the request record's default; a name of spaces is
            // trimmed to empty text and looked up as such.
            var unitName = request.Fields.UnitName is { Length: > 0 } n ? n.Trim() : new TestGrantRequest().UnitName;
            await request.RunAsync(null,
                code => new TestGrantReply { Error = code },
                change =>
                {
                    var units = s.Content.Units;
                    var factory = new UnitDataInitializer(units, new HeroDataContext(s.Content.Skills, units.StatsCoefficients));
                    // The key test comes first so that the factory is asked only for names the
                    // content holds.
                    var hero = units.AllAllyUnitData.ContainsKey(unitName) ? factory.CreateInitialBaseUnitSaveData(unitName) : null;
                    if (hero == null)
                        return Outcome<TestGrantReply>.Refuse("UnknownUnit", new TestGrantReply { Error = "UnknownUnit", ErrorDetail = "no hero of that name" });
                    change.Save.UnitAddIfNotExists(hero);
                    change.Save.codexUnitProgressData.TryAddEntry(hero.unitName);
                    // Set even when the hero was already there, so a repeat still counts as a
                    // change to the save.
                    change.SaveChanged = true;
                    return Outcome<TestGrantReply>.Accept(v => new TestGrantReply { Ok = true, SaveVersion = v });
                });
        });
    }
}
