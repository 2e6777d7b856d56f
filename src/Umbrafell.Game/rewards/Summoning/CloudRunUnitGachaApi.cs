using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Engine.Net;

namespace Umbrafell.Rewards;

/// <summary>
/// The client of the summon route: the banner, its side and the count go out, one reply always comes back. The
/// server fills the nested result; the flat fields of older servers are folded into it on arrival.
/// </summary>
public static class CloudRunUnitGachaApi
{
    public const string EmptyBodyFormat = "EmptyBody(Http{0})";
    public const string JsonParseFail = "JsonParseFail: ";
    public const string SchemaMismatch = "ResponseOkFalseOrSchemaMismatch";

    /// <summary>The reply as the device reads it: the server's nested form and the older flat one.</summary>
    public sealed record Resp
    {
        public bool Ok { get; init; }
        public long SaveVersion { get; init; }
        public int HttpCode { get; init; }
        public string Error { get; init; } = "";
        public string RawBody { get; init; } = "";
        public bool Dedup { get; init; }
        public string Banner { get; init; } = "";
        public int Count { get; init; }
        public List<string>? RolledUnitNames { get; init; }
        public List<UnitGachaCreatedUnit>? Created { get; init; }
        public List<string>? CodexAddedUnitNames { get; init; }
        public List<ItemAppliedChange>? CostApplied { get; init; }
        public List<MissingResource>? Missing { get; init; }
        public UnitGachaResult? Result { get; init; }
    }

    public static bool IsEnemyBanner(SummonType type) => GachaBanners.IsEnemyBanner(type);

    public static UnitGachaRequest BuildRequest(SummonType type, int cost, string opId) => new()
    {
        BannerName = type.ToString(),
        Teams = [IsEnemyBanner(type) ? "Enemy" : "Ally"],
        Count = Math.Max(1, cost),
        OpId = opId,
    };

    /// <summary>The flat fields folded into the nested result, where the nested one has nothing of its own.</summary>
    public static Resp? EnsureCompatResult(Resp? resp)
    {
        if (resp == null) return null;
        var r = resp.Result ?? new UnitGachaResult();
        var created = r.Created ?? new UnitGachaCreatedBlock();
        created = created with
        {
            Created = created.Created is { Count: > 0 } || resp.Created is not { Count: > 0 } ? created.Created ?? [] : resp.Created,
            CodexAddedUnitNames = created.CodexAddedUnitNames is { Count: > 0 } || resp.CodexAddedUnitNames is not { Count: > 0 }
                ? created.CodexAddedUnitNames ?? [] : resp.CodexAddedUnitNames,
        };
        r = r with
        {
            Banner = string.IsNullOrEmpty(r.Banner) ? resp.Banner : r.Banner,
            Count = r.Count <= 0 ? resp.Count : r.Count,
            ResultUnitNames = r.ResultUnitNames is { Count: > 0 } ? r.ResultUnitNames : resp.RolledUnitNames ?? [],
            CostApplied = r.CostApplied is { Count: > 0 } ? r.CostApplied : resp.CostApplied ?? [],
            Missing = r.Missing is { Count: > 0 } ? r.Missing : resp.Missing ?? [],
            Created = created,
        };
        return resp with { Result = r };
    }

    /// <summary>Sends one summon; the reply is never null. A reply with an error status is still read.</summary>
    public static async Task<Resp> UnitGachaAsync(SummonType type, int cost, string opId)
    {
        var url = (ApiEnv.BaseUrl ?? "").TrimEnd('/') + GachaRoutes.UnitGacha;
        var req = BuildRequest(type, cost, opId);
        var reply = await GameClient.SendAsync(GameCall.Post(url).SignedJson(JsonSerializer.Serialize(req, BackendJson.Options)).WithOpIdOf(req));
        return Read(reply.Outcome, (int)reply.Status, reply.ErrorText, reply.Body);
    }

    /// <summary>What a finished transfer becomes: the transport's failure, an empty or unreadable body, or the reply read.</summary>
    public static Resp Read(HttpOutcome outcome, int code, string errorText, string? body)
    {
        var text = body ?? "";
        Resp Fail(string error) => new() { Ok = false, HttpCode = code, Error = error, RawBody = text };
        if (outcome is HttpOutcome.ConnectionError or HttpOutcome.DataProcessingError) return Fail($"{outcome} {errorText}");
        if (string.IsNullOrWhiteSpace(text)) return Fail(string.Format(EmptyBodyFormat, code));
        Resp resp;
        try
        {
            resp = EnsureCompatResult(JsonSerializer.Deserialize<Resp>(text, BackendJson.Options)) ?? new Resp { Ok = false };
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            return Fail(JsonParseFail + ex.Message);
        }
        return resp with
        {
            RawBody = text,
            HttpCode = code,
            Error = !resp.Ok && string.IsNullOrEmpty(resp.Error) ? SchemaMismatch : resp.Error,
        };
    }
}
