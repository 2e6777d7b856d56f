/*
 * Checks that the server and its clients agree on the body of each game route, with one table,
 * ChangeRoutes, pairing a route with the record its clients send. The first test finds the route
 * constants by reflection and fails when one that takes a POST is missing from the table. The
 * table then feeds two theories: one posts badly typed fields to the running server, the other
 * sends filled records through the binder in memory and compares what comes back. The helpers at
 * the end build the filled samples and rewrite their JSON as a lenient client might.
 */
using System.Net;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;
using static Umbrafell.Backend.Contracts.ApplyBattleResultApiWire;
using static Umbrafell.Backend.Contracts.DungeonApiWire;
using static Umbrafell.Backend.Contracts.DungeonStartFlowApiWire;
using static Umbrafell.Backend.Contracts.EpisodeApiWire;
using static Umbrafell.Backend.Contracts.StandbyUnitsApiWire;

namespace Umbrafell.Server.Tests;

/// <summary>Every game route reads its body through the shared request record the clients write, after one common opening.</summary>
public sealed class RequestRecordTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The class fixture is one host shared by the tests here, so a test that needs a player signs
    /// in a new one instead of relying on state left by another.
    /// </summary>
    Api Api => fx.Api;

    /// <summary>Each state-changing game route and the record its clients send.</summary>
    internal static readonly (string Route, Type Record)[] ChangeRoutes =
    [
        (SessionRoutes.Begin, typeof(SessionRequest)),
        (SessionRoutes.Touch, typeof(SessionRequest)),
        (RefreshRoutes.Total, typeof(TotalRefreshRequest)),
        (RefreshRoutes.TotalSync, typeof(TotalSyncRequest)),
        (TutorialRoutes.Completed, typeof(TutorialCompletedRequest)),
        (SettingRoutes.NicknamePrecheck, typeof(NicknameRequest)),
        (SettingRoutes.NicknameFinalize, typeof(NicknameRequest)),
        (SettingRoutes.ProfileUnit, typeof(ProfileUnitRequest)),
        (SettingRoutes.Locale, typeof(LocaleRequest)),
        (SettingRoutes.Toggle, typeof(ToggleRequest)),
        (RegenRoutes.Tick, typeof(RegenTickRequest)),
        (QuestRoutes.Sync, typeof(QuestSyncRequest)),
        (QuestRoutes.ProgressBatch, typeof(QuestProgressBatchRequest)),
        (QuestRoutes.Claim, typeof(QuestClaimRequest)),
        (EventRoutes.Sync, typeof(EventSyncRequest)),
        (EventRoutes.Progress, typeof(EventProgressRequest)),
        (EventRoutes.ClaimStep, typeof(EventClaimStepRequest)),
        (SeasonPassRoutes.QuestSync, typeof(SeasonPassQuestSyncRequest)),
        (SeasonPassRoutes.RewardSync, typeof(SeasonPassRewardSyncRequest)),
        (SeasonPassRoutes.ProgressBatch, typeof(SeasonPassProgressBatchRequest)),
        (SeasonPassRoutes.ClaimMission, typeof(SeasonPassClaimMissionRequest)),
        (SeasonPassRoutes.ClaimStep, typeof(SeasonPassClaimStepRequest)),
        (DungeonRoutes.Enter, typeof(EnterConsumeEntryRequest)),
        (DungeonRoutes.Confirm, typeof(ConfirmBattleEnteredRequest)),
        (DungeonRoutes.Reconcile, typeof(ReconcileEnterRequest)),
        (DungeonRoutes.Ensure, typeof(EnsureDungeonRequest)),
        (DungeonRoutes.ClaimAllStars, typeof(ClaimAllStarsRewardRequest)),
        (DungeonRoutes.ApplyBattleResult, typeof(Req)),
        (EpisodeRoutes.LastPlayed, typeof(RecordLastPlayedRequest)),
        (EpisodeRoutes.TowerMonthlyReset, typeof(InfiniteTowerMonthlyResetRequest)),
        (EpisodeRoutes.StandbyUnits, typeof(SetReq)),
        (UpgradeRoutes.LevelUp, typeof(UpgradeLevelUpRequest)),
        (UpgradeRoutes.RankUp, typeof(UpgradeRankUpRequest)),
        (UpgradeRoutes.SkillUp, typeof(SkillUpRequest)),
        (UpgradeRoutes.StealSkill, typeof(StealSkillRequest)),
        (UpgradeRoutes.RemoveStolenSkill, typeof(RemoveStolenSkillRequest)),
        (UpgradeRoutes.Awaken, typeof(UpgradeAwakenRequest)),
        (UpgradeRoutes.Promote, typeof(PromoteRequest)),
        (UpgradeRoutes.Trait, typeof(TraitUpgradeRequest)),
        (UpgradeRoutes.TraitReset, typeof(TraitResetRequest)),
        (UpgradeRoutes.AwakenCraftPotion, typeof(PotionCraftRequest)),
        (UpgradeRoutes.SkillStoneCraft, typeof(SkillStoneCraftRequest)),
        (UnitLockRoutes.LockToggle, typeof(UnitLockToggleRequest)),
        (GachaRoutes.UnitGacha, typeof(UnitGachaRequest)),
        (UnitVoteRoutes.Vote, typeof(UnitVoteRequest)),
        (UnitVoteRoutes.Summary, typeof(UnitVoteSummaryRequest)),
        (CodexRoutes.UnitRewardClaim, typeof(CodexUnitRewardRequest)),
        (ShopRoutes.Purchase, typeof(ShopPurchaseRequest)),
        (FreeGemRoutes.Claim, typeof(FreeGemApiWire.ClaimReqDto)),
        (YearlyRoutes.Claim, typeof(YearlyFreeRewardApiWire.ClaimReq)),
        (TestGrantRoutes.GrantUnit, typeof(TestGrantRequest)),
        (DevRoutes.GoldAdd, typeof(DevGoldRequest)),
        (EquipmentRoutes.Equip, typeof(ServerEquipmentApiWire.EquipRequest)),
        (EquipmentRoutes.Unequip, typeof(ServerEquipmentApiWire.EquipRequest)),
        (EquipmentRoutes.Upgrade, typeof(ServerEquipmentUpgradeApiWire.LevelUpManyRequest)),
        (EquipmentRoutes.Sell, typeof(ServerEquipmentApiWire.SellRequest)),
        (EquipmentRoutes.Create, typeof(ServerEquipmentApiWire.CreateRequest)),
        (EnergyRefillRoutes.Item, typeof(EnergyRefillApiWire.RefillRequest)),
        (EnergyRefillRoutes.Ad, typeof(EnergyRefillApiWire.RefillRequest)),
        (EnergyRefillRoutes.Gem, typeof(EnergyRefillApiWire.RefillRequest)),
        (CapacityRoutes.Expand, typeof(UnitCapacityApiWire.ExpandRequest)),
    ];

    /// <summary>The first save's upload: its body is the save document, not a request record.</summary>
    static readonly string[] SaveUploads = [UserRoutes.Bootstrap];

    /// <summary>
    /// Only the route text is handed to the theory, which looks its record up again in
    /// ChangeRoutes. Several routes may share a record, but a route may stand in the table only
    /// once.
    /// </summary>
    public static TheoryData<string> ChangeRouteNames => [.. ChangeRoutes.Select(r => r.Route)];

    /// <summary>
    /// Works from the constants, not from the table, so a newly added route that answers a POST
    /// fails here until it gets a row in ChangeRoutes or an entry in SaveUploads.
    /// </summary>
    [Fact]
    public async Task Every_game_route_that_takes_a_post_is_in_the_table()
    {
        // Reflection shows a static class as both abstract and sealed. IsLiteral keeps only const
        // fields, so a path held in a static readonly field would not be found, nor would one in a
        // class whose name does not end in Routes.
        var routes = typeof(UserRoutes).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(UserRoutes).Namespace && t.IsAbstract && t.IsSealed && t.Name.EndsWith("Routes", StringComparison.Ordinal))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.GetRawConstantValue() is string path && path.StartsWith('/'))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Distinct()
            .ToList();
        // Proves that the search found something: with an empty list the loop below would pass
        // without checking a single route.
        Assert.Contains(DungeonRoutes.ApplyBattleResult, routes);
        foreach (var route in routes)
        {
            // A route that is GET only answers a POST with 405.
            var (status, _) = await Api.SendTextAsync(HttpMethod.Post, route, null, "{}");
            // Any other status, the 401 for the missing ticket included, counts as taking a POST,
            // and the route must then be known.
            if (status == HttpStatusCode.MethodNotAllowed) continue;
            Assert.True(ChangeRoutes.Any(r => r.Route == route) || SaveUploads.Contains(route), $"{route} is missing from the table");
        }
    }

    /// <summary>
    /// Sends two kinds of request to each route: one without a ticket, which must stop at 401, then
    /// one per field of the record with a ticket, which must be refused as a bad request and leave
    /// the save version alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeRouteNames))]
    public async Task A_route_asks_for_its_ticket_and_refuses_any_field_of_its_record_sent_as_the_wrong_kind(string route)
    {
        // Single also guards the table: a route listed twice throws here.
        var (_, record) = ChangeRoutes.Single(r => r.Route == route);
        var (anonymous, refusal) = await Api.SendTextAsync(HttpMethod.Post, route, null, "{}");
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous);
        Assert.Equal(BackendErrors.Unauthorized, refusal.GetProperty("error").GetString());

        // One player serves all the fields of a route. The version is read once before the loop
        // and compared once after it, so a single refused request that still saved something would
        // show.
        var player = await Api.NewPlayerAsync();
        var version = Api.Version(player);
        // Each request carries one key alone, holding an object: for a key named debug the body is
        // {"debug":{"x":1}}. An object cannot be read as text, a number, a flag or a list.
        foreach (var name in WireNames(record))
        {
            // The total refresh takes its ticket raw in X-Authorization; the other routes ignore that header.
            var (status, reply) = await Api.SendTextAsync(HttpMethod.Post, route, player.Ticket, $"{{\"{name}\":{{\"x\":1}}}}",
                r => r.Headers.Add("X-Authorization", player.Ticket));
            // Unlike the missing ticket, a bad field is answered with HTTP 200, and the refusal
            // stands in the body.
            Assert.True(status == HttpStatusCode.OK, $"{route} {name}: {status}");
            // Routes name the code either errorCode or error, so errorCode is tried first. A reply
            // with neither throws at GetProperty.
            var code = reply.TryGetProperty("errorCode", out var envelope) ? envelope : reply.GetProperty("error");
            Assert.True(code.GetString() == BackendErrors.BadRequest, $"{route} {name}: {reply}");
        }
        Assert.Equal(version, Api.Version(player));
    }

    /// <summary>The keys a record is written with, taken from the serializer rather than the server's binder.</summary>
    static IEnumerable<string> WireNames(Type record) =>
        JsonSerializer.SerializeToNode(Activator.CreateInstance(record)!, record, BackendJson.Options)!.AsObject().Select(kv => kv.Key).ToList();

    /// <summary>
    /// Distinct is needed because SessionRequest, NicknameRequest, EquipRequest and RefillRequest
    /// each serve more than one route. The records added by hand have no row in ChangeRoutes and
    /// are checked for binding only.
    /// </summary>
    public static TheoryData<Type> BoundRecords => [.. ChangeRoutes.Select(r => r.Record).Distinct(),
        typeof(CustomIdLoginRequest), typeof(GoogleLoginRequest), typeof(LinkCustomIdRequest), typeof(LinkGoogleRequest),
        typeof(ProfileLanguageRequest), typeof(TitleDataRequest), typeof(GetStatisticsRequest), typeof(UpdateStatisticsRequest),
        typeof(ExecuteFunctionRequest), typeof(DevClockRequest), typeof(DevFaultRequest), typeof(DevLevelRequest), typeof(DevTitleDataRequest)];

    /// <summary>
    /// Goes round without the server: fill a record, write it, distort the JSON, bind it, write it
    /// again. The two texts must match.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoundRecords))]
    public void A_record_reads_back_what_a_client_wrote_with_keys_in_any_case_and_numbers_and_flags_as_text(Type record)
    {
        // The samples differ from the defaults, so a field the binder skipped would come back with
        // its default and break the comparison.
        var sent = Filled(record);
        var written = JsonSerializer.SerializeToNode(sent, record, BackendJson.Options)!;
        // For example {"debug":true} turns into {"DEBUG":"true"}, and a number 101 into the text
        // "101".
        var lenient = Lenient(written)!;
        // The record type is known only at run time, so the generic Bind is closed over it by
        // reflection. It is static, hence the null target and the body as its argument. Finding it
        // by name alone needs Bind to have a single public overload.
        var bound = typeof(RequestBinding).GetMethod(nameof(RequestBinding.Bind))!.MakeGenericMethod(record)
            .Invoke(null, [Body.Parse(Encoding.UTF8.GetBytes(lenient.ToJsonString()))]);
        // Compares JSON text, not the records themselves, because lists inside a record are equal
        // only when they are the same object.
        Assert.Equal(written.ToJsonString(), JsonSerializer.Serialize(bound, record, BackendJson.Options));
    }

    /// <summary>
    /// Covers both ways a value can be missing: minAgeSec is sent as null, and the other fields
    /// apart from debug are not sent.
    /// </summary>
    [Fact]
    public void An_absent_or_null_field_keeps_the_records_default()
    {
        // Debug is sent as true so that the result also proves the body was read, not just
        // replaced by a default record.
        var bound = Body.Parse("{\"minAgeSec\":null,\"debug\":true}"u8.ToArray()).Bind<ReconcileEnterRequest>();
        Assert.Equal(new ReconcileEnterRequest { Debug = true }, bound);
    }

    /// <summary>A record with a value in every property that differs from its default; list entries keep their nulls.</summary>
    static object Filled(Type record)
    {
        // Needs a public constructor without parameters on the record and on each nested type.
        var value = Activator.CreateInstance(record)!;
        // Numbers the properties so that their samples differ: a string in first place gets "text
        // 1", an int in second place 102. Two fields swapped by the binder would therefore show.
        int n = 0;
        foreach (var property in record.GetProperties().Where(p => p.CanWrite))
        {
            n++;
            var type = property.PropertyType;
            // The order of the cases matters: the string lists must come before the general
            // generic case, which would try to fill a string as if it were a record. The long
            // sample lies beyond the range of int, so reading it as an int would show. A property
            // of a kind not covered throws, and a new kind of field needs its own case here.
            object? sample =
                type == typeof(string) ? "text " + n :
                type == typeof(int) ? 100 + n :
                type == typeof(long) ? 9_000_000_000L + n :
                type == typeof(bool) ? !(bool)property.GetValue(value)! :
                type == typeof(object) ? null :
                type == typeof(List<string>) && new NullabilityInfoContext().Create(property).GenericTypeArguments[0].ReadState == NullabilityState.Nullable
                    ? new List<string?> { "a" + n, null, "b" } :
                type == typeof(List<string>) ? new List<string> { "a" + n, "b" } :
                type.IsGenericType ? ListOf(type.GetGenericArguments()[0]) :
                type.IsClass && type.GetConstructor(Type.EmptyTypes) != null ? Filled(type) :
                throw new InvalidOperationException($"{record.Name}.{property.Name}: no sample for {type.Name}");
            // A property typed as object has no sample and keeps its default.
            if (sample != null) property.SetValue(value, sample);
        }
        return value;
    }

    /// <summary>
    /// Fills two entries through the untyped IList, since the item type is known only at run time.
    /// Filled starts its numbering afresh each time, so both entries hold equal values.
    /// </summary>
    static object ListOf(Type item)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(item))!;
        list.Add(Filled(item));
        list.Add(Filled(item));
        return list;
    }

    /// <summary>The same body as a lenient client may send it: keys in upper case, numbers and flags as text.</summary>
    static JsonNode? Lenient(JsonNode? node) => node switch
    {
        JsonObject obj => new JsonObject(obj.Select(kv => KeyValuePair.Create(kv.Key.ToUpperInvariant(), Lenient(kv.Value)))),
        JsonArray array => new JsonArray([.. array.Select(Lenient)]),
        JsonValue v when v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => JsonValue.Create(v.ToJsonString()),
        _ => node?.DeepClone(),
    };
}
