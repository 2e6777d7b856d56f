using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Net;

/// <summary>
/// Sends HTTP requests for the main thread. Replies are read on pool threads but become visible only in
/// frame step 3 (<see cref="PumpMainThread"/>), where time-outs are also checked on the engine's real
/// clock, so a headless run behaves the same every time. Several requests may be in flight; there is no
/// queue and no deduplication. Redirects are not followed: our servers never send one, so a 3xx ends as
/// <see cref="HttpOutcome.ProtocolError"/> with its status, where following could loop or carry the
/// request somewhere else. A request goes out on the wire once: the handler's own resend after a lost
/// connection is refused (<see cref="ConnectOnceAsync"/>).
/// </summary>
public sealed class HttpTransport : IFrameService, IDisposable
{
    readonly Func<double> _realTime;
    readonly HttpClient _client;
    readonly object _gate = new();
    readonly List<HttpRequest> _inFlight = new();
    bool _disposed;

    /// <param name="realTime">The engine's real time in seconds (unscaled), read when a request is sent.</param>
    /// <param name="handler">The message handler to send through, used as it is; when absent, one that does not follow redirects.</param>
    public HttpTransport(Func<double> realTime, HttpMessageHandler? handler = null)
    {
        _realTime = realTime ?? throw new ArgumentNullException(nameof(realTime));
        _client = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, ConnectCallback = ConnectOnceAsync }, disposeHandler: true)
        {
            // Time-outs are ours, on the engine clock (every request has one); the client's own 100 s would cut longer ones.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    static readonly HttpRequestOptionsKey<bool> Connected = new("Umbrafell.Connected");

    /// <summary>
    /// Each request opens a connection of its own and closes it after the reply (see <see cref="HttpRequest"/>), so
    /// a second connection for the same request is the handler sending it again after a lost connection: refused,
    /// so the request goes out once and ends as a connection error. The caller decides whether to send again.
    /// </summary>
    static async ValueTask<Stream> ConnectOnceAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var options = context.InitialRequestMessage.Options;
        if (options.TryGetValue(Connected, out var connected) && connected)
            throw new ResendRefusedException();
        options.Set(Connected, true);
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    internal sealed class ResendRefusedException() : IOException("The connection was lost before a reply; the request is not sent again.");

    public HttpRequest Get(string url) => new(this, HttpMethod.Get, url);

    public HttpRequest Post(string url) => new(this, HttpMethod.Post, url);

    /// <summary>A request for "GET" or "POST" (any letter case).</summary>
    public HttpRequest Create(string method, string url)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (method.Equals("GET", StringComparison.OrdinalIgnoreCase)) return Get(url);
        if (method.Equals("POST", StringComparison.OrdinalIgnoreCase)) return Post(url);
        throw new ArgumentException($"Unsupported HTTP method \"{method}\": only GET and POST are sent.", nameof(method));
    }

    /// <summary>Requests sent and not yet finished.</summary>
    public int InFlightCount
    {
        get { lock (_gate) return _inFlight.Count; }
    }

    /// <summary>
    /// Requests in flight whose reply (or failure) is in but not yet shown, which the next frame step 3 will do: a
    /// driver stepping frames by the real clock need not wait out a frame for these.
    /// </summary>
    public int AnsweredCount
    {
        get
        {
            lock (_gate) return _inFlight.Count(r => r.HasAnswer);
        }
    }

    internal HttpClient Client => _client;

    internal double Now() => _realTime();

    internal void Track(HttpRequest request)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _inFlight.Add(request);
        }
    }

    internal void Untrack(HttpRequest request)
    {
        lock (_gate) _inFlight.Remove(request);
    }

    /// <summary>Frame step 3: finished requests become done, and requests past their time-out end.</summary>
    public void PumpMainThread(double realTime)
    {
        HttpRequest[] inFlight;
        lock (_gate) inFlight = _inFlight.ToArray();
        foreach (var request in inFlight)
        {
            if (request.Publish(realTime))
                Untrack(request);
        }
    }

    /// <summary>At quit: aborts what is still in flight.</summary>
    public void Shutdown() => Dispose();

    public void Dispose()
    {
        HttpRequest[] inFlight;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            inFlight = _inFlight.ToArray();
            _inFlight.Clear();
        }
        foreach (var request in inFlight)
            request.Abort();
        _client.Dispose();
    }
}
