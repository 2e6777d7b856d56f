using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;

namespace Umbrafell.Server.GameApi;

/// <summary>The development grant of one hero by name; mapped only in development mode.</summary>
public static class TestGrant
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(TestGrantRoutes.GrantUnit, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            if (!await Auth.ClaimAsync(http, caller, http.Request.Headers["X-PlayFabId"].ToString())) return;
            if (!await Auth.ClaimAsync(http, caller, http.Request.Headers["X-Uid"].ToString())) return;
            var body = await Body.ReadAsync(http.Request);
            var unitName = body.String("unitName") is { Length: > 0 } n ? n.Trim() : new TestGrantRequest().UnitName;
            var result = await s.Runner.RunAsync(caller, null,
                code => new TestGrantReply { Error = code },
                change =>
                {
                    var units = s.Content.Units;
                    var factory = new UnitDataInitializer(units, new HeroDataContext(s.Content.Skills, units.StatsCoefficients));
                    var hero = units.AllAllyUnitData.ContainsKey(unitName) ? factory.CreateInitialBaseUnitSaveData(unitName) : null;
                    if (hero == null)
                        return Outcome<TestGrantReply>.Refuse("UnknownUnit", new TestGrantReply { Error = "UnknownUnit", ErrorDetail = "no hero of that name" });
                    change.Save.UnitAddIfNotExists(hero);
                    change.Save.codexUnitProgressData.TryAddEntry(hero.unitName);
                    change.SaveChanged = true;
                    return Outcome<TestGrantReply>.Accept(v => new TestGrantReply { Ok = true, SaveVersion = v });
                });
            await Replies.Json(http, result.Reply, result.Refusal);
        });
    }
}
