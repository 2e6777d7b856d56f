using System.Collections;
using System.Text.Json.Nodes;
using Umbrafell.Engine.Net;
using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Json;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Backend;

/// <summary>What one attempt of a request came to, as the retry policies and the unknown-outcome rule see it.</summary>
public enum ReplyKind
{
    /// <summary>A status below 400 and a body the caller can read.</summary>
    Answered,
    /// <summary>A status below 400, but a body the caller cannot read.</summary>
    Unreadable,
    /// <summary>No reply at all: no connection, a lost connection or the time-out.</summary>
    NoReply,
    /// <summary>A reply began, but its body could not be read to the end (or was over the limit).</summary>
    Truncated,
    /// <summary>A 5xx.</summary>
    ServerFault,
    /// <summary>408 or 429: the server did not take the request up.</summary>
    Throttled,
    /// <summary>Any other status the transfer failed with (a 3xx, a 4xx).</summary>
    Refused,
    /// <summary>The caller gave up waiting.</summary>
    Canceled,
}

/// <summary>One finished request: how it ended, what came back, and how many sends it took.</summary>
public sealed record GameReply(bool Succeeded, bool Canceled, HttpOutcome Outcome, long Status, string ErrorText, string Body, string Url)
{
    public ReplyKind Kind { get; init; }
    public int Attempts { get; init; } = 1;
    /// <summary>The request may have changed the player's state, and nothing that came back says whether it did.</summary>
    public bool OutcomeUnknown { get; init; }
}

/// <summary>
/// How often a request is sent and what is sent again. Every sending rule of the game is one of these, by name;
/// a call picks one with <see cref="GameCall.WithRetry"/>.
/// </summary>
public sealed class RetryPolicy
{
    readonly Func<GameReply, bool> _resends;
    readonly Func<int, Task>? _pause;

    RetryPolicy(string name, int attempts, int timeoutSeconds, Func<GameReply, bool> resends, Func<int, Task>? pause)
    {
        Name = name;
        Attempts = Math.Max(1, attempts);
        TimeoutSeconds = timeoutSeconds;
        _resends = resends;
        _pause = pause;
    }

    public string Name { get; }

    /// <summary>Sends at most, the first included.</summary>
    public int Attempts { get; }

    /// <summary>The time-out of a call that names none; 0 means the limit every unbounded call has.</summary>
    public int TimeoutSeconds { get; }

    /// <summary>Whether a send that came to <paramref name="reply"/> is sent again (while attempts are left).</summary>
    public bool Resends(GameReply reply) => Attempts > 1 && _resends(reply);

    /// <summary>The wait before send number <paramref name="attempt"/> + 1 (1-based: the first resend waits for pause 1).</summary>
    public Task PauseAsync(int attempt) => _pause?.Invoke(attempt) ?? Task.CompletedTask;

    public override string ToString() => Name;

    /// <summary>One send; what came back, a failure too, is what the caller gets.</summary>
    public static RetryPolicy None { get; } = new("None", 1, 0, _ => false, null);

    /// <summary>One send of the routine transport for engine-serialised records, within 10 s.</summary>
    public static RetryPolicy Routine { get; } = new("Routine", 1, UfCloudRunApiUtil.TimeoutSeconds, _ => false, null);

    /// <summary>
    /// A request that got no answer (no reply, a 5xx, 408 or 429, an unreadable body) is sent again as it was,
    /// with its operation id, after <paramref name="framesBetween"/> frames; any answer, a refusal too, is final.
    /// </summary>
    public static RetryPolicy ResendUnanswered(int attempts = 3, int framesBetween = 10) =>
        new($"ResendUnanswered({attempts}, {framesBetween})", attempts, 0, IsUnanswered, async _ =>
        {
            for (int i = 0; i < framesBetween; i++) await Frames.NextFrame();
        });

