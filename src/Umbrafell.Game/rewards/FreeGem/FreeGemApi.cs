using System.Globalization;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;

namespace Umbrafell.Rewards;

/// <summary>
/// The client of the free gem status and claims, with the last good status. The server decides everything; the
/// cached status is trusted only while it is not marked stale, which a claim under way and the total refresh do.
/// Every call ends in exactly one call of <c>ok</c>; a failure first calls <c>fail</c>.
/// </summary>
public abstract class FreeGemApi : FreeGemApiWire
{
    public const string PathStatus = "v1/freegem/status";
    public const string PathClaim = "v1/freegem/claim";

    /// <summary>The last status the server answered ok, or null.</summary>
    public static StatusDto? LastStatus { get; private set; }
    /// <summary>True while <see cref="LastStatus"/> must be read again before it is trusted.</summary>
    public static bool IsDirty { get; private set; } = true;

    public static void MarkDirty() => IsDirty = true;

    /// <summary>Forgets everything (a new game on this host).</summary>
    public static void Reset()
    {
        LastStatus = null;
        IsDirty = true;
        FreeGemBadgeCache.Reset();
    }

    public static async Task GetStatus(Action<StatusDto> ok, Action<string>? fail = null)
    {
        var (baseUrl, ticket, missing) = Resolve();
        if (missing != null)
        {
            Fail(missing);
            return;
        }
        var url = string.Format(CultureInfo.InvariantCulture, "{0}?tzOffsetMin={1}", UfCloudRunUrlUtil.Combine(baseUrl, PathStatus),
            FreeRewardHttp.GetLocalTzOffsetMinutes());
        var (body, failure) = await FreeRewardHttp.SendAsync(url, ticket, null);
        if (body == null)
        {
            Fail(failure);
            return;
        }
        if (FreeRewardHttp.ParseJson<StatusDto>(body) is not { } status)
        {
            Fail(FreeRewardHttp.BadJson);
            return;
        }
        if (status.Ok)
        {
            Store(status);
            if (status.SaveVersion > 0)
            {
                LocalSnapshotStore.ApplySaveVersion(status.SaveVersion, "FreeGem Status");
                LocalSnapshotStore.SavePayload("FreeGem Status");
            }
        }
        ok(status);

        void Fail(string code)
        {
            Log.Warn("[FreeGemApi] Status failed: " + code);
            fail?.Invoke(code);
            ok(FailStatus(code));
        }
    }

    public static async Task Claim(string? type, Action<ClaimRespDto> ok, Action<string>? fail = null)
    {
        if (FreeGemRules.NormalizeType(type) is not { } normalized)
        {
            ok(FailClaim(FreeGemRules.BadType));
            return;
        }
        var (baseUrl, ticket, missing) = Resolve();
        if (missing != null)
        {
            Fail(missing);
            return;
        }
        // Nothing trusts the cached status while the claim is under way.
        IsDirty = true;
        var json = FreeRewardHttp.Write(new ClaimReqDto { Type = normalized, TzOffsetMin = FreeRewardHttp.GetLocalTzOffsetMinutes() });
        var (body, failure) = await FreeRewardHttp.SendAsync(UfCloudRunUrlUtil.Combine(baseUrl, PathClaim), ticket, json);
        if (body == null)
        {
            Fail(failure);
            return;
        }
        if (FreeRewardHttp.ParseJson<ClaimRespDto>(body) is not { } reply)
        {
            Fail(FreeRewardHttp.BadJson);
            return;
        }
        if (reply is { Ok: true, Status.Ok: true }) Store(reply.Status);
        ok(reply);

        void Fail(string code)
        {
            Log.Warn($"[FreeGemApi] Claim {normalized} failed: {code}");
            fail?.Invoke(code);
            ok(FailClaim(code));
        }
    }

    static void Store(StatusDto status)
    {
        LastStatus = status;
        IsDirty = false;
        FreeGemSignals.Update(status);
    }

    static (string BaseUrl, string Ticket, string? Missing) Resolve()
    {
        var baseUrl = (ApiEnv.BaseUrl ?? "").Trim();
        var ticket = UfCloudRunAuthUtil.GetBearerTokenOrEmpty().Trim();
        return (baseUrl, ticket, baseUrl.Length == 0 ? FreeRewardHttp.BaseUrlEmpty : ticket.Length == 0 ? "NoSessionTicket" : null);
    }

    public static StatusDto FailStatus(string? code) => new() { Ok = false, Error = string.IsNullOrEmpty(code) ? "Error" : code };

    public static ClaimRespDto FailClaim(string? code) => new() { Ok = false, Error = string.IsNullOrEmpty(code) ? "Error" : code };
}

/// <summary>The free gem badge as the last status gives it: how many of the three rewards can be claimed now.</summary>
public static class FreeGemBadgeCache
{
    public static bool Any { get; private set; }
    public static int Count { get; private set; }
    public static bool Initialized { get; private set; }

    public static void UpdateFromStatus(FreeGemApiWire.StatusDto? status)
    {
        Count = (status?.Daily?.CanClaim == true ? 1 : 0) + (status?.Ad?.CanClaim == true ? 1 : 0) + (status?.Repeat?.CanClaim == true ? 1 : 0);
        Any = Count != 0;
        Initialized = true;
    }

    public static void Reset()
    {
        Any = false;
        Count = 0;
        Initialized = false;
    }
}

/// <summary>The one place a new free gem status is published: the badge cache, the badge, then whoever listens.</summary>
public static class FreeGemSignals
{
    public static event Action<FreeGemApiWire.StatusDto>? OnStatus;

    public static void Update(FreeGemApiWire.StatusDto? status)
    {
        if (status == null) return;
        FreeGemBadgeCache.UpdateFromStatus(status);
        if (RedDotManager.TryGet(out var manager))
        {
            manager.Set(RedDotKey.FreeGem, FreeGemBadgeCache.Any);
            manager.SetCount(RedDotKey.FreeGem, FreeGemBadgeCache.Count);
        }
        OnStatus?.Invoke(status);
    }
}
