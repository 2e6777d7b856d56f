using System.Buffers;
using System.Net.Sockets;
using System.Text;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Net;

/// <summary>
/// One HTTP request: method, URL (with its query), optional raw body, headers and a time-out; then
/// <see cref="Send"/> and poll <see cref="IsDone"/> once per frame. The reply is buffered whole, up to
/// <see cref="MaxBodyBytes"/>. Headers go out as given once their names are tokens and their values hold
/// no control characters; otherwise nothing is sent. Content-Type is sent as written (no charset is
/// added). A GET or a body-less POST that carries Content-Type sends an empty body with it.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public const string TimeoutText = "Request timeout";
    public const string CannotConnectText = "Cannot connect to destination host";
    /// <summary>The connection ended before a reply: the request may or may not have been handled.</summary>
    public const string ConnectionLostText = "Connection lost before a reply";
    public const string CannotResolveText = "Cannot resolve destination host";
    public const string AbortedText = "Request aborted";
    public const string MalformedUrlText = "Malformed URL";

    /// <summary>
    /// The time-out of a request that names none (0 or less). Our longest calls allow 20 s, so this only
    /// catches requests that forgot theirs; no request may wait for ever.
    /// </summary>
    public const int DefaultTimeoutSeconds = 30;

    /// <summary>The largest reply body read when a request names no limit of its own; no reply of ours comes near it.</summary>
    public const int DefaultMaxBodyBytes = 16 * 1024 * 1024;

    // RFC 7230 token characters for names; for values every C0 control but tab, and DEL, since a line
    // break would end the header and let the rest pass for another one.
    static readonly SearchValues<char> TokenChars =
        SearchValues.Create("!#$%&'*+-.^_`|~0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");
    static readonly SearchValues<char> ValueControlChars =
        SearchValues.Create([.. Enumerable.Range(0, 0x20).Where(c => c != '\t').Select(c => (char)c), '\u007f']);

    readonly HttpTransport _transport;
    readonly HttpMethod _method;
    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly object _gate = new();
    CancellationTokenSource? _cancel;
    Completion? _completion;
    double _deadline = double.PositiveInfinity;
    bool _sent, _disposed;

    internal HttpRequest(HttpTransport transport, HttpMethod method, string url)
    {
        _transport = transport;
        _method = method;
        Url = url ?? throw new ArgumentNullException(nameof(url));
    }

    public string Method => _method.Method;
    public string Url { get; }

    /// <summary>The body bytes, or null for no body.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Sets the body to the UTF-8 bytes of <paramref name="text"/>; null means no body.</summary>
    public void SetBodyText(string? text) => Body = text is null ? null : Encoding.UTF8.GetBytes(text);

    /// <summary>Whole seconds the request may take on the engine's real clock; 0 or less means <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The largest reply body accepted, in bytes; 0 or less means <see cref="DefaultMaxBodyBytes"/>.</summary>
    public int MaxBodyBytes { get; set; }

    /// <summary>Headers in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Sets a header; a header of the same name (any letter case) is replaced where it stood.</summary>
    public void SetHeader(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var entry = new KeyValuePair<string, string>(name, value ?? "");
        var index = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0) _headers[index] = entry;
        else _headers.Add(entry);
    }

    public bool IsDone { get; private set; }
    public HttpOutcome Outcome { get; private set; }
    /// <summary>The reply's status, or 0 when no reply came.</summary>
    public long StatusCode { get; private set; }
    /// <summary>Why the request failed, or null on success.</summary>
    public string? ErrorText { get; private set; }
    /// <summary>The reply body, also for error statuses; empty without a reply.</summary>
    public byte[] BodyBytes { get; private set; } = [];
    public string BodyText => Encoding.UTF8.GetString(BodyBytes);

    /// <summary>Starts the request. The result shows in a later frame step 3.</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("The request was already sent.");
        _sent = true;
        _transport.Track(this);
        _deadline = _transport.Now() + (TimeoutSeconds > 0 ? TimeoutSeconds : DefaultTimeoutSeconds);

        if (HeaderProblem() is { } problem)
        {
            Log.Warn($"[HttpTransport] {this}: {problem}; the request was not sent.");
            Complete(new Completion(HttpOutcome.ConnectionError, 0, problem, []));
            return;
        }
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception ex) when (ex is UriFormatException or ArgumentException or InvalidOperationException)
        {
            Complete(new Completion(HttpOutcome.ConnectionError, 0, MalformedUrlText, []));
            return;
        }
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        var limit = MaxBodyBytes > 0 ? MaxBodyBytes : DefaultMaxBodyBytes;
        // The pool runs the exchange so that no continuation lands on the engine's main-thread context.
        _ = Task.Run(() => ExchangeAsync(message, limit, token));
    }

    /// <summary>What keeps the headers from going out, or null when they may.</summary>
    string? HeaderProblem()
    {
        foreach (var (name, value) in _headers)
        {
            if (name.AsSpan().ContainsAnyExcept(TokenChars)) return $"Invalid header name \"{Printable(name)}\"";
            // The value itself stays out of the text: it may be a credential.
            if (value.AsSpan().ContainsAny(ValueControlChars)) return $"Invalid header value for \"{name}\"";
        }
        return null;
    }

    /// <summary>The text with control characters written as escapes, so that it stays on one log line.</summary>
    static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    HttpRequestMessage BuildMessage()
    {
        var uri = new Uri(Url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("Only http and https addresses are sent.");
        var message = new HttpRequestMessage(_method, uri);
        var hasContentType = _headers.Any(h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase));
        if (Body is not null || hasContentType)
            message.Content = new ByteArrayContent(Body ?? []);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and the like) belong to the body.
            var content = message.Content ?? new ByteArrayContent([]);
            if (content.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content = content;
                continue;
            }
            Log.Warn($"[HttpTransport] {this}: the header \"{Printable(name)}\" was refused by the client and not sent.");
        }
        // One connection per request: a reused one could be lost under a request the handler would then send again.
        message.Headers.ConnectionClose = true;
        return message;
    }

    async Task ExchangeAsync(HttpRequestMessage message, int limit, CancellationToken token)
    {
        Completion completion;
        try
        {
            using (message)
            using (var response = await _transport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                var status = (long)(int)response.StatusCode;
                byte[]? body;
                try
                {
                    body = await ReadBodyAsync(response.Content, limit, token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is HttpRequestException or IOException)
                {
                    completion = new Completion(HttpOutcome.DataProcessingError, status, ex.Message, []);
                    Complete(completion);
                    return;
                }
                if (body is null)
                {
                    Log.Warn($"[HttpTransport] {this}: the reply body is larger than {limit} bytes; refused.");
                    Complete(new Completion(HttpOutcome.DataProcessingError, status, $"Reply body larger than {limit} bytes", []));
                    return;
                }
                // Redirects are not followed (see HttpTransport), so a 3xx is a reply we cannot use.
                completion = status >= 300
                    ? new Completion(HttpOutcome.ProtocolError, status, StatusLine(status, response.ReasonPhrase), body)
                    : new Completion(HttpOutcome.Success, status, null, body);
            }
        }
        catch (OperationCanceledException)
        {
            // Abort and time-out have already recorded their own result.
            return;
        }
        catch (HttpRequestException ex)
        {
            completion = new Completion(HttpOutcome.ConnectionError, 0, ConnectionErrorText(ex), []);
        }
        catch (Exception ex)
        {
            completion = new Completion(HttpOutcome.ConnectionError, 0, ex.Message, []);
        }
        Complete(completion);
    }

    /// <summary>
    /// Reads the body as it streams in, or returns null once it passes <paramref name="limit"/>. The
    /// declared length is trusted only up to the limit, so a lying header cannot make us allocate more.
    /// </summary>
    static async Task<byte[]?> ReadBodyAsync(HttpContent content, int limit, CancellationToken token)
    {
        var declared = content.Headers.ContentLength;
        if (declared > limit) return null;
        using var body = new MemoryStream(declared is > 0 and var length ? (int)length : 0);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var chunk = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > limit) return null;
                body.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    static string StatusLine(long status, string? reason) =>
        string.IsNullOrEmpty(reason) ? $"HTTP/1.1 {status}" : $"HTTP/1.1 {status} {reason}";

    static string ConnectionErrorText(HttpRequestException ex)
    {
        // A refused resend is the same loss as the drop before it, whatever the method.
        if (ex.HttpRequestError == HttpRequestError.ResponseEnded || ex.InnerException is HttpTransport.ResendRefusedException)
            return ConnectionLostText;
        switch (ex.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError:
                return CannotResolveText;
            case HttpRequestError.ConnectionError:
                return CannotConnectText;
            case HttpRequestError.SecureConnectionError:
                return "Unable to complete SSL connection";
        }
        return ex.InnerException is SocketException socket
            ? socket.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain ? CannotResolveText : CannotConnectText
            : ex.Message;
    }

    /// <summary>Records the first result; later ones (a reply racing an abort) are dropped.</summary>
    void Complete(Completion completion)
    {
        lock (_gate) _completion ??= completion;
    }

    /// <summary>Whether the result is in, shown or not.</summary>
    internal bool HasAnswer
    {
        get
        {
            lock (_gate) return _completion is not null;
        }
    }

    /// <summary>Frame step 3: shows the result, or ends the request when its time-out has passed. True when done.</summary>
    internal bool Publish(double realTime)
    {
        Completion? completion;
        lock (_gate) completion = _completion;
        if (completion is null)
        {
            if (realTime < _deadline) return false;
            Complete(new Completion(HttpOutcome.ConnectionError, 0, TimeoutText, []));
            CancelExchange();
            lock (_gate) completion = _completion!;
        }
        Outcome = completion.Outcome;
        StatusCode = completion.Status;
        ErrorText = completion.Error;
        BodyBytes = completion.Body;
        IsDone = true;
        return true;
    }

    /// <summary>Stops a request in flight; it ends as a connection error "Request aborted". Does nothing otherwise.</summary>
    public void Abort()
    {
        if (!_sent || IsDone) return;
        Complete(new Completion(HttpOutcome.ConnectionError, 0, AbortedText, []));
        CancelExchange();
    }

    void CancelExchange()
    {
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts the request if it is in flight and releases it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        _transport.Untrack(this);
        _cancel?.Dispose();
    }

    /// <summary>
    /// Method, scheme, host, port, path and header names, for logs. The query, user info and header values
    /// stay out: they carry tickets and ids.
    /// </summary>
    public override string ToString()
    {
        var where = Uri.TryCreate(Url, UriKind.Absolute, out var uri)
            ? uri.GetComponents(UriComponents.Scheme | UriComponents.Host | UriComponents.StrongPort | UriComponents.Path, UriFormat.UriEscaped)
            : "(malformed URL)";
        return _headers.Count == 0 ? $"{Method} {where}" : $"{Method} {where} [{string.Join(", ", _headers.Select(h => Printable(h.Key)))}]";
    }

    sealed record Completion(HttpOutcome Outcome, long Status, string? Error, byte[] Body);
}
