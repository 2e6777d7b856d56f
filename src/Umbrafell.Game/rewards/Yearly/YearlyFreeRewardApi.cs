/*
 * Reads and claims the yearly reward over HTTP and keeps the latest good answers in static
 * properties. GetState and Claim take the same path: Resolve checks the base URL and the token,
 * FreeRewardHttp sends and parses, and an Ok reply updates the cache before ok runs, so a callback
 * can already read the new values. GetState sends a request whether or not IsDirty is set.
 * SyncStateAsync and ClaimAsync wrap the two calls as tasks that fault instead of returning a
 * failed record.
 */
using System.Globalization;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Rewards;

/// <summary>
/// The client of the yearly free reward's state and claim, with the last state and the last claim's grants. The
/// cached state is trusted only while it is not marked stale (the new day, the window's countdown end, a claim under
/// way). Every call ends in exactly one call of <c>ok</c>; a failure first calls <c>fail</c>.
/// </summary>
public abstract class YearlyFreeRewardApi : YearlyFreeRewardApiWire
{
    public const string PathState = YearlyRoutes.State;
    public const string PathClaim = YearlyRoutes.Claim;
    public const string NoBearerToken = "NoBearerToken";

    public static StateDto? LastState { get; private set; }
    /// <summary>When <see cref="LastState"/> arrived, on the game clock: its seconds to the reset count from then.</summary>
    public static DateTime LastStateReceivedUtc { get; private set; }
    /// <summary>
    /// True from the start, so nothing counts as fresh before a first state arrives; TakeState is
    /// the one place that clears it.
    /// </summary>
    public static bool IsDirty { get; private set; } = true;
    public static ClaimRes? LastClaim { get; private set; }
    public static IReadOnlyList<GrantedLine> LastGrantedRewards { get; private set; } = [];
    public static IReadOnlyList<GrantedUnitLine> LastGrantedUnits { get; private set; } = [];
    public static string LastDoubleExpUntilUtcStr { get; private set; } = "";

    public static void MarkDirty() => IsDirty = true;

    /// <summary>
    /// Leaves LastStateReceivedUtc as it was, so that time means something only while LastState is
    /// not null.
    /// </summary>
    public static void ResetCache()
    {
        LastState = null;
        IsDirty = true;
        LastClaim = null;
        LastGrantedRewards = [];
        LastGrantedUnits = [];
        LastDoubleExpUntilUtcStr = "";
    }

    /// <summary>
    /// A parsed refusal (Ok false) goes to ok as it came, without fail and without touching the
    /// cache; fail is for a missing URL or token, a failed transfer and unreadable JSON.
    /// </summary>
    public static async Task GetState(Action<GetStateRes> ok, Action<string>? fail = null)
    {
        var (baseUrl, ticket, missing) = Resolve();
        if (missing != null)
        {
            Fail(missing);
            return;
        }
        // The invariant culture keeps the number's sign and digits the same on every device: an
        // offset of 120 gives "?tzOffsetMin=120".
        var url = string.Format(CultureInfo.InvariantCulture, "{0}?tzOffsetMin={1}", UfCloudRunUrlUtil.Combine(baseUrl, PathState),
            FreeRewardHttp.GetLocalTzOffsetMinutes());
        var (body, failure) = await FreeRewardHttp.SendAsync(url, ticket, null);
        if (body == null)
        {
            Fail(failure);
            return;
        }
        if (FreeRewardHttp.ParseJson<GetStateRes>(body) is not { } reply)
        {
            Fail(FreeRewardHttp.BadJson);
            return;
        }
        if (reply.Ok)
        {
            // An Ok reply without a state keeps the former one and leaves IsDirty as it was.
            if (reply.State != null) TakeState(reply.State);
            TakeDoubleExp(reply.DoubleExpUntilUtcStr);
            LocalSnapshotStore.ApplySaveVersion(reply.SaveVersion, "YearlyFree State");
        }
        ok(reply);

        void Fail(string code)
        {
            Log.Warn("[YearlyFreeRewardApi] State failed: " + code);
            fail?.Invoke(code);
            ok(FailState(code));
        }
    }