    /// <summary>
    /// Sent again only when nothing came back (no reply, or a reply that broke off), after
    /// <paramref name="pauseSeconds"/> of real time; any status is final.
    /// </summary>
    public static RetryPolicy ResendNoReply(int attempts, double pauseSeconds) =>
        new($"ResendNoReply({attempts}, {pauseSeconds})", attempts, 0, r => r.Kind is ReplyKind.NoReply or ReplyKind.Truncated,
            _ => Frames.Delay(pauseSeconds, TimeBase.Real));

    /// <summary>
    /// Sends up to <paramref name="retryCount"/> more times while the reply is not a readable answer, after a pause
    /// of <paramref name="firstDelayMs"/> real milliseconds that doubles up to <paramref name="maxDelayMs"/>.
    /// The stage clients judge "final" on their parsed replies (<see cref="GameClient.RetryAsync{T}"/>), by the same rule.
    /// </summary>
    public static RetryPolicy Backoff(int retryCount, int firstDelayMs, int maxDelayMs = 1200) =>
        new($"Backoff({retryCount}, {firstDelayMs})", retryCount + 1, 0, r => r.Kind != ReplyKind.Answered, async attempt =>
        {
            var delay = BackoffDelayMs(attempt, firstDelayMs, maxDelayMs);
            if (delay > 0) await Frames.Delay(delay / 1000.0, TimeBase.Real);
        });

    /// <summary>The pause before resend <paramref name="attempt"/>: the first delay, then doubled, held at the cap.</summary>
    public static int BackoffDelayMs(int attempt, int firstDelayMs, int maxDelayMs = 1200)
    {
        int delay = Math.Max(0, firstDelayMs);
        for (int i = 1; i < attempt; i++) delay = Math.Min(delay * 2, maxDelayMs);
        return delay;
    }

    // By status, as the equipment clients always judged it: a reply that broke off counts by the status it had.
    static bool IsUnanswered(GameReply r) =>
        r.Kind is ReplyKind.NoReply or ReplyKind.ServerFault or ReplyKind.Throttled or ReplyKind.Unreadable
        || r.Kind is ReplyKind.Truncated && r.Status is >= 500 or 408 or 429;
}

/// <summary>
/// One request as the opening sends it: method and address, body, headers in the order they go out, the time-out,
/// the operation id it carries (when it changes state and has one) and its retry policy.
/// </summary>
public sealed class GameCall
{
    readonly List<KeyValuePair<string, string?>> _headers = new();

    GameCall(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public static GameCall Get(string url) => new("GET", url);

    public static GameCall Post(string url) => new("POST", url);

    /// <summary>A "GET" or a "POST" (any letter case); the transport refuses any other method when the call is sent.</summary>
    public static GameCall Create(string method, string url) => new(method, url);

    public string Method { get; }
    public string Url { get; }
    public string? Body { get; private set; }
    /// <summary>Whole seconds as the call names them (0 or less: the transport's default); none means the policy's.</summary>
    public int? TimeoutSeconds { get; private set; }
    public string OpId { get; private set; } = "";
    public RetryPolicy Retry { get; private set; } = RetryPolicy.None;
    public IReadOnlyList<KeyValuePair<string, string?>> Headers => _headers;
    /// <summary>What counts as a readable body; without one, any body that parses as a JSON object.</summary>
    public Func<string, bool>? ReadableWhen { get; private set; }
    /// <summary>Called with every attempt's reply, before the policy decides on the next.</summary>
    public Action<GameReply>? OnAttempt { get; private set; }
    /// <summary>Called before every send with its number (1 for the first), for headers that differ per send.</summary>
    public Action<GameCall, int>? OnSend { get; private set; }

    public bool IsPost => Method.Equals("POST", StringComparison.OrdinalIgnoreCase);

    /// <summary>The body text; null sends none.</summary>
    public GameCall WithBody(string? text)
    {
        Body = text;
        return this;
    }

    /// <summary>A header; one of the same name (any letter case) is replaced where it stood.</summary>
    public GameCall Header(string name, string? value)
    {
        var index = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0) _headers[index] = new(name, value);
        else _headers.Add(new(name, value));
        return this;
    }

    /// <summary>"Authorization: Bearer " + the ticket as it is.</summary>
    public GameCall Bearer(string ticket) => Header("Authorization", "Bearer " + ticket);

