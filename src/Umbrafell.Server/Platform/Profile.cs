using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Platform;

/// <summary>Profile language, title data and player statistics of the platform stand-in.</summary>
public static class Profile
{
    public static void Map(WebApplication app, ServerServices s)
    {
        PlatformApi.Map(app, PlatformRoutes.ProfileLanguage, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            var body = await Body.ReadAsync(http.Request);
            var entityId = body.String("entityId") ?? "";
            var language = body.String("language") ?? "";
            if (entityId.Length > 0 && entityId != caller.PlayerId || !GameLocaleCodes.ProfileLanguages.Contains(language))
            {
                await PlatformApi.Fail(http, "InvalidArguments", "Unknown profile or language.");
                return;
            }
            using (var db = await s.Store.BeginAsync())
            {
                new AccountRepository(db).SetProfileLanguage(caller.PlayerId, language);
                db.Commit();
            }
            await PlatformApi.Ok(http);
        });

        PlatformApi.Map(app, PlatformRoutes.TitleData, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is null) return;
            var body = await Body.ReadAsync(http.Request);
            var keys = body.Strings("keys") ?? [];
            Dictionary<string, string> data;
            using (var db = s.Store.Open())
                data = new TitleDataRepository(db).Get(keys);
            await PlatformApi.Ok(http, new TitleDataData { Data = data });
        });

        PlatformApi.Map(app, PlatformRoutes.StatisticsGet, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            var body = await Body.ReadAsync(http.Request);
            var names = body.Strings("names") ?? [];
            List<(string Name, long Value)> rows;
            using (var db = s.Store.Open())
                rows = new StatisticsRepository(db).Get(caller.PlayerId, names);
            await PlatformApi.Ok(http, new StatisticsData
            {
                Statistics = rows.Select(r => new StatisticValue { Name = r.Name, Value = (int)Math.Clamp(r.Value, int.MinValue, int.MaxValue) }).ToList(),
            });
        });

        PlatformApi.Map(app, PlatformRoutes.StatisticsUpdate, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            var body = await Body.ReadAsync(http.Request);
            var updates = (body.Objects("statistics") ?? []).Select(o => (Name: o.String("name") ?? "", Value: o.Long("value") ?? 0)).ToList();
            // Trophies are written by the arena settlement only; a client may just create its missing zero.
            if (updates.Count == 0 || updates.Any(u => u.Name != PlatformRoutes.ArenaTrophy || u.Value != 0))
            {
                await PlatformApi.Fail(http, "StatisticUpdateNotAllowed", "Statistics are written by the game server.");
                return;
            }
            bool created;
            using (var db = await s.Store.BeginAsync())
            {
                created = new StatisticsRepository(db).TryCreate(caller.PlayerId, PlatformRoutes.ArenaTrophy, 0, s.Now());
                db.Commit();
            }
            if (!created) await PlatformApi.Fail(http, "StatisticUpdateNotAllowed", "The statistic exists already.");
            else await PlatformApi.Ok(http);
        });
    }
}
