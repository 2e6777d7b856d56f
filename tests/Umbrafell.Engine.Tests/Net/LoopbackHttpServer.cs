using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Umbrafell.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port. "/ok" answers 200, "/missing" 404 with a JSON
/// body, "/fail" 500, "/hang" never answers; every request is recorded as its raw head and body.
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

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public BlockingCollection<(string Head, byte[] Body)> Received { get; } = new();

    /// <summary>Replies written so far (a reply is counted once it is fully sent).</summary>
    public int RepliesSent => Volatile.Read(ref _repliesSent);
    int _repliesSent;

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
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
                while ((headEnd = IndexOfBlankLine(buffer)) < 0)
                {
                    var read = await stream.ReadAsync(chunk, _stop.Token);
                    if (read == 0) return;
                    buffer.AddRange(chunk.AsSpan(0, read).ToArray());
                }
                var head = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray());
                var length = head.Split("\r\n")
                    .Where(line => line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    .Select(line => int.Parse(line["Content-Length:".Length..].Trim()))
                    .FirstOrDefault();
                var body = buffer.Skip(headEnd + 4).ToList();
                while (body.Count < length)
                {
                    var read = await stream.ReadAsync(chunk, _stop.Token);
                    if (read == 0) return;
                    body.AddRange(chunk.AsSpan(0, read).ToArray());
                }
                Received.Add((head, body.ToArray()));

                var path = head.Split(' ')[1];
                var (status, replyBody) = path switch
                {
                    _ when path.StartsWith("/ok") => ("200 OK", "hello 한글"),
                    "/missing" => ("404 Not Found", "{\"ok\":false,\"error\":\"NoUser\"}"),
                    "/fail" => ("500 Internal Server Error", ""),
                    "/hang" => ((string?)null, ""),
                    _ => ("400 Bad Request", "unknown path"),
                };
                if (status is null)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                var bytes = Encoding.UTF8.GetBytes(replyBody);
                var reply = $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply).Concat(bytes).ToArray(), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                Interlocked.Increment(ref _repliesSent);
            }
            catch (Exception) when (_stop.IsCancellationRequested) { }
            catch (IOException) { }
        }
    }

    static int IndexOfBlankLine(List<byte> data)
    {
        for (var i = 0; i + 3 < data.Count; i++)
        {
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n')
                return i;
        }
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