    /// <summary>
    /// The common form of a JSON call: the body when there is one, "Content-Type: application/json", and the
    /// player's ticket as bearer when there is one.
    /// </summary>
    public GameCall SignedJson(string? json)
    {
        if (json is not null) Body = json;
        Header("Content-Type", "application/json");
        var ticket = UfCloudRunAuthUtil.GetBearerTokenOrEmpty();
        if (!string.IsNullOrEmpty(ticket)) Bearer(ticket);
        return this;
    }

    public GameCall Timeout(int seconds)
    {
        TimeoutSeconds = seconds;
        return this;
    }

    /// <summary>The operation id the body carries; the opening keeps it so that a resend can reuse it.</summary>
    public GameCall WithOpId(string? opId)
    {
        OpId = opId ?? "";
        return this;
    }

    /// <summary>The operation id of a shared request record that carries one; any other body leaves the call without.</summary>
    public GameCall WithOpIdOf(object? request) => WithOpId(request is Contracts.IOperationRequest op ? op.OpId : "");

    /// <summary>
    /// The caller sends the operation id again by rules of its own and keeps what it sent until the outcome is known
    /// (the stage entry's pending starts, the battle outbox), so the opening adds no resends of its own.
    /// </summary>
    public bool ResentByCaller { get; private set; }

    public GameCall ResendsItself()
    {
        ResentByCaller = true;
        return this;
    }

    public GameCall WithRetry(RetryPolicy policy)
    {
        Retry = policy ?? RetryPolicy.None;
        return this;
    }

    public GameCall Readable(Func<string, bool> check)
    {
        ReadableWhen = check;
        return this;
    }

    public GameCall BeforeEachSend(Action<GameCall, int> onSend)
    {
        OnSend = onSend;
        return this;
    }

    public GameCall EachAttempt(Action<GameReply> onAttempt)
    {
        OnAttempt = onAttempt;
        return this;
    }

    /// <summary>The time-out the request goes out with.</summary>
    public int EffectiveTimeoutSeconds =>
        TimeoutSeconds ?? (Retry.TimeoutSeconds > 0 ? Retry.TimeoutSeconds : BackendHttp.UnboundedCallTimeoutSeconds);

    internal HttpRequest Build(HttpTransport transport)
    {
        var request = transport.Create(Method, Url);
        try
        {
            if (Body is not null) request.SetBodyText(Body);
            foreach (var (name, value) in _headers) request.SetHeader(name, value);
            request.TimeoutSeconds = EffectiveTimeoutSeconds;
            return request;
        }
        catch
        {
            request.Dispose();
            throw;
        }
    }
}

/// <summary>
/// The one opening every request of the game goes through, to the game server and to the platform alike. A
/// caller describes its request as a <see cref="GameCall"/> (route, shared request record written as JSON,
/// headers, operation id, retry policy) and reads the <see cref="GameReply"/>; its client codes stay its own.
/// Whether an outcome is unknown is decided here alone (<see cref="DecideUnknownOutcome"/>).
/// </summary>
public static class GameClient
{
    /// <summary>A new operation id: a GUID as 32 lowercase hex digits.</summary>
    public static string NewOpId() => Guid.NewGuid().ToString("N");

    /// <summary>Sends the call under its policy, waiting frame by frame; <paramref name="ct"/> ends the wait as canceled.</summary>
    public static async Task<GameReply> SendAsync(GameCall call, CancellationToken ct = default) =>
        await SendAsync(call, BackendHttp.Transport, ct);

    internal static async Task<GameReply> SendAsync(GameCall call, HttpTransport transport, CancellationToken ct)
    {
        using var inFlight = ChangeInFlight.Begin(call);
        int repairs = 0;
        for (int attempt = 1; ; attempt++)
        {
            call.OnSend?.Invoke(call, attempt);
            var reply = await AttemptAsync(call, transport, ct) with { Attempts = attempt };
            call.OnAttempt?.Invoke(reply);
            if (attempt < call.Retry.Attempts && call.Retry.Resends(reply))
            {
                await call.Retry.PauseAsync(attempt);
                continue;
            }
            if (!ResendsToLearnOutcome(call, reply, repairs++)) return DecideUnknownOutcome(call, reply);
            await Frames.Delay(OutcomeResendPauseSeconds, TimeBase.Real);
        }
    }

