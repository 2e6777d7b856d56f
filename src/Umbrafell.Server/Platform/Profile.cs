/*
 * Handles four platform operations: setting the profile language, reading title data, and reading
 * and creating statistics. Each handler checks the ticket first and stops if CallerAsync has
 * already replied. Writes go through a committed transaction and reads through a plain connection,
 * both closed before the success reply is sent.
 */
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
            var request = await Body.ReadAsync<ProfileLanguageRequest>(http.Request);
            var (entityId, language) = (request.EntityId, request.Language);
            // && binds before ||, so this refuses either someone else's profile or an unlisted
            // language. An empty entity id means the caller's own profile.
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
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            var keys = (await Body.ReadAsync<TitleDataRequest>(http.Request)).Keys;
            // Stored title data goes through News.ForCaller before it leaves, since the raw news
            // table holds targeting for other players.
            Dictionary<string, string> data;
            using (var db = s.Store.Open())
                data = News.ForCaller(new TitleDataRepository(db).Get(keys), caller.PlayerId, s.Clock.UtcNow);
            await PlatformApi.Ok(http, new TitleDataData { Data = data });
        });

        PlatformApi.Map(app, PlatformRoutes.StatisticsGet, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            var names = (await Body.ReadAsync<GetStatisticsRequest>(http.Request)).Names;
            List<(string Name, long Value)> rows;
            using (var db = s.Store.Open())
                rows = new StatisticsRepository(db).Get(caller.PlayerId, names);
            // Values are stored as long but sent as int, so they are clamped: 3,000,000,000 goes
            // out as 2,147,483,647 instead of wrapping to a negative number.
            await PlatformApi.Ok(http, new StatisticsData
            {
                Statistics = rows.Select(r => new StatisticValue { Name = r.Name, Value = (int)Math.Clamp(r.Value, int.MinValue, int.MaxValue) }).ToList(),
            });
        });

        PlatformApi.Map(app, PlatformRoutes.StatisticsUpdate, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            // Values are read as whole numbers of any size, so one out of range is refused as not allowed rather than as a bad body.
            var body = await Body.ReadAsync(http.Request);
            // Field names come from the contract types, so this hand-read body follows the same
            // wire names as bound requests.
            string Field<T>(string property) where T : class, new() => RequestBinding.WireName<T>(property);
            // A missing list becomes empty and a missing name becomes "", and both are refused
            // below. A missing value counts as 0, so an entry naming only the trophy statistic is
            // accepted.
            var updates = (body.Objects(Field<UpdateStatisticsRequest>(nameof(UpdateStatisticsRequest.Statistics))) ?? [])
                .Select(o => (Name: o.String(Field<StatisticValue>(nameof(StatisticValue.Name))) ?? "", Value: o.Long(Field<StatisticValue>(nameof(StatisticValue.Value))) ?? 0))
                .ToList();
            // Trophies are written by the arena settlement only; a client may just create its missing zero.
            if (updates.Count == 0 || updates.Any(u => u.Name != PlatformRoutes.ArenaTrophy || u.Value != 0))
            {
                await PlatformApi.Fail(http, "StatisticUpdateNotAllowed", "Statistics are written by the game server.");
                return;
            }
            // However many valid entries the request holds, they all ask for the same zero, so one
            // create covers them.
            bool created;
            using (var db = await s.Store.BeginAsync())
            {
                // Creates only when the row is absent and reports false otherwise, so a client
                // cannot reset trophies it has already earned to zero.
                created = new StatisticsRepository(db).TryCreate(caller.PlayerId, PlatformRoutes.ArenaTrophy, 0, s.Now());
                db.Commit();
            }
            if (!created) await PlatformApi.Fail(http, "StatisticUpdateNotAllowed", "The statistic exists already.");
            else await PlatformApi.Ok(http);
        });
    }
}
