/*
 * Starts listening in its constructor and accepts connections on a background loop, handing each
 * one to its own Serve task. Serve reads a single request, records it, picks the reply from the
 * path and closes the connection, so a client needs a new connection per request. Recording comes
 * before any reply, so a client that has its answer can already find its request in Received. One
 * cancellation source is shared by the loop and all reads, writes and stalls; Dispose cancels it
 * to end them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Umbrafell.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port. "/ok" answers 200, "/missing" 404 with a JSON
/// body, "/fail" 500, "/hang" never answers, "/drop" closes the connection unanswered; "/redirect?status=302&amp;to=/ok" redirects, "/loop" redirects
/// to itself; "/big?length=N" sends N bytes (chunked with "&amp;chunked=1"); "/claim?length=N" announces N
/// bytes, sends a few and then stalls. Every request is recorded as its raw head and body.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Usable as soon as the constructor returns: Start has bound the socket by then, so
    /// LocalEndpoint holds the port the system chose in place of the 0 asked for.
    /// </summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// Filled from several Serve tasks at once, in the order the requests finish arriving; a test
    /// can block on Take until one is there.
    /// </summary>
    public BlockingCollection<(string Head, byte[] Body)> Received { get; } = new();

    /// <summary>Replies written so far (a reply is counted once it is fully sent).</summary>
    public int RepliesSent => Volatile.Read(ref _repliesSent);
    /// <summary>
    /// Raised with Interlocked after the flush, so a client may hold the whole reply a moment
    /// before the count moves. The "/hang", "/claim" and "/drop" paths leave it alone.
    /// </summary>
    int _repliesSent;

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // is the normal way out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a request stuck in "/hang" or "/claim" does not keep later
            // connections from being served.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new List<byte>();
                var chunk = new byte[4096];
                int headEnd;
                // A read may end anywhere, even inside the blank line, so the whole buffer is
                // searched again after each one.
                while ((headEnd = IndexOfBlankLine(buffer)) < 0)
                {
                    var read = await stream.ReadAsync(chunk, _stop.Token);
                    // Zero bytes means the client closed its side; an incomplete request is
                    // dropped without being recorded.
                    if (read == 0) return;
                    buffer.AddRange(chunk.AsSpan(0, read).ToArray());
                }
                var head = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray());
                // Without a Content-Length header this gives 0, and the body is just what arrived
                // along with the head.
                var length = head.Split("\r\n")
                    .Where(line => line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    .Select(line => int.Parse(line["Content-Length:".Length..].Trim()))
                    .FirstOrDefault();
                // Skips the four bytes of the blank line; the reads above may already have taken
                // in part of the body.
                var body = buffer.Skip(headEnd + 4).ToList();
                while (body.Count < length)
                {
                    var read = await stream.ReadAsync(chunk, _stop.Token);
                    if (read == 0) return;
                    body.AddRange(chunk.AsSpan(0, read).ToArray());
                }
                Received.Add((head, body.ToArray()));

                // The request line "GET /big?length=5 HTTP/1.1" splits at spaces, so item 1 is
                // "/big?length=5" and the path becomes "/big".
                var target = head.Split(' ')[1];
                var path = target.Split('?')[0];
                var query = Query(target);
                if (path == "/drop")
                {
                    // The connection ends with no reply at all, as a peer that crashed mid-request.
                    client.Client.LingerState = new LingerOption(true, 0);
                    // Leaving disposes the client. With linger on and a timeout of zero that close
                    // resets the connection, so the client sees an abort and not an orderly end.
                    return;
                }
                if (path == "/hang")
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                if (path == "/claim")
                {
                    // Announces a body it never finishes: a client that trusts the length waits or allocates it.
                    var claim = $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {query["length"]}\r\n\r\nabc";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(claim), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                // Needs a numeric length in the query. The mere presence of "chunked" selects
                // chunking, whatever its value.
                if (path == "/big")
                {
                    await WriteBig(stream, int.Parse(query["length"]), query.ContainsKey("chunked"));
                    Interlocked.Increment(ref _repliesSent);
                    return;
                }
                // Any path that begins with "/ok" gets the first reply, so tests can tell requests
                // apart by suffix.
                var (status, extraHeader, replyBody) = path switch
                {
                    _ when path.StartsWith("/ok") => ("200 OK", "", "hello 한글"),
                    "/missing" => ("404 Not Found", "", "{\"ok\":false,\"error\":\"NoUser\"}"),
                    "/fail" => ("500 Internal Server Error", "", ""),
                    "/redirect" => ($"{query["status"]} {RedirectReason(query["status"])}", $"Location: {query["to"]}\r\n", "moved"),
                    "/loop" => ("302 Found", "Location: /loop\r\n", "again"),
                    _ => ("400 Bad Request", "", "unknown path"),
                };
                // Content-Length counts bytes, not characters: the "/ok" text has 8 characters but
                // takes 12 bytes in UTF-8.
                var bytes = Encoding.UTF8.GetBytes(replyBody);
                var reply = $"HTTP/1.1 {status}\r\n{extraHeader}Content-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply).Concat(bytes).ToArray(), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                Interlocked.Increment(ref _repliesSent);
            }
            catch (Exception) when (_stop.IsCancellationRequested) { }
            catch (IOException) { }
        }
    }

    static string RedirectReason(string status) => status switch
    {
        "301" => "Moved Permanently",
        "302" => "Found",
        "303" => "See Other",
        "307" => "Temporary Redirect",
        "308" => "Permanent Redirect",
        _ => "Redirect",
    };

    /// <summary>
    /// Splits each pair at its first '=' only, so a value may contain more of them; values are
    /// unescaped, names are not. "/redirect?status=302&amp;to=%2Fok" gives status "302" and to
    /// "/ok". A name without '=' maps to an empty string, and a repeated name throws.
    /// </summary>
    static Dictionary<string, string> Query(string target)
    {
        var at = target.IndexOf('?');
        if (at < 0) return new();
        return target[(at + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair.Length > 1 ? Uri.UnescapeDataString(pair[1]) : "");
    }

    /// <summary>A 200 reply of <paramref name="length"/> bytes, written block by block so that it never sits whole in memory.</summary>
    async Task WriteBig(NetworkStream stream, int length, bool chunked)
    {
        var head = chunked
            ? "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"
            : $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)'a');
        // For 70000 bytes the sizes are 65536 and 4464, announced as "10000" and "1170" in hex
        // when chunked. A length of 0 skips the loop, which matters because a zero-sized chunk
        // marks the end of the body.
        for (var left = length; left > 0;)
        {
            var size = Math.Min(left, block.Length);
            if (chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes($"{size:X}\r\n"), _stop.Token);
            await stream.WriteAsync(block.AsMemory(0, size), _stop.Token);
            if (chunked) await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
            left -= size;
        }
        if (chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }

    /// <summary>
    /// Gives the index of the first CR of the blank line, or -1 while it has not arrived. "GET /
    /// HTTP/1.1" followed by the blank line gives 14, so the body starts at 18.
    /// </summary>
    static int IndexOfBlankLine(List<byte> data)
    {
        for (var i = 0; i + 3 < data.Count; i++)
        {
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n')
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Cancels before stopping the listener, so exceptions from requests still in progress meet a
    /// cancelled token and are swallowed by Serve. It does not wait for those tasks to end.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