    /// <summary>The routine form of <see cref="SendAsync(GameCall, CancellationToken)"/>, for callers that run as routines.</summary>
    public static IEnumerator Send(GameCall call, Action<GameReply> onDone) => Send(call, null, onDone);

    internal static IEnumerator Send(GameCall call, HttpTransport? transport, Action<GameReply> onDone)
    {
        transport ??= BackendHttp.Transport;
        using var inFlight = ChangeInFlight.Begin(call);
        int repairs = 0;
        for (int attempt = 1; ; attempt++)
        {
            GameReply reply;
            call.OnSend?.Invoke(call, attempt);
            using (var request = call.Build(transport))
            {
                request.Send();
                while (!request.IsDone) yield return null;
                reply = Finished(call, request) with { Attempts = attempt };
            }
            call.OnAttempt?.Invoke(reply);
            Task pause;
            if (attempt < call.Retry.Attempts && call.Retry.Resends(reply)) pause = call.Retry.PauseAsync(attempt);
            else if (ResendsToLearnOutcome(call, reply, repairs++)) pause = Frames.Delay(OutcomeResendPauseSeconds, TimeBase.Real);
            else
            {
                onDone(DecideUnknownOutcome(call, reply));
                yield break;
            }
            while (!pause.IsCompleted) yield return null;
        }
    }

    /// <summary>
    /// Runs a whole send (request, reply and its reading) under a policy's attempts and pauses until
    /// <paramref name="isFinal"/> accepts its result. A send that throws counts as one that may be tried again. The
    /// result is the last one, or none when every attempt threw.
    /// </summary>
    public static async Task<T?> RetryAsync<T>(RetryPolicy policy, Func<Task<T>> send, Func<T, bool> isFinal, string who = "GameClient") where T : class
    {
        T? last = null;
        for (int attempt = 1; attempt <= policy.Attempts; attempt++)
        {
            try
            {
                var reply = await send();
                if (reply != null)
                {
                    last = reply;
                    if (isFinal(reply)) return reply;
                }
            }
            catch (Exception ex)
            {
                Log.Warn($"[{who}] A send failed: {ex.Message}");
            }
            if (attempt < policy.Attempts) await policy.PauseAsync(attempt);
        }
        return last;
    }

    static async Task<GameReply> AttemptAsync(GameCall call, HttpTransport transport, CancellationToken ct)
    {
        using var request = call.Build(transport);
        request.Send();
        while (!request.IsDone)
        {
            if (ct.IsCancellationRequested)
            {
                try { request.Abort(); } catch (Exception) { }
                return new GameReply(false, true, HttpOutcome.ConnectionError, 0, "", "", call.Url) { Kind = ReplyKind.Canceled };
            }
            await Frames.NextFrame();
        }
        return Finished(call, request);
    }

    static GameReply Finished(GameCall call, HttpRequest request)
    {
        var succeeded = request.Outcome == HttpOutcome.Success && request.StatusCode < 400;
        var body = request.BodyText;
        var reply = new GameReply(succeeded, false, request.Outcome, request.StatusCode, request.ErrorText ?? "", body, call.Url);
        return reply with { Kind = Classify(reply, succeeded && IsReadable(call, body)) };
    }

    /// <summary>What an attempt came to, from its transfer and whether its body was readable.</summary>
    public static ReplyKind Classify(GameReply reply, bool readable)
    {
        if (reply.Canceled) return ReplyKind.Canceled;
        if (reply.Succeeded) return readable ? ReplyKind.Answered : ReplyKind.Unreadable;
        if (reply.Outcome == HttpOutcome.DataProcessingError) return ReplyKind.Truncated;
        return reply.Status switch
        {
            0 => ReplyKind.NoReply,
            >= 500 => ReplyKind.ServerFault,
            408 or 429 => ReplyKind.Throttled,
            _ => ReplyKind.Refused,
        };
    }