    public static async Task Claim(Action<ClaimRes> ok, Action<string>? fail = null)
    {
        var (baseUrl, ticket, missing) = Resolve();
        if (missing != null)
        {
            Fail(missing);
            return;
        }
        // Set before sending, because a claim whose answer is lost may still have been granted;
        // the cache then stays stale until a state arrives. A claim stopped by Resolve was never
        // sent and so does not mark it.
        IsDirty = true;
        var json = FreeRewardHttp.Write(new ClaimReq { TzOffsetMin = FreeRewardHttp.GetLocalTzOffsetMinutes() });
        var (body, failure) = await FreeRewardHttp.SendAsync(UfCloudRunUrlUtil.Combine(baseUrl, PathClaim), ticket, json);
        if (body == null)
        {
            Fail(failure);
            return;
        }
        if (FreeRewardHttp.ParseJson<ClaimRes>(body) is not { } reply)
        {
            Fail(FreeRewardHttp.BadJson);
            return;
        }
        if (reply.Ok)
        {
            // The grants are replaced only by an accepted claim, so after a failed one these still
            // describe the claim before it.
            LastClaim = reply;
            LastGrantedRewards = reply.Granted ?? [];
            LastGrantedUnits = reply.GrantedUnits ?? [];
            if (reply.State != null) TakeState(reply.State);
            TakeDoubleExp(reply.DoubleExpUntilUtcStr);
            LocalSnapshotStore.ApplySaveVersion(reply.SaveVersion, "YearlyFree Claim");
        }
        ok(reply);

        void Fail(string code)
        {
            Log.Warn("[YearlyFreeRewardApi] Claim failed: " + code);
            fail?.Invoke(code);
            ok(FailClaim(code));
        }
    }

    /// <summary>The state, or a fault whose message is the failure code ("ServerFail" for a refusal without one, "NetworkFail" for a blank failure).</summary>
    public static Task<StateDto> SyncStateAsync(CancellationTokenSource? cancel = null) =>
        AsTask<GetStateRes, StateDto>(GetState, r => r is { Ok: true, State: { } s } ? s : null, r => r.Error, cancel);

    /// <summary>
    /// Needs only Ok, unlike SyncStateAsync: a claim reply without a state still completes the
    /// task.
    /// </summary>
    public static Task<ClaimRes> ClaimAsync(CancellationTokenSource? cancel = null) =>
        AsTask<ClaimRes, ClaimRes>(Claim, r => r.Ok ? r : null, r => r.Error, cancel);

    /// <summary>
    /// Turns a callback call into a task; result returns null to say that the reply is a failure,
    /// and error then supplies the code for the fault.
    /// </summary>
    static Task<TResult> AsTask<TReply, TResult>(Func<Action<TReply>, Action<string>?, Task> call, Func<TReply, TResult?> result,
        Func<TReply, string> error, CancellationTokenSource? cancel) where TResult : class
    {
        // Continuations run asynchronously, so awaiting code does not run inside the reply
        // callback.
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Cancelling ends only the task: the token is not handed to the call, so the request goes
        // on and its reply can still update the cache.
        cancel?.Token.Register(() => done.TrySetCanceled());
        // Only the first outcome counts: a transport failure faults with its code, not with the failed record after it.
        _ = call(reply =>
            {
                if (result(reply) is { } value) done.TrySetResult(value);
                else done.TrySetException(new InvalidOperationException(Code(error(reply), "ServerFail")));
            },
            code => done.TrySetException(new InvalidOperationException(Code(code, "NetworkFail"))));
        return done.Task;
    }

    /// <summary>
    /// Trims the code and replaces a blank one: " Busy " gives "Busy", and null or spaces give the
    /// fallback.
    /// </summary>
    static string Code(string? code, string blank) => string.IsNullOrWhiteSpace(code) ? blank : code.Trim();

    static void TakeState(StateDto state)
    {
        LastState = state;
        IsDirty = false;
        // The clock is corrected before the arrival time is taken, so LastStateReceivedUtc is on
        // the same clock that later readings use; the other order would put the correction into
        // the elapsed time.
        if (!string.IsNullOrWhiteSpace(state.UtcNow)) UfTimeService.SetDriftFromServerUtcIso(state.UtcNow);
        LastStateReceivedUtc = UfTimeService.UtcNow;
    }

    static void TakeDoubleExp(string? until)
    {
        // A blank value changes nothing, neither the cached text nor the save.
        if (string.IsNullOrWhiteSpace(until)) return;
        LastDoubleExpUntilUtcStr = until;
        // Without a loaded save only the cached text is updated.
        DataManager.Instance?.saveData?.gameProgress?.SetDoubleExpUntilFromServer(until);
    }

    /// <summary>
    /// Both values are trimmed, so spaces alone count as missing. The URL is checked first: with
    /// both missing the code is BaseUrlEmpty.
    /// </summary>
    static (string BaseUrl, string Ticket, string? Missing) Resolve()
    {
        var baseUrl = (ApiEnv.BaseUrl ?? "").Trim();
        var ticket = UfCloudRunAuthUtil.GetBearerTokenOrEmpty().Trim();
        return (baseUrl, ticket, baseUrl.Length == 0 ? FreeRewardHttp.BaseUrlEmpty : ticket.Length == 0 ? NoBearerToken : null);
    }

    public static GetStateRes FailState(string? code) => new() { Ok = false, Error = string.IsNullOrEmpty(code) ? "Error" : code };

    public static ClaimRes FailClaim(string? code) => new() { Ok = false, Error = string.IsNullOrEmpty(code) ? "Error" : code };
}