    static bool IsReadable(GameCall call, string body)
    {
        if (call.ReadableWhen is { } check) return check(body);
        try
        {
            return JsonTree.Parse(body) is JsonObject;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Sends of a change with an operation id made after its policy's last one while its outcome is unknown: the server
    /// answers a repeated id with its first reply, so the device learns what happened and applies it once.
    /// </summary>
    public static int OutcomeResends { get; set; } = 2;

    /// <summary>The real-time pause before each of those sends.</summary>
    public static double OutcomeResendPauseSeconds { get; set; } = 0.5;

    static int _changesInFlight;

    /// <summary>
    /// Changes (POSTs with an operation id) sent and not yet handed back to their callers: a download of the whole
    /// save waits for none to be open, or a reply read after it would be applied over a save that holds it already.
    /// </summary>
    public static int ChangesInFlight => Volatile.Read(ref _changesInFlight);

    readonly struct ChangeInFlight : IDisposable
    {
        readonly bool _counted;

        ChangeInFlight(bool counted) => _counted = counted;

        public static ChangeInFlight Begin(GameCall call)
        {
            bool change = call.IsPost && call.OpId.Length > 0;
            if (change) Interlocked.Increment(ref _changesInFlight);
            return new ChangeInFlight(change);
        }

        public void Dispose()
        {
            if (_counted) Interlocked.Decrement(ref _changesInFlight);
        }
    }

    static bool IsUnknown(GameCall call, GameReply reply) =>
        call.IsPost && reply.Kind is ReplyKind.NoReply or ReplyKind.Truncated or ReplyKind.ServerFault or ReplyKind.Unreadable;

    static bool ResendsToLearnOutcome(GameCall call, GameReply reply, int resendsMade) =>
        call.OpId.Length > 0 && !call.ResentByCaller && resendsMade < OutcomeResends && IsUnknown(call, reply);

    /// <summary>
    /// The one place that decides what a request whose outcome is unknown means: a POST that got no reply, a 5xx
    /// or an unreadable body, after its policy's last send and the resends of its operation id, may have been applied
    /// by the server (the platform's mail claims change the save too, so every POST counts). The reply is marked, and
    /// the device's save is marked stale, so that the next return to the home screen, lobby entry or start downloads
    /// it. A change answered as a repeat ("dedup", "alreadyClaimed") was made before by a send whose reply this process
    /// did not read, so the save is marked stale too, whatever the caller applies of the answer.
    /// </summary>
    public static GameReply DecideUnknownOutcome(GameCall call, GameReply reply)
    {
        if (IsUnknown(call, reply))
        {
            SnapshotStale.Mark($"{PathOf(call.Url)}: {reply.Kind} after {reply.Attempts} send(s)");
            return reply with { OutcomeUnknown = true };
        }
        if (call.IsPost && reply.Kind == ReplyKind.Answered && IsRepeatAnswer(reply.Body))
            SnapshotStale.Mark($"{PathOf(call.Url)}: answered as a repeat");
        return reply;
    }

    /// <summary>A reply that says the change was made before: "dedup" or "alreadyClaimed" true, at the root or in its "data" or "result".</summary>
    public static bool IsRepeatAnswer(string body)
    {
        if (body.IndexOf("dedup", StringComparison.OrdinalIgnoreCase) < 0 && body.IndexOf("alreadyClaimed", StringComparison.OrdinalIgnoreCase) < 0)
            return false;
        try
        {
            if (JsonTree.Parse(body) is not JsonObject root) return false;
            return Says(root) || root["data"] is JsonObject data && Says(data) || root["result"] is JsonObject result && Says(result);
        }
        catch (Exception)
        {
            return false;
        }

        static bool Says(JsonObject o) => IsTrue(o["dedup"]) || IsTrue(o["alreadyClaimed"]);
        static bool IsTrue(JsonNode? node) => node is JsonValue v && v.TryGetValue<bool>(out var b) && b;
    }

    static string PathOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
}
